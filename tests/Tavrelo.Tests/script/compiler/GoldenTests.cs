/*
 * Compiles the golden scripts and compares the text listing of each with the .expected file stored
 * beside it. Scripts finds the files and feeds both tests: the first takes one script per case,
 * the second compiles all of them and checks that together they produce every command kind in a
 * fixed list.
 */
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;

namespace Tavrelo.Tests.Script.Compiler;

public sealed class GoldenTests : IDisposable
{
    private readonly ScriptFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        // The file system promises no order, so sorting by ordinal keeps the cases in the same
        // order on every machine.
        foreach (var file in Directory.EnumerateFiles(ScriptFixture.GoldenDir, "*.txt", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Relative paths keep the machine's folders out of the case names and let the
            // comparison test recognise error scripts by how the path begins.
            data.Add(Path.GetRelativePath(ScriptFixture.GoldenDir, file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script_compiles_to_its_expected_listing(string script)
    {
        var path = Path.Combine(ScriptFixture.GoldenDir, script);
        // A script without an .expected file fails here with an exception, so a new script needs
        // both files.
        var expected = File.ReadAllText(Path.ChangeExtension(path, ".expected"));
        var compiler = m_fixture.Compiler;
        compiler.ParseContent(Path.GetFileNameWithoutExtension(script), 0, File.ReadAllText(path));

        // Must follow ParseContent, since the listing takes both the flat commands and the tree
        // built from them.
        var listing = BookScriptListing.ToText(compiler.GetInitialFrame(), compiler.BuildCmdTree());

        // The strings are compared exactly, line endings included.
        Assert.Equal(expected, listing);
        var hasErrors = compiler.GetInitialFrame().cmdList.Exists(c => c.GetCmdType() == ECmdType.Error);
        // Works both ways: a script whose relative path starts with "errors" must yield at least
        // one Error command, and the others none. A command that merely carries an errorMsg does
        // not count as one.
        Assert.Equal(script.StartsWith("errors", StringComparison.Ordinal), hasErrors);
    }

    [Fact]
    public void The_golden_scripts_use_every_grammar()
    {
        var compiler = m_fixture.Compiler;
        var used = new HashSet<ECmdType>();
        foreach (var script in Scripts())
        {
            compiler.ParseContent("golden", 0, File.ReadAllText(Path.Combine(ScriptFixture.GoldenDir, script)));
            // Kinds are gathered before the next script is parsed, and add up over the scripts, so
            // no single script has to contain them all.
            used.UnionWith(compiler.GetInitialFrame().cmdList.Select(c => c.GetCmdType()));
        }

        // Each grammar creates its own command class; the kinds reported cover every class the grammars make.
        var made = new[]
        {
            ECmdType.Begin, ECmdType.End, ECmdType.Scene, ECmdType.PlayMusic, ECmdType.StopMusic, ECmdType.PlaySound,
            ECmdType.StopSound, ECmdType.CameraMove, ECmdType.CameraNear, ECmdType.CameraFar, ECmdType.CameraFarRole,
            ECmdType.CloseUpBegin, ECmdType.CloseUpEnd, ECmdType.Naming, ECmdType.CountryName, ECmdType.NarratorTop,
            ECmdType.Narrator, ECmdType.Gain, ECmdType.RoleTalk, ECmdType.ChangeAvatar, ECmdType.CloseAvatar, ECmdType.Role,
            ECmdType.Model, ECmdType.SelectBranchOptionItem, ECmdType.SelectBranchOptionItemList, ECmdType.SelectBranchOptionAvatar,
            ECmdType.SelectBranchOptionButton, ECmdType.SelectBranchOptionCondition, ECmdType.SelectBranchOptionSearching,
            ECmdType.SelectButtonFlag, ECmdType.SelectEnd, ECmdType.TimeOption, ECmdType.Item, ECmdType.ItemList, ECmdType.Searching,
            ECmdType.Goto, ECmdType.VagueBegin, ECmdType.VagueEnd, ECmdType.Wait, ECmdType.MaskBegin, ECmdType.MaskEnd,
            ECmdType.LightBegin, ECmdType.LightEnd, ECmdType.Flag, ECmdType.Message, ECmdType.Waterwave, ECmdType.Shake,
            ECmdType.ShakeV, ECmdType.ShakeH, ECmdType.Effect, ECmdType.EffectClose, ECmdType.Option, ECmdType.FootPrintBegin,
            ECmdType.FootPrintEnd, ECmdType.PhoneCallBegin, ECmdType.PhoneCallEnd, ECmdType.PhoneTextBegin, ECmdType.PhoneTextEnd,
            ECmdType.Name, ECmdType.GiftList, ECmdType.Define, ECmdType.Error, ECmdType.OpenEye, ECmdType.CloseEye,
            ECmdType.ActorStanding, ECmdType.Condition, ECmdType.VideoBegin, ECmdType.VideoEnd, ECmdType.OpenCloseCamera,
            ECmdType.LetterBg, ECmdType.LetterSpineOpen, ECmdType.LetterSpineClose, ECmdType.LetterContent, ECmdType.LetterFont,
            ECmdType.ShowPhone, ECmdType.SceneMask, ECmdType.ShowItem, ECmdType.SearchCompleted, ECmdType.MagicBook,
            ECmdType.Vademecum, ECmdType.ChangeModel, ECmdType.TakeItem, ECmdType.ChangeItem,
        };
        // A failure lists exactly the kinds no script produced. Kinds that are used but not listed
        // pass unnoticed, so a new grammar's kind has to be added to the list by hand.
        Assert.Empty(made.Except(used));
    }
}
