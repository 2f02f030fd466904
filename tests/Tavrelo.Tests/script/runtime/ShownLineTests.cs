/*
 * Compiles single script lines and checks how the resulting commands present themselves through
 * IShownLine: kind, speaker, text and face for lines that appear in the stream, and no such
 * interface on the commands that do not.
 */
using Tavrelo.Script.Model;
using Tavrelo.Tests.Script.Compiler;

namespace Tavrelo.Tests.Script.Runtime;

/// <summary>The lines the reading stream shows say how they are drawn, who speaks and what is said.</summary>
public sealed class ShownLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each data row, so each line gets its own
    /// fixture, disposed after it.
    /// </summary>
    private readonly ScriptFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    [Theory]
    [InlineData("Anna (smile): Good morning", EShownLine.Talk, "Anna", "Good morning", EFaceExpress.smile)]
    [InlineData("Ben * think: Hmm...", EShownLine.Thought, "Ben", "Hmm...", EFaceExpress.idle)]
    [InlineData("narrator: Rain falls.", EShownLine.Narration, "...", "Rain falls.", EFaceExpress.idle)]
    [InlineData("narrator: Radio | Rain falls.", EShownLine.Talk, "Radio", "Rain falls.", EFaceExpress.idle)]
    [InlineData("narrator * top: Chapter one", EShownLine.Narration, "...", "Chapter one", EFaceExpress.idle)]
    [InlineData("message: You have mail", EShownLine.Narration, "", "You have mail", EFaceExpress.idle)]
    [InlineData("letter Dear Ben\\n see you\\nsoon", EShownLine.Narration, "", "Dear Bensee yousoon", EFaceExpress.idle)]
    [InlineData("* call ben", EShownLine.CallBegin, "ben", "", EFaceExpress.idle)]
    [InlineData("* call end", EShownLine.CallEnd, "", "", EFaceExpress.idle)]
    [InlineData("* text mary", EShownLine.TextBegin, "mary", "", EFaceExpress.idle)]
    [InlineData("* text end", EShownLine.TextEnd, "", "", EFaceExpress.idle)]
    public void A_shown_line_tells_its_kind_speaker_text_and_face(string line, EShownLine kind, string speaker, string text, EFaceExpress face)
    {
        // The assertion also returns the command as the interface, so the values are read without
        // knowing its class. An untitled narrator has "..." as speaker, while a title before the
        // bar turns the line into talk. In the letter row a written backslash-n is removed
        // together with one following space, which joins "Ben" and "see".
        var shown = Assert.IsAssignableFrom<IShownLine>(m_fixture.Line(line));
        Assert.Equal((kind, speaker, text, face), (shown.Kind, shown.Speaker, shown.Text, shown.Face));
    }

    [Theory]
    [InlineData("* scene park")]
    [InlineData("A. Run")]
    [InlineData("* wait 1")]
    public void Other_commands_are_not_shown_lines(string line) =>
        Assert.IsNotAssignableFrom<IShownLine>(m_fixture.Line(line));
}
