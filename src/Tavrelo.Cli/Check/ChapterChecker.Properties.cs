/*
 * Checks the property list of a command for prices and conditions that would not work as written.
 * CheckProperties first looks for misspelt property names, then hands the raw text of the cost and
 * the condition, together with the value parsed from it, to CheckCost and CheckCondition.
 * Comparing the two shows what the reader would really get, which the messages then state.
 * CheckCondition chooses its test by the type of the parsed condition and sends plain names on to
 * CheckGainedItem.
 */
using System.Text.RegularExpressions;
using Tavrelo.Script.Model;
using static Tavrelo.Script.Model.BookScriptCmdPropertyList;

namespace Tavrelo.Cli.Check;

// Property lists: prices that would make an option free, conditions that name nothing or can never change.
public sealed partial class ChapterChecker
{
    /// <summary>
    /// Matches only a word at the very start that is followed by ':', so 'price: 5' yields price
    /// while ordinary message text yields nothing.
    /// </summary>
    [GeneratedRegex(@"^\s*([A-Za-z_]\w*)\s*:")]
    private static partial Regex NamedValueRegex();

    /// <summary>
    /// The two-character operators come first in the alternation; otherwise '&gt;=' would be
    /// matched as '&gt;'.
    /// </summary>
    [GeneratedRegex(@"(>=|<=|>|<|=)")]
    private static partial Regex OperatorRegex();

    // Words authors reach for that are no property names.
    private static readonly Dictionary<string, string> s_propertySynonyms = new(StringComparer.OrdinalIgnoreCase)
    {
        ["price"] = "cost",
        ["diamonds"] = "cost",
        ["if"] = "condition",
        ["when"] = "condition",
        ["requires"] = "condition",
    };

    private void CheckProperties(BookScriptCmd cmd, BookScriptCmdPropertyList? list)
    {
        if (list == null)
        {
            return;
        }

        // Words before the first known property name become the message: "(price: 5)" is a message, not a price.
        if (cmd is BookScriptCmd_SelectBranchOption or BookScriptCmd_Goto
            && NamedValueRegex().Match(list.GetMessageProperty()) is { Success: true } named)
        {
            var word = named.Groups[1].Value;
            // A synonym wins over spelling distance: 'price' suggests cost, while a word missing
            // from the table is compared with the real property names.
            var hint = s_propertySynonyms.TryGetValue(word, out var meant) ? $" (did you mean '{meant}'?)" : NearName.Hint(word, mPropertyNameList);
            Error(cmd, word, $"unknown property '{word}': a property list knows {string.Join(", ", mPropertyNameList)}{hint}");
        }

        // This relies on the exact opening words of the parser's message; if they are changed
        // there, the warning silently stops appearing.
        if (list.errorMsg is { } error && error.StartsWith("parse dot failed:", StringComparison.Ordinal))
        {
            Warning(cmd, null, "a property name needs ':' after it, as in (cost: 5)");
        }

        if (list.propertyList.TryGetValue(EPropertyName.cost, out var cost))
        {
            CheckCost(cmd, cost, list.costCount);
        }

        if (list.propertyList.TryGetValue(EPropertyName.condition, out var condition))
        {
            CheckCondition(cmd, condition, list.conditionInfo);
        }
    }

    /// <summary>
    /// Takes the price as written and as parsed, and reports nothing for plain digits that fit an
    /// int, 0 included.
    /// </summary>
    private void CheckCost(BookScriptCmd cmd, string value, int parsed)
    {
        var text = value.Trim();
        // Spaces are removed only for the negative test, so '- 5' counts as negative. The digit
        // test uses the text with its inner spaces, so '5 0' is not a whole number.
        var compact = text.Replace(" ", "", StringComparison.Ordinal);
        var digits = text.Length > 0 && text.All(char.IsAsciiDigit);
        // The order matters: the empty text is dealt with first, and a negative price must be
        // caught before the general 'not a whole number' case, which would also fit it. A lone '-'
        // is too short for the negative case and ends in the general one.
        var reason =
            text.Length == 0 ? "the price is empty"
            : compact.Length > 1 && compact[0] == '-' && compact[1..].All(char.IsAsciiDigit) ? $"the price {compact} is negative"
            : digits && !int.TryParse(text, out _) ? $"the price {text} is too large (at most {int.MaxValue})"
            : !digits ? $"the price '{text}' is not a whole number of diamonds"
            : null;
        if (reason == null)
        {
            return;
        }

        // The consequence depends on what the parser made of the text: a positive number was read
        // in part, while anything else makes an option free or counts as 0.
        var effect = parsed > 0 ? $"only {parsed} is read as the price"
            : cmd is BookScriptCmd_SelectBranchOption ? "the option would be free"
            : "it is read as 0";
        m_out.Error(LineIndex(cmd) + 1, ValueColumn(cmd, "cost"), $"{reason}: {effect}");
    }

    /// <summary>The column of the value written after <paramref name="name"/> and its ':', else of the name.</summary>
    private int ValueColumn(BookScriptCmd cmd, string name)
    {
        var raw = RawLine(cmd);
        var at = raw.IndexOf(name, StringComparison.OrdinalIgnoreCase);
        if (at < 0)
        {
            return Column(cmd, null);
        }

        // Skips spaces and colons to reach the value. In '(cost: 5)' the name is at index 1 and
        // the value at index 7, so the column is 8; in '(cost: )' the ')' comes first and the
        // column is that of the name, 2.
        var i = at + name.Length;
        while (i < raw.Length && (raw[i] == ' ' || raw[i] == ':'))
        {
            i++;
        }

        return (i < raw.Length && raw[i] != ')' ? i : at) + 1;
    }

    private void CheckCondition(BookScriptCmd cmd, string text, ConditionCompareInfo? info)
    {
        switch (info)
        {
            case null:
                Error(cmd, "condition", "the condition is empty: it always holds");
                break;
            case ConditionCompareInfo_RoleProp prop:
                // The property stays at 0, so the outcome is known in advance: '>= 0' always holds
                // and is only a warning, while '> 3' never holds and is an error.
                var holds = Holds(0, prop.compareOp, prop.number);
                var verdict = holds ? "always holds" : "can never hold";
                var message = $"condition '{text.Trim()}' on the character property '{prop.prop}' {verdict}: character property lines " +
                    $"change nothing in this program, so it stays 0; use a counter instead (a row in item_sign.txt, '(condition: {prop.prop} {ConditionCompareInfo.FromCompare(prop.compareOp)} {prop.number})')";
                if (holds)
                {
                    Warning(cmd, text.Trim(), message);
                }
                else
                {
                    Error(cmd, text.Trim(), message);
                }

                break;
            case ConditionCompareInfo_RoleAvatar avatar:
                // No outfit is worn, so 0 stands for the current part and is compared with the
                // part ID from the tables. Only a comparison that fails is reported.
                var target = m_data.GetAvatarConfigPartID(avatar.role, avatar.target);
                if (!Holds(0, avatar.compareOp, target))
                {
                    Error(cmd, text.Trim(), $"condition '{text.Trim()}' can never hold: outfit lines and outfit choices change nothing " +
                        "in this program, so no outfit is ever worn");
                }

                break;
            case ConditionCompareInfo_GainedItem gained:
                CheckGainedItem(cmd, gained.itemName);
                break;
        }
    }

    /// <summary>
    /// A text that still contains an operator is reported without a lookup, naming the word before
    /// it: 'gold &gt;= 5' gives gold. A text without one is an error only when the tables do not
    /// know it.
    /// </summary>
    private void CheckGainedItem(BookScriptCmd cmd, string text)
    {
        var name = text.Trim();
        var op = OperatorRegex().Match(name);
        var word = op.Success ? name[..op.Index].Trim() : name;
        var countable = m_words.Countable.ToList();
        if (op.Success)
        {
            Error(cmd, word, $"unknown name '{word}' in condition '{name}': it is no counter, item, place or property of the book's tables{NearName.Hint(word, countable)}");
        }
        else if (!BookWords.Knows(countable, name))
        {
            Error(cmd, name, $"unknown item '{name}' in a condition: it is no counter, item, place or property of the book's tables, so it never holds{NearName.Hint(name, countable)}");
        }
    }

    /// <summary>
    /// Evaluates 'value op number' in that order; an operator not listed here counts as not
    /// holding.
    /// </summary>
    private static bool Holds(int value, EConditionCompare op, int number) => op switch
    {
        EConditionCompare.Greater => value > number,
        EConditionCompare.GreaterEqual => value >= number,
        EConditionCompare.Equal => value == number,
        EConditionCompare.LessEqual => value <= number,
        EConditionCompare.Less => value < number,
        _ => false,
    };
}
