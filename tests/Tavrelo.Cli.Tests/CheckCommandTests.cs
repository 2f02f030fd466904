/*
 * Runs the check command on a temporary book and compares its diagnostics, as text, with the exact
 * list expected. The constructor writes a clean book through CheckBook, a test then replaces or
 * deletes one file, Check runs the command, and Dispose removes the folder. Script cases replace
 * the chapter and leave the tables alone; table cases do the reverse or touch the cover. Since the
 * rest of the book is clean, whatever is reported comes from the one changed file.
 */
using Tavrelo.Cli.Check;
using Tavrelo.Cli.Commands;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// A small book with one of each table, and one mistake per case: each must be reported with its reason at
/// its exact line and column, and nothing else may be reported.
/// </summary>
public sealed class CheckCommandTests : IDisposable
{
    /// <summary>
    /// Relative to the book's root folder, with forward slashes, because it also opens the expected
    /// diagnostics, which must not contain the temporary path.
    /// </summary>
    private const string Chapter = "package/Books/tide/script/chapter(1).txt";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has a folder of its
    /// own and no spoiled file reaches the next one.
    /// </summary>
    private readonly string m_dir = Directory.CreateTempSubdirectory("tavrelo-check-").FullName;

    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists by the time the
    /// book is written into it.
    /// </summary>
    public CheckCommandTests() => CheckBook.Write(m_dir);

    public void Dispose() => Directory.Delete(m_dir, true);

    private void Write(string relative, string text) => CheckBook.Write(m_dir, relative, text);

    /// <summary>
    /// Without arguments it checks only "tide", though the book table also lists "moon". Naming a
    /// book does not limit the checks on the table itself: the case on book ids expects errors at
    /// the rows of other books too.
    /// </summary>
    private CheckResult Check(params string[] books)
    {
        var (result, problem) = CheckCommand.RunCheck(
            new CheckOptions(books.Length == 0 ? ["tide"] : books, Path.Combine(m_dir, "package"), Path.Combine(m_dir, "content"), m_dir), null);
        // Without a result the test fails here and shows the command's own problem text, instead
        // of failing later on a null result. Past this line the compiler knows that result is not
        // null.
        Assert.True(result != null, problem);
        return result;
    }

    /// <summary>
    /// Builds the full text of a chapter error, so E(2, 15, "...") becomes the chapter path
    /// followed by ":2:15: error: ...". Lines and columns count from 1. In "A. One (cost: five)"
    /// the word "five" starts at column 15, and the line is 2 because "#option_t1" stands above it.
    /// </summary>
    private static string E(int line, int column, string message) => $"{Chapter}:{line}:{column}: error: {message}";

    /// <summary>
    /// The same form with the other severity. The severity is part of the compared text, so turning
    /// a warning into an error in the checker breaks the cases that use this.
    /// </summary>
    private static string W(int line, int column, string message) => $"{Chapter}:{line}:{column}: warning: {message}";

    /// <summary>
    /// The common ending of the messages for the prices "five", -5 and 99999999999, the last of
    /// which is beyond the largest int, 2147483647.
    /// </summary>
    private const string NotFree = "the option would be free";

    public static TheoryData<string, string, string[]> ScriptMistakes => new()
    {
        {
            "a choice never closed",
            "narrator: Go?\n#option_t1\nA. Stay\nB. Go\nA\nnarrator: Stays.\nB\nnarrator: Goes.\nnarrator: The end.\n",
            [E(2, 1, "this choice is never closed with '* * *': everything after it, the chapter's end included, belongs to branch B, so readers who pick another option skip the rest of the chapter")]
        },
        {
            "the same choice name twice in a chapter",
            "#option_t1\nA. Stay\nA\nnarrator: Stays.\n* * *\n#option_t1\nA. Go (cost: 5)\nA\nnarrator: Goes.\n* * *\n",
            [E(6, 2, "the choice name 'option_t1' is used twice (first at line 1): both choices share one record and one purchase, so a paid option bought in one shows as bought in the other")]
        },
        {
            "prices that are not whole numbers",
            "#option_t1\nA. One (cost: five)\nB. Two (price: 5)\nC. Three (cost: 5\nD. Four (cost: -5)\nE. Five (cost: 99999999999)\nA\nB\nC\nD\nE\n* * *\n",
            [
                E(2, 15, $"the price 'five' is not a whole number of diamonds: {NotFree}"),
                E(3, 9, "unknown property 'price': a property list knows button, condition, cost, id, message, tag (did you mean 'cost'?)"),
                E(4, 10, "'(' is never closed with ')': the rest of the line, a price or condition included, is ignored"),
                E(5, 16, $"the price -5 is negative: {NotFree}"),
                E(6, 16, $"the price 99999999999 is too large (at most 2147483647): {NotFree}"),
            ]
        },
        {
            "jumps to a missing flag and into another choice's branch",
            "#option_t1\nA. Left * goto lefft\nB. Right\nA\nleft\nnarrator: Left.\nB\ninside\nnarrator: Right.\n* * *\n* goto inside\n",
            [
                E(2, 16, "jump to flag 'lefft', which this chapter does not have: the reader's story goes on at the next line (did you mean 'left'?)"),
                W(4, 1, "branch A is never entered: option A jumps to 'lefft' instead"),
                E(11, 8, "jump to flag 'inside' inside branch B of the choice at line 1: a jump reaches only flags of its own branch and the lines around it, so this one fails"),
            ]
        },
        {
            "items, counters and conditions that name nothing",
            "* gain shel\n* clu + 1\n* goto x (condition: clue >= 1)\n* goto x (condition: shelll)\n* goto x (condition: clu >= 2)\nx\n",
            [
                E(1, 8, "unknown item 'shel': item.txt has no such name (did you mean 'shell'?)"),
                E(2, 3, "unknown counter or item 'clu': item_sign.txt and item.txt have no such name (did you mean 'clue'?)"),
                E(4, 22, "unknown item 'shelll' in a condition: it is no counter, item, place or property of the book's tables, so it never holds (did you mean 'shell'?)"),
                E(5, 22, "unknown name 'clu' in condition 'clu >= 2': it is no counter, item, place or property of the book's tables (did you mean 'clue'?)"),
            ]
        },
        {
            "character properties and outfits, which never change while reading",
            "* Mia charm + 1\n* goto x (condition: mia charm >= 1)\n* goto x (condition: mia outfit = red_dress)\n* Mia outfit red_dres\nx\n",
            [
                W(1, 7, "character property line 'Mia charm' changes nothing in this program; use a counter instead (a row 'charm' in item_sign.txt and the line '* charm + 1')"),
                E(2, 22, "condition 'mia charm >= 1' on the character property 'charm' can never hold: character property lines change nothing in this program, so it stays 0; use a counter instead (a row in item_sign.txt, '(condition: charm >= 1)')"),
                E(3, 22, "condition 'mia outfit = red_dress' can never hold: outfit lines and outfit choices change nothing in this program, so no outfit is ever worn"),
                E(4, 14, "unknown outfit piece 'red_dres' for Mia: avatar.txt has no such piece (did you mean 'red_dress'?)"),
            ]
        },
        {
            "an outfit choice naming a slot or piece that is not in the tables",
            "* role Mia\n#option_t2\nA. outfit red_dres\nB. outfti red_dress\nC. outfit red_dress\n* * *\n",
            [
                E(3, 11, "unknown outfit piece 'red_dres' for Mia: avatar.txt has no such piece (did you mean 'red_dress'?)"),
                E(4, 4, "unknown outfit slot 'outfti' (did you mean 'outfit'?)"),
            ]
        },
        {
            "speakers and faces that are not in the tables",
            "Mai: Hello.\nMia (smirk): Hm.\n  Leo * whisper: Psst.\n",
            [
                E(1, 1, "unknown speaker 'Mai': role.txt has no such role (did you mean 'Mia'?)"),
                E(2, 6, "unknown face 'smirk' (did you mean 'smile'?)"),
                E(3, 9, "unknown bubble 'whisper': use think or shout"),
            ]
        },
        {
            "calls, text exchanges and letters never closed",
            "* call from Leo\nnarrator: Ring.\n* text Leo\nnarrator: Hi.\n* spineopen letter open\nletter Dear Mia,\n",
            [
                E(1, 1, "this call is never closed with '* call end'"),
                W(1, 13, "face of Leo (Books/Common/icon/face_thumb/TD_Leo_1_1_thumb.png) is not listed for chapter 1 in book_res_list.txt: it is not downloaded before the chapter opens, so the reader shows no face (tavrelo reslist writes the rows)"),
                E(3, 1, "this text exchange is never closed with '* text end'"),
                E(5, 1, "this letter is never closed with '* spineopen letter close'"),
            ]
        },
        {
            "options without branches and branches without options",
            "#option_t1\nA. Stay\nB. Go\nA\nnarrator: Stays.\nC\nnarrator: Never.\n* * *\n",
            [
                W(3, 1, "option B has no branch 'B': picking it goes straight on after the choice"),
                W(6, 1, "branch C has no option C: it is never entered"),
            ]
        },
        {
            "a choice with no options, and one whose every option has a condition",
            "#option_t1\nA\nnarrator: One.\n* * *\n#option_t2\nA. Show it (condition: shell)\nA\nnarrator: Two.\n* * *\n",
            [
                E(1, 1, "this choice has no options: the chapter stops here with nothing to pick"),
                W(2, 1, "branch A has no option A: it is never entered"),
                W(5, 1, "every option of this choice has a condition: when none holds, nothing is offered and the chapter cannot go on"),
            ]
        },
        {
            "a branch label outside any choice, after a closed choice whose option has no branch",
            "#option_t1\nA. Stay\n* * *\nA\nnarrator: Lost.\n",
            [
                W(2, 1, "option A has no branch 'A': picking it goes straight on after the choice"),
                E(4, 1, "branch label 'A' is outside any choice: the reader's chapter ends here, and every line after it is lost"),
            ]
        },
        {
            "a countdown whose default has a price, one whose default is no option, and one with no choice after it",
            "* time 5 (default: B)\n#option_t1\nA. Wait\nB. Pay (cost: 3)\nA\nB\n* * *\n* time 5 (default: C)\n#option_t2\nA. Wait\nA\n* * *\n* time 5 (default: A)\n",
            [
                W(1, 20, "the countdown's default B costs 3 diamonds: when time runs out the reader pays or is sent to the shop without choosing"),
                E(8, 20, "the countdown's default 'C' is not an option of the choice at line 9: when time runs out nothing is picked"),
                W(13, 1, "no choice follows this countdown: it times nothing"),
            ]
        },
        {
            "backgrounds and music the download table does not list, and ones no table has",
            "* scene beach\n* play music theme\n* scene beech\n",
            [
                E(1, 9, "background 'beach' (Books/tide/bg/bg_beach.jpg) is not listed for chapter 1 in book_res_list.txt: it is not downloaded before the chapter opens, so the chapter fails when it is read (tavrelo reslist writes the rows)"),
                E(2, 14, "sound 'theme' (Books/tide/music/theme.mp3) is not listed for chapter 1 in book_res_list.txt: it is not downloaded before the chapter opens, so the chapter fails when it is read (tavrelo reslist writes the rows)"),
                E(3, 9, "unknown background 'beech': bg.txt has no such name (did you mean 'beach'?)"),
            ]
        },
    };

    /// <summary>
    /// Runs once per entry of ScriptMistakes. The first value, mistake, plays no part in the check;
    /// it only names the case when it fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScriptMistakes))]
    public void Each_script_mistake_is_reported_with_its_reason_line_and_column(string mistake, string script, string[] expected)
    {
        // Replaces the clean chapter that the constructor wrote. The names a script may use
        // without an error are therefore those in CheckBook's tables, such as Mia, Leo, beach,
        // theme, shell and clue.
        Write("package/Books/tide/script/chapter(1).txt", script);

        var result = Check();

        // SequenceEqual compares number, order and text, so a missing, an extra or a reordered
        // diagnostic fails the case. The message lists what was actually reported, ready to
        // compare with the entry.
        Assert.True(expected.SequenceEqual(result.Diagnostics.Select(d => d.ToString())),
            $"{mistake}:\n{string.Join("\n", result.Diagnostics)}");
    }

    /// <summary>
    /// Spelled with a small "books", as CheckBook writes the tables. It serves both as the file to
    /// replace and as the start of the expected messages.
    /// </summary>
    private const string ResList = "package/books/tide/config/book_res_list.txt";

    /// <summary>
    /// Each entry names a file, its new text and the diagnostics expected; null text means the file
    /// is deleted. A chapter count of 2147483647 must give one error, for chapter 2, the first
    /// without a script, and not one for each missing chapter. Book "sea" has no script either, yet
    /// only its repeated id is expected, since "tide" alone is checked. In the download list, "one"
    /// is read as 0, so that row brings no warning about chapter 1, while bg_cliff.jpg brings two
    /// reports: it is neither published nor used.
    /// </summary>
    public static TheoryData<string, string, string, string[]> TableMistakes => new()
    {
        {
            "a misspelled column",
            "package/books/tide/config/role.txt", "id\tnmae\tresName\tbook\n1\tMia\tmia\ttide\n",
            [
                "package/books/tide/config/role.txt:1:1: error: missing column 'name': every row reads it as empty",
                "package/books/tide/config/role.txt:1:4: error: unknown column 'nmae': the program reads name, resName, book, id (did you mean 'name'?)",
            ]
        },
        {
            "book ids that are not numbers or are used twice, and a chapter count with no script",
            "package/Config/ConfigBookData.txt",
            "id\tBigBookId\tGlobalName\tShortName\tResourceName\tChapterCount\tSummary\n7\t1\tTide\tTD\ttide\t2147483647\t\nx8\t1\tMoon\tMO\tmoon\t1\t\n7\t1\tSea\tSE\tsea\t1\t\n",
            [
                "package/Config/ConfigBookData.txt:2:1: error: book 'tide' counts 2147483647 chapter(s) but chapter 2 has no script (Books/tide/script/chapter(2).txt): readers stop there",
                "package/Config/ConfigBookData.txt:3:1: error: column 'id': 'x8' is not a whole number (read as 0)",
                "package/Config/ConfigBookData.txt:4:1: error: id 7 is used twice (first at line 2): the books share one saved progress, so reading one overwrites the other's",
            ]
        },
        {
            "download rows with a chapter that is no number, a file not published, and a file not used",
            ResList, "id\tChapter\tResType\tFileName\n1\tone\tScene\tBooks/tide/bg/bg_beach.jpg\n2\t1\tScene\tBooks/tide/bg/bg_cliff.jpg\n3\t1\tSound\tBooks/tide/music/theme.mp3\n",
            [
                $"{ResList}:2:3: error: column 'Chapter': 'one' is not a whole number (read as 0)",
                $"{ResList}:3:1: error: Books/tide/bg/bg_cliff.jpg is not in the published list ResourcesDisk/FileSystem.txt: readers cannot download it",
                $"{ResList}:3:1: warning: chapter 1 does not use Books/tide/bg/bg_cliff.jpg: it is downloaded for nothing",
                $"{ResList}:4:1: warning: chapter 1 does not use Books/tide/music/theme.mp3: it is downloaded for nothing",
            ]
        },
        {
            "a missing cover",
            "package/Books/tide/cover/cover_tide.png", null!,
            ["package/Config/ConfigBookData.txt:2:1: warning: book 'tide' has no cover (Books/tide/cover/cover_tide.png): the lobby shows a blank one"]
        },
    };

    /// <summary>
    /// The chapter stays the clean one here, a single narrator line. It uses no background, sound
    /// or role, so a spoiled table causes no further reports from the script, and download rows for
    /// chapter 1 count as unused.
    /// </summary>
    [Theory]
    [MemberData(nameof(TableMistakes))]
    public void Each_table_mistake_is_reported_at_the_tables_own_file_and_line(string mistake, string file, string? text, string[] expected)
    {
        if (text == null)
        {
            File.Delete(Path.Combine(m_dir, file));
        }
        else
        {
            Write(file, text);
        }

        var result = Check();

        // The whole text is compared, path included, so this also proves that a mistake is laid to
        // the right table and not to the chapter.
        Assert.True(expected.SequenceEqual(result.Diagnostics.Select(d => d.ToString())),
            $"{mistake}:\n{string.Join("\n", result.Diagnostics)}");
    }
}
