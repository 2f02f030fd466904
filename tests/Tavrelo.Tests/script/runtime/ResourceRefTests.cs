/*
 * Compiles one script line per case through a fixture and checks the resource references on the
 * resulting command: a single use, name and folder for scene, music, sound and call lines, and an
 * empty list for the other lines tried.
 */
using Tavrelo.Config;
using Tavrelo.Script.Model;
using Tavrelo.Tests.Script.Compiler;

namespace Tavrelo.Tests.Script.Runtime;

/// <summary>A command names the resources it uses as data, which both the reader's check and the authors' tool read.</summary>
public sealed class ResourceRefTests : IDisposable
{
    private readonly ScriptFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    [Theory]
    [InlineData("* scene park left (cost: 1)", EResourceUse.Background, "park", EResSubDir.bg)]
    [InlineData("* play music morning", EResourceUse.Music, "morning", EResSubDir.music)]
    [InlineData("* play sound door 2.7", EResourceUse.Sound, "door", EResSubDir.music)]
    [InlineData("* call ben", EResourceUse.Face, "ben", EResSubDir.icon)]
    public void A_command_names_the_resource_it_uses(string line, EResourceUse use, string name, EResSubDir folder)
    {
        // Assert.Single fails on no reference as well as on two. The sound row expects the music
        // folder, and its trailing 2.7 must not end up in the name.
        var resource = Assert.Single(m_fixture.Line(line).Resources);
        Assert.Equal((use, name, folder), (resource.Use, resource.Name, resource.SubDir));
    }

    [Theory]
    [InlineData("Anna: Hello")]
    [InlineData("* stop music")]
    [InlineData("* wait 1")]
    public void Other_commands_use_none(string line) => Assert.Empty(m_fixture.Line(line).Resources);
}
