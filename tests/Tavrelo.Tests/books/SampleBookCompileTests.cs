/*
 * Compiles the chapter scripts of three books from the repository's package folder and asserts on
 * the resulting commands. The constructor points the static PackageStore.Current at that folder
 * and subscribes to Log.Written; Dispose undoes both, so the two must stay paired. CompileBook is
 * the shared path: it loads the tables, opens a book, feeds its chapters in order through one
 * parser and returns the commands. Errors reach m_errors both from the log handler and from the
 * grammar check. The theory judges one book at a time, while the fact pools the books and checks
 * which command kinds and field values occur.
 */
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.State;

namespace Tavrelo.Tests.Books;

/// <summary>
/// Every chapter of the shipped books compiles with the real compiler against its own book's tables without
/// a single problem, and the three books together use every line form a reader can see or feel.
/// </summary>
public sealed class SampleBookCompileTests : IDisposable
{
    /// <summary>
    /// Set once, when the type is initialised; if FindRepo throws there, the tests fail with a
    /// TypeInitializationException that wraps its message.
    /// </summary>
    private static readonly string s_package = Path.Combine(FindRepo(), "package");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the store that was current
    /// before the swap.
    /// </summary>
    private readonly PackageStore m_previous = PackageStore.Current;
    /// <summary>
    /// Starts empty for each test case, because xUnit creates a new instance of the class per case.
    /// </summary>
    private readonly List<string> m_errors = [];

    public SampleBookCompileTests()
    {
        PackageStore.Current = new PackageStore(s_package);
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        // Log.Written is static: a handler left attached would keep this instance alive and go on
        // collecting errors logged by other tests.
        Log.Written -= OnLog;
        PackageStore.Current = m_previous;
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            m_errors.Add(message);
        }
    }

    /// <summary>
    /// These names must match resource names in the ConfigBookData table, because CompileBook looks
    /// each book up by them.
    /// </summary>
    private static readonly string[] s_books = ["QuietLine", "Saltmere", "PellFinch"];

    public static TheoryData<string> Books => new(s_books);

    /// <summary>Compiles each chapter of the book with one compiler, as the reader does, and runs the authors' checks.</summary>
    private List<BookScriptCmd> CompileBook(string resourceName)
    {
        var def = new Def();
        def.LoadTables();
        // The "!" does no check at run time; a name that is not in the table shows up as a failure
        // further down, at the latest when ChapterCount is read.
        var book = def.ConfigBookData.FindByResourceName(resourceName)!;
        var reader = new BookReaderMgr();
        reader.OpenBook(book);
        var compiler = new BookScriptParserList(new BookReaderScriptData(reader));
        var all = new List<BookScriptCmd>();
        // Chapter numbers start at 1 and the last one is included, so a ChapterCount of 3 visits
        // 1, 2 and 3.
        for (var chapter = 1; chapter <= book.ChapterCount; chapter++)
        {
            Assert.True(reader.LoadChapterScript(chapter, out var text));
            compiler.ParseContent(resourceName, chapter, text);
            // A chapter that parsed to nothing would pass the later checks, since an empty list
            // holds no error commands, so it has to fail here.
            Assert.NotEmpty(compiler.BuildCmdTree().cmdList);

            // The authors' checks (pairs, jump targets) report with the compile.
            compiler.CheckGrammer();
            // Turned into text such as "2:14: message" (chapter, line, message) so that a failed
            // Assert.Empty prints where to look. Nothing is asserted at this point; the theory
            // does that after the whole book has compiled.
            m_errors.AddRange(compiler.Problems.Select(p => $"{p.Cmd.chapterIndex}:{p.Cmd.lineNumber}: {p.Message}"));
            all.AddRange(compiler.GetInitialFrame().cmdList);
        }

        return all;
    }

    [Theory]
    [MemberData(nameof(Books))]
    public void Every_chapter_compiles_without_an_error_command_a_message_or_a_logged_problem(string book)
    {
        // Must come before the assertions: m_errors is filled as a side effect of compiling.
        var commands = CompileBook(book);

        // Projecting to strings makes the failure output show the offending script lines. The next
        // check is separate because a command of another type can also carry an errorMsg.
        Assert.Empty(commands.Where(c => c.GetCmdType() == ECmdType.Error).Select(c => $"{c.chapterIndex}:{c.lineNumber}: {c.lineContent}"));
        Assert.Empty(commands.Where(c => !string.IsNullOrEmpty(c.errorMsg)).Select(c => $"{c.chapterIndex}:{c.lineNumber}: {c.errorMsg}"));
        Assert.Empty(m_errors);
    }

    [Fact]
    public void Together_the_books_use_every_visible_line_form_choice_kind_and_condition_kind()
    {
        // ToList matters here: SelectMany is lazy, and each further pass over the query would
        // compile the books again and add to m_errors again.
        var commands = s_books.SelectMany(CompileBook).ToList();
        var kinds = commands.Select(c => c.GetCmdType()).ToHashSet();

        // A kind added to this list needs at least one book that uses it. Kinds the books use
        // beyond the list do not fail the test.
        ECmdType[] expected =
        [
            ECmdType.Narrator, ECmdType.NarratorTop, ECmdType.RoleTalk, ECmdType.Message, ECmdType.Naming, ECmdType.Name,
            ECmdType.PhoneCallBegin, ECmdType.PhoneCallEnd, ECmdType.PhoneTextBegin, ECmdType.PhoneTextEnd, ECmdType.ShowPhone,
            ECmdType.LetterBg, ECmdType.LetterFont, ECmdType.LetterSpineOpen, ECmdType.LetterContent, ECmdType.LetterSpineClose,
            ECmdType.SelectBranchOptionButton, ECmdType.SelectBranchOptionCondition, ECmdType.SelectBranchOptionItem,
            ECmdType.SelectBranchOptionItemList, ECmdType.SelectBranchOptionSearching, ECmdType.SelectBranchOptionAvatar,
            ECmdType.TimeOption, ECmdType.Flag, ECmdType.Goto, ECmdType.Gain, ECmdType.ChangeItem, ECmdType.Scene,
            ECmdType.PlayMusic, ECmdType.StopMusic, ECmdType.PlaySound, ECmdType.StopSound, ECmdType.ActorStanding,
            ECmdType.ChangeModel, ECmdType.ChangeAvatar, ECmdType.CloseAvatar, ECmdType.Shake, ECmdType.ShakeV, ECmdType.ShakeH,
            ECmdType.CameraFar, ECmdType.CameraNear, ECmdType.CameraFarRole, ECmdType.CameraMove, ECmdType.OpenCloseCamera,
            ECmdType.CloseUpBegin, ECmdType.CloseUpEnd, ECmdType.MaskBegin, ECmdType.MaskEnd, ECmdType.LightBegin, ECmdType.LightEnd,
            ECmdType.VagueBegin, ECmdType.VagueEnd, ECmdType.OpenEye, ECmdType.CloseEye, ECmdType.FootPrintBegin, ECmdType.FootPrintEnd,
            ECmdType.Waterwave, ECmdType.SceneMask, ECmdType.Wait, ECmdType.Define, ECmdType.Model, ECmdType.GiftList,
            ECmdType.ShowItem, ECmdType.SearchCompleted, ECmdType.MagicBook, ECmdType.Vademecum,
        ];
        // What is left after Except are the kinds no book uses, so a failure names them: without
        // any Waterwave line the result would be [Waterwave].
        Assert.Equal([], expected.Except(kinds));

        // Each Contains below needs just one matching command, and different commands, even from
        // different books, may satisfy different checks.
        var talks = commands.OfType<BookScriptCmd_RoleTalk>().ToList();
        Assert.Contains(talks, t => t.dialog == EDialog.think);
        Assert.Contains(talks, t => t.dialog == EDialog.shout);
        Assert.Contains(talks, t => t.faceExpress != EFaceExpress.idle);
        Assert.Contains(talks, t => t.speed > 0);
        Assert.Contains(talks, t => t.number2 > 0);
        Assert.Contains(commands.OfType<BookScriptCmd_Narrator>(), n => n.title != "...");
        Assert.Contains(commands.OfType<BookScriptCmd_Narrator>(), n => n.isAnd);

        // Checked on the script text of the line, not on parsed fields; a line holding "{x name}"
        // would satisfy the first check.
        var texts = commands.Select(c => c.lineContent).ToList();
        Assert.Contains(texts, t => t.Contains(" name}", StringComparison.Ordinal) && t.Contains('{', StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("{*", StringComparison.Ordinal));

        var buttons = commands.OfType<BookScriptCmd_SelectBranchOption_Button>().ToList();
        // The books need both a button with a price and a free one that carries a jump flag.
        Assert.Contains(buttons, b => b.GetCost() > 0);
        Assert.Contains(buttons, b => b.GetCost() == 0 && b.gotoFlag.Length > 0);

        // Conditions are gathered from options and jumps. A missing property list or condition
        // gives null, which OfType drops; GetType then yields the concrete class and the set
        // removes repeats. The comparison below is ordered, so a new condition class must be put
        // into the expected array at its ordinal place by name, as in GainedItem, Searching,
        // SignCount.
        var conditions = commands.OfType<BookScriptCmd_SelectBranchOption>().Select(o => o.propertyList?.conditionInfo)
            .Concat(commands.OfType<BookScriptCmd_Goto>().Select(g => g.propertyList?.conditionInfo))
            .OfType<ConditionCompareInfo>()
            .Select(c => c.GetType())
            .ToHashSet();
        // Character properties and outfits never change while reading, so a book conditions only on what can.
        Assert.Equal(
            new[] { typeof(ConditionCompareInfo_GainedItem), typeof(ConditionCompareInfo_Searching), typeof(ConditionCompareInfo_SignCount) },
            conditions.OrderBy(t => t.Name, StringComparer.Ordinal));
        // A jump without a property list has no condition to test, so this asks for at least one
        // plain jump.
        Assert.Contains(commands.OfType<BookScriptCmd_Goto>(), g => g.propertyList == null);
    }

    private static string FindRepo()
    {
        // Climbs from the folder of the test binaries; Parent is null at the drive root, which
        // ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tavrelo.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Tavrelo.slnx) is not above " + AppContext.BaseDirectory);
    }
}
