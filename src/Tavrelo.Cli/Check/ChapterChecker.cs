/*
 * Compiles one chapter's script, walks the resulting commands, and gathers both problems for the
 * author and facts for later checks. The static Check is the way in: it parses the text, wraps the
 * command list in a checker and calls Run. Run takes the commands one by one through the
 * parenthesis, resource and command checks, and after that looks at the chapter as a whole.
 * Problems go into the caller's DiagnosticList, while names of backgrounds, sounds, speakers and
 * choices collect in Facts. The library check and the download table writer both build on those
 * facts.
 */
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;

namespace Tavrelo.Cli.Check;

/// <summary>
/// Compiles one chapter and finds what would change what a reader sees or pays: lines that did not compile
/// and why, structures left open, choices that cannot work, jumps that fail, names not in the tables.
/// </summary>
public sealed partial class ChapterChecker
{
    private readonly BookWords m_words;
    private readonly IBookScriptData m_data;
    private readonly DiagnosticList m_out;
    /// <summary>
    /// Split on '\n' only, so a line from a Windows file keeps its '\r' until RawLine trims it.
    /// </summary>
    private readonly string[] m_lines;
    private List<BookScriptCmd> m_cmds = [];

    public ChapterFacts Facts { get; } = new();

    private ChapterChecker(BookWords words, IBookScriptData data, string text, DiagnosticList output)
    {
        m_words = words;
        m_data = data;
        m_out = output;
        m_lines = text.Split('\n');
    }

    /// <summary>
    /// Compiles <paramref name="text"/> with <paramref name="compiler"/> (made with the book's word lists) and
    /// reports into <paramref name="output"/>.
    /// </summary>
    public static ChapterFacts Check(BookScriptParserList compiler, BookWords words, string bookName, int chapter, string text, DiagnosticList output)
    {
        // The result of the parse is read back from this same compiler below, so no other chapter
        // may be parsed with it until the commands have been copied out.
        compiler.ParseContent(bookName, chapter, text);
        var checker = new ChapterChecker(words, compiler.Data, text, output);
        // The compiler closes every script with an End of its own; it has no line of the author's.
        checker.m_cmds = [.. compiler.GetInitialFrame().cmdList.Where(c => !(c is BookScriptCmd_End && c.lineContent.Length == 0))];
        checker.Run();
        return checker.Facts;
    }

    /// <summary>
    /// The per-command checks come first because the three closing checks look at relations between
    /// commands, which need the whole list. The order of findings here does not matter to the
    /// reader, since DiagnosticList.Sorted puts them in line and column order.
    /// </summary>
    private void Run()
    {
        foreach (var cmd in m_cmds)
        {
            // A line that did not compile gets its explanation and nothing else: it has no usable
            // fields for the later checks, and going on would report the same line again.
            if (cmd is BookScriptCmd_Error)
            {
                ExplainUnmatched(cmd);
                continue;
            }

            CheckParentheses(cmd);
            CheckResources(cmd);
            CheckCommand(cmd);
            // A command can compile and still carry a problem, so this comes on top of the checks
            // above rather than in place of them.
            if (!string.IsNullOrEmpty(cmd.errorMsg))
            {
                ExplainError(cmd, cmd.errorMsg);
            }
        }

        CheckStructures();
        CheckPairs();
        CheckJumps();
    }

    // Compiled commands carry their 0-based line; lines that did not compile the 1-based one.
    private static int LineIndex(BookScriptCmd cmd) => cmd is BookScriptCmd_Error ? cmd.lineNumber - 1 : cmd.lineNumber;

    private string RawLine(BookScriptCmd cmd)
    {
        var i = LineIndex(cmd);
        // A line number outside the text falls back to the content the compiler kept, so callers
        // can rely on getting some text to search.
        return i >= 0 && i < m_lines.Length ? m_lines[i].TrimEnd('\r') : cmd.lineContent;
    }

    /// <summary>The 1-based column of <paramref name="token"/> in the command's line, else of the line's first character.</summary>
    private int Column(BookScriptCmd cmd, string? token, int from = 0)
    {
        var raw = RawLine(cmd);
        // IndexOf throws when the start lies beyond the end of the text, hence the test on the
        // length; a start equal to the length is allowed and finds nothing.
        if (!string.IsNullOrEmpty(token) && from <= raw.Length)
        {
            // Takes the first match from the start position, ignoring case, even inside a longer
            // word. In "  A. outfit hat" the token "hat" is at index 12, so the column is 13.
            var at = raw.IndexOf(token, from, StringComparison.OrdinalIgnoreCase);
            if (at >= 0)
            {
                return at + 1;
            }
        }

        // The leading white space is what TrimStart removes, so two spaces of indent give column
        // 3. This is also the answer for a null, empty or unfound token.
        return raw.Length - raw.TrimStart().Length + 1;
    }

    private void Error(BookScriptCmd cmd, string? token, string message) => m_out.Error(LineIndex(cmd) + 1, Column(cmd, token), message);

    private void Warning(BookScriptCmd cmd, string? token, string message) => m_out.Warning(LineIndex(cmd) + 1, Column(cmd, token), message);

    /// <summary>
    /// Looks up the names a command carries in its own fields and records speakers and choice names
    /// in Facts. Names the compiler lists as resources are handled by CheckResources instead. A
    /// command type without a case here passes unchecked.
    /// </summary>
    private void CheckCommand(BookScriptCmd cmd)
    {
        switch (cmd)
        {
            case BookScriptCmd_SelectBranchOption option:
                CheckProperties(cmd, option.propertyList);
                CheckOptionNames(option);
                break;
            case BookScriptCmd_Goto jump:
                CheckProperties(cmd, jump.propertyList);
                break;
            // Speech and text exchanges show the speaker's face too, though they name no resource of their own.
            case BookScriptCmd_RoleTalk talk:
                CheckProperties(cmd, talk.propertyList);
                Facts.Speakers.Add(new ChapterFacts.Use(talk.role, LineIndex(cmd) + 1, Column(cmd, talk.role)));
                break;
            case BookScriptCmd_Scene scene:
                CheckProperties(cmd, scene.propList);
                break;
            case BookScriptCmd_Gain gain:
                CheckName(cmd, gain.itemName, m_words.Items, "item", "item.txt");
                break;
            case BookScriptCmd_ItemList list:
                foreach (var item in list.itemListCopy)
                {
                    // Entries are trimmed before the lookup and the report, so the spaces after
                    // commas in "a, b" do not become part of the name.
                    CheckName(cmd, item.Trim(), m_words.Items, "item", "item.txt");
                }

                break;
            case BookScriptCmd_SearchCompleted search:
                CheckName(cmd, search.name, m_words.Places, "place", "item_searching.txt");
                break;
            case BookScriptCmd_PhoneTextBegin exchange:
                Facts.Speakers.Add(Use(cmd, exchange.roleName));
                break;
            case BookScriptCmd_SwitchModuleBegin opener:
                // Only recorded here: whether a choice name is used twice can be told only across
                // chapters, which LibraryCheck does once every chapter of the book is in.
                Facts.OptionNames.Add(Use(cmd, opener.optionName));
                break;
            case BookScriptCmd_ChangeRoleProp prop:
                Warning(cmd, prop.propName,
                    $"character property line '{prop.roleName} {prop.propName}' changes nothing in this program; " +
                    $"use a counter instead (a row '{prop.propName}' in item_sign.txt and the line '* {prop.propName} {prop.op} {prop.value}')");
                break;
        }
    }

    /// <summary>The resources the command says it uses: each must be in its table, and is noted for the download check.</summary>
    private void CheckResources(BookScriptCmd cmd)
    {
        foreach (var resource in cmd.Resources)
        {
            switch (resource.Use)
            {
                case EResourceUse.Background:
                    CheckName(cmd, resource.Name, m_words.Backgrounds, "background", "bg.txt");
                    // Noted even when the name is unknown; ChapterResources.Needed later drops
                    // names that have no row, so an unknown name gives an error but no download.
                    Facts.Backgrounds.Add(Use(cmd, resource.Name));
                    break;
                case EResourceUse.Music:
                    CheckName(cmd, resource.Name, m_words.Music, "music", "music.txt");
                    Facts.Music.Add(Use(cmd, resource.Name));
                    break;
                case EResourceUse.Sound:
                    // Sounds share the music table but are kept in a list of their own; the two
                    // lists are joined again by line when the downloads are worked out.
                    CheckName(cmd, resource.Name, m_words.Music, "sound", "music.txt");
                    Facts.Sounds.Add(Use(cmd, resource.Name));
                    break;
                case EResourceUse.Face:
                    // No table lookup is made for a face here; the name only joins the speakers,
                    // from which the face downloads are worked out.
                    Facts.Speakers.Add(Use(cmd, resource.Name));
                    break;
            }
        }
    }

    private ChapterFacts.Use Use(BookScriptCmd cmd, string name) => new(name, LineIndex(cmd) + 1, Column(cmd, name));

    private void CheckOptionNames(BookScriptCmd_SelectBranchOption option)
    {
        switch (option)
        {
            // An option left without a name is passed over here; if the compiler recorded an error
            // on it, ExplainError names the first word of the option text instead.
            case BookScriptCmd_SelectBranchOption_Item item when !string.IsNullOrEmpty(item.itemName):
                CheckName(option, item.itemName, m_words.Items, "item", "item.txt");
                break;
            case BookScriptCmd_SelectBranchOption_ItemList list when !string.IsNullOrEmpty(list.itemName):
                CheckName(option, list.itemName.Trim(), m_words.Items, "item", "item.txt");
                break;
            case BookScriptCmd_SelectBranchOption_Avatar avatar:
                CheckOutfitOption(avatar);
                break;
        }
    }

    // An outfit option that names no piece is only logged by the compiler, and then offers nothing.
    private void CheckOutfitOption(BookScriptCmd_SelectBranchOption_Avatar option)
    {
        // Spaces and '*' both separate, and empty parts are dropped, so "outfit red_dress" and
        // "outfit * red_dress" both give a slot and a piece. A third part is accepted as it is.
        var parts = option.headMsg.Split([' ', '*'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is not (2 or 3))
        {
            Error(option, null, "an outfit option is a slot and a piece, and maybe a face, as in 'A. outfit red_dress'");
            return;
        }

        var (slot, piece) = (parts[0], parts[1]);
        // Only this character's pieces, which also feed the hint, so a suggestion is never a piece
        // of somebody else.
        var pieces = m_words.Avatars.Where(a => a.name.Equals(option.roleName, StringComparison.OrdinalIgnoreCase)).Select(a => a.avatarName).ToList();
        // The slot is tested first and the piece only when the slot is known, so an option gives
        // at most one error. A piece passes as "current", as one of the character's pieces, as any
        // name in AvatarNames, or as a whole number.
        if (!BookWords.Knows(Tavrelo.Script.Compiler.GrammerTokenAvatar.AvatarWords, slot))
        {
            Error(option, slot, $"unknown outfit slot '{slot}'{NearName.Hint(slot, Tavrelo.Script.Compiler.GrammerTokenAvatar.AvatarWords)}");
        }
        else if (!piece.Equals("current", StringComparison.OrdinalIgnoreCase) && !BookWords.Knows(pieces, piece)
            && !BookWords.Knows(m_words.AvatarNames, piece) && !int.TryParse(piece, out _))
        {
            Error(option, piece, $"unknown outfit piece '{piece}' for {option.roleName}: avatar.txt has no such piece{NearName.Hint(piece, pieces)}");
        }
    }

    /// <summary>
    /// Reports a name its table lacks, with the nearest known name as a hint. A blank name is
    /// passed over without a report, so callers need not test for one. The lookup uses the trimmed
    /// name, but the message and the column use the name as given.
    /// </summary>
    private void CheckName(BookScriptCmd cmd, string name, IReadOnlyList<string> known, string kind, string table)
    {
        if (string.IsNullOrWhiteSpace(name) || BookWords.Knows(known, name.Trim()))
        {
            return;
        }

        Error(cmd, name, $"unknown {kind} '{name}': {table} has no such name{NearName.Hint(name, known)}");
    }

    /// <summary>Turns a problem the compiler recorded on a command into a reason an author can act on.</summary>
    private void ExplainError(BookScriptCmd cmd, string message)
    {
        // The type of the command decides before the text of the message does: for these types the
        // failed name is worked out from the command itself, which allows a hint that the
        // compiler's message cannot give.
        switch (cmd)
        {
            case BookScriptCmd_ChangeAvatar avatar:
                var pieces = m_words.Avatars.Where(a => a.name.Equals(avatar.roleName, StringComparison.OrdinalIgnoreCase)).Select(a => a.avatarName);
                Error(cmd, avatar.avatarName,
                    $"unknown outfit piece '{avatar.avatarName}' for {avatar.roleName}: avatar.txt has no such piece{NearName.Hint(avatar.avatarName, pieces)}");
                return;
            case BookScriptCmd_SelectBranchOption_Searching searching:
                var place = FirstWord(searching.headMsg);
                Error(cmd, place, $"unknown place '{place}': a searching option starts with a name from item_searching.txt{NearName.Hint(place, m_words.Places)}");
                return;
            case BookScriptCmd_SelectBranchOption_Item item:
                var name = FirstWord(item.headMsg);
                Error(cmd, name, $"unknown item '{name}': an item option starts with a name from item.txt{NearName.Hint(name, m_words.Items)}");
                return;
            case BookScriptCmd_SelectBranchOption_ItemList:
                Error(cmd, null, "this option has no item left: the '* item a, b' line before the choice names fewer items than it has options");
                return;
        }

        // Property-list problems are explained where the property list is checked.
        if (message.StartsWith("parse ", StringComparison.Ordinal))
        {
            // Returning without a report keeps one bad property from being listed twice.
            return;
        }

        Error(cmd, null, $"this line could not be read: {message}");
    }

    /// <summary>
    /// Cuts at a space, a tab or '(', so "park(3) go in" gives "park". Blank text gives an empty
    /// word, for which Column answers the start of the line.
    /// </summary>
    private static string FirstWord(string text)
    {
        var t = text.Trim();
        var end = t.IndexOfAny([' ', '\t', '(']);
        return end < 0 ? t : t[..end];
    }

    /// <summary>An unclosed '(' makes the compiler drop the rest of the line, price and condition included.</summary>
    private void CheckParentheses(BookScriptCmd cmd)
    {
        // Reads the author's raw line rather than the parsed content, because the index found
        // becomes a column in the file.
        if (UnclosedParenthesis(RawLine(cmd)) is { } at)
        {
            m_out.Error(LineIndex(cmd) + 1, at + 1, "'(' is never closed with ')': the rest of the line, a price or condition included, is ignored");
        }
    }

    /// <summary>
    /// Gives the index of the first '(' that stays open, or null when none does. A ')' with nothing
    /// open is ignored.
    /// </summary>
    private static int? UnclosedParenthesis(string line)
    {
        var open = new Stack<int>();
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '(')
            {
                open.Push(i);
            }
            else if (line[i] == ')' && open.Count > 0)
            {
                open.Pop();
            }
        }

        // A stack is enumerated from the newest entry to the oldest, so Last is the leftmost one
        // still open. In "a (b (c" the stack holds 2 and 5, the answer is 2 and the reported
        // column 3.
        return open.Count > 0 ? open.Last() : null;
    }
}
