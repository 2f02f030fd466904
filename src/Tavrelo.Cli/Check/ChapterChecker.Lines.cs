/*
 * Explains why a script line fitted no command. ExplainUnmatched tries the causes in a fixed
 * order: unbalanced parentheses, a faulty speech line, a faulty counter or role property change,
 * an unknown starred word, and last a general message. ExplainSpeech and ExplainCounter return
 * true once they have reported an error and false to hand the line on, so each line gets one
 * error. Names are looked up ignoring case in m_words and in the word lists below, and NearName
 * adds a suggestion to most of the unknown-name messages.
 */
using System.Text.RegularExpressions;
using Tavrelo.Script.Model;

namespace Tavrelo.Cli.Check;

// Lines that matched no command: the likeliest reason, read from the shape of the line.
public sealed partial class ChapterChecker
{
    private static readonly string[] s_faces = Enum.GetNames<EFaceExpress>();

    /// <summary>
    /// The enum member "count" is left out, so writing it as a bubble is reported; "top" and "and"
    /// are let through although the enum does not supply them here.
    /// </summary>
    private static readonly string[] s_bubbles = [.. Enum.GetNames<EDialog>().Where(n => n != "count"), "top", "and"];

    /// <summary>
    /// A line whose starred word is in this list skips the unknown-word error and gets the general
    /// message instead. The list also feeds the suggestions for misspelt commands.
    /// </summary>
    private static readonly string[] s_commandWords =
    [
        "scene", "play", "stop", "goto", "gain", "call", "text", "time", "condition", "searching", "item", "role",
        "model", "wait", "letter", "spineopen", "show", "hide", "camera", "footprint", "magicbook", "vademecum",
    ];

    /// <summary>
    /// The speaker cannot contain '*', so a starred line never matches. 'Anna (happy) * think: Hi'
    /// gives who Anna, face happy and bubble think, and the match ends just after the ':'.
    /// </summary>
    [GeneratedRegex(@"^(?<who>[^\s:(\[*]+)\s*(\((?<face>[^)]*)\))?\s*(\[[^\]]*\])?\s*(\*\s*(?<bubble>\w+))?\s*:")]
    private static partial Regex SpeechRegex();

    /// <summary>
    /// The value is any run of non-spaces, so '* gold + five' still matches and the bad amount can
    /// be named in the error.
    /// </summary>
    [GeneratedRegex(@"^\*\s*(?<name>\w+)\s*(?<op>[+-])\s*(?<value>\S+)\s*$")]
    private static partial Regex CounterRegex();

    /// <summary>
    /// Two words must stand before the sign, so '* gold + 5' fits only CounterRegex.
    /// </summary>
    [GeneratedRegex(@"^\*\s*(?<role>\w+)\s+(?<name>\w+)\s*(?<op>[+-])\s*(?<value>\S+)\s*$")]
    private static partial Regex RolePropertyRegex();

    [GeneratedRegex(@"^\*\s*(?<word>[A-Za-z]\w*)")]
    private static partial Regex StarWordRegex();

    private void ExplainUnmatched(BookScriptCmd cmd)
    {
        var raw = RawLine(cmd);
        var line = raw.Trim();
        // The parenthesis checks give indexes in the trimmed line. Adding the indent and 1 turns
        // them into columns of the raw line: indent 4 and index 6 give column 11.
        var indent = raw.Length - raw.TrimStart().Length;
        if (UnclosedParenthesis(line) is { } paren)
        {
            m_out.Error(LineIndex(cmd) + 1, indent + paren + 1, "'(' is never closed with ')'; this line matches no command");
            return;
        }

        if (UnopenedParenthesis(line) is { } close)
        {
            m_out.Error(LineIndex(cmd) + 1, indent + close + 1, "')' has no '(' before it; this line matches no command");
            return;
        }

        if (ExplainSpeech(cmd, line) || ExplainCounter(cmd, line))
        {
            return;
        }

        if (StarWordRegex().Match(line) is { Success: true } star && !BookWords.Knows(s_commandWords, star.Groups["word"].Value))
        {
            var word = star.Groups["word"].Value;
            var hint = NearName.Hint(word, s_commandWords.Concat(m_words.Countable).Concat(m_words.Roles));
            Error(cmd, word, $"unknown command or name '{word}'; this line matches no command{hint}");
            return;
        }

        Error(cmd, null, "this line matches no command of the script language");
    }

    private bool ExplainSpeech(BookScriptCmd cmd, string line)
    {
        var speech = SpeechRegex().Match(line);
        if (!speech.Success)
        {
            return false;
        }

        var who = speech.Groups["who"].Value;
        var lower = who.ToLowerInvariant();
        // These three words may speak without a row in the role table. The pattern compares exact
        // case, hence the lowered copy, while the message keeps the author's spelling.
        if (lower is not ("narrator" or "message" or "letter") && !BookWords.Knows(m_words.Roles, who) && !BookWords.Knows(m_words.UnknownRoles, who))
        {
            Error(cmd, who, $"unknown speaker '{who}': role.txt has no such role{NearName.Hint(who, m_words.Roles)}");
            return true;
        }

        // Only the part before the first comma is the face. A line without parentheses gives an
        // empty string here, which skips the check.
        var face = speech.Groups["face"].Value.Split(',')[0].Trim();
        if (face.Length > 0 && !BookWords.Knows(s_faces, face))
        {
            Error(cmd, face, $"unknown face '{face}'{NearName.Hint(face, s_faces)}");
            return true;
        }

        var bubble = speech.Groups["bubble"].Value;
        if (bubble.Length > 0 && !BookWords.Knows(s_bubbles, bubble))
        {
            Error(cmd, bubble, $"unknown bubble '{bubble}': use think or shout{NearName.Hint(bubble, s_bubbles)}");
            return true;
        }

        // The pattern is anchored at the start of the line, so the match length is also the index
        // of the first character after ':'.
        var said = line[speech.Length..];
        if (said.Trim().Length == 0)
        {
            Error(cmd, null, "nothing is said after ':'");
            return true;
        }

        if (said.IndexOf('(') is var paren and >= 0)
        {
            m_out.Error(LineIndex(cmd) + 1, Column(cmd, null) + speech.Length + paren,
                "a '(' in spoken or narrated text starts a property list; write the words without parentheses");
            return true;
        }

        return false;
    }

    /// <summary>
    /// Returns the index of the first ')' that brings the depth below zero, or null. In '(a) b)'
    /// the depth runs 1, 0, -1, so the result is 5.
    /// </summary>
    private static int? UnopenedParenthesis(string line)
    {
        var depth = 0;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '(')
            {
                depth++;
            }
            else if (line[i] == ')' && --depth < 0)
            {
                return i;
            }
        }

        return null;
    }

    private bool ExplainCounter(BookScriptCmd cmd, string line)
    {
        var countable = m_words.Countable.ToList();
        if (CounterRegex().Match(line) is { Success: true } counter)
        {
            var name = counter.Groups["name"].Value;
            if (!BookWords.Knows(countable, name))
            {
                Error(cmd, name, $"unknown counter or item '{name}': item_sign.txt and item.txt have no such name{NearName.Hint(name, countable)}");
                return true;
            }

            // The line has the shape of a counter change and its name is known, so the amount is
            // blamed by elimination; it is not parsed here.
            var value = counter.Groups["value"].Value;
            Error(cmd, value, $"the amount '{value}' is not a whole number");
            return true;
        }

        if (RolePropertyRegex().Match(line) is { Success: true } prop)
        {
            var role = prop.Groups["role"].Value;
            var name = prop.Groups["name"].Value;
            // The role is checked before the property, and the amount is blamed only when both
            // names are known.
            if (!BookWords.Knows(m_words.Roles, role))
            {
                Error(cmd, role, $"unknown role '{role}': role.txt has no such role{NearName.Hint(role, m_words.Roles)}");
            }
            else if (!BookWords.Knows(m_words.Properties, name))
            {
                Error(cmd, name, $"unknown character property '{name}': item_prop.txt has no such name{NearName.Hint(name, m_words.Properties)}");
            }
            else
            {
                Error(cmd, prop.Groups["value"].Value, $"the amount '{prop.Groups["value"].Value}' is not a whole number");
            }

            return true;
        }

        return false;
    }
}
