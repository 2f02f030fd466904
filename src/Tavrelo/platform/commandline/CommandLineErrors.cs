using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Tavrelo.Platform;

/// <summary>
/// Turns a parse's problems into one plain sentence each, with a "did you mean" for a mistyped command or
/// option. Words the parser could not place are ours to judge, so every command leaves them unmatched
/// (<see cref="Command.TreatUnmatchedTokensAsErrors"/> off) and they are reported here.
/// </summary>
public static class CommandLineErrors
{
    /// <summary>The problems of <paramref name="parse"/>, in command-line order; empty when there are none.</summary>
    /// <remarks>Settings options (<c>--DataDirectory DIR</c>) are taken before parsing; a near miss of one is suggested too.</remarks>
    public static List<string> Describe(ParseResult parse)
    {
        var problems = new List<string>();
        var command = parse.CommandResult.Command;
        var afterDoubleDash = TokensAfterDoubleDash(parse);
        foreach (var word in parse.UnmatchedTokens)
        {
            problems.Add(Unknown(command, word));
        }

        // An option-looking word taken by a free argument is a mistyped option, unless it came after "--".
        foreach (var argument in command.Arguments)
        {
            // A hidden argument takes a command's words as they were typed: that command judges them.
            if (argument.Hidden || parse.GetResult(argument) is not { } result)
            {
                continue;
            }

            foreach (var token in result.Tokens)
            {
                if (token.Value.Length > 1 && token.Value[0] == '-' && !afterDoubleDash.Contains(token))
                {
                    problems.Add(Unknown(command, token.Value));
                }
            }
        }

        foreach (var error in parse.Errors)
        {
            if (error.SymbolResult is OptionResult { Tokens.Count: 0 } option && option.Option.Arity.MinimumNumberOfValues > 0)
            {
                problems.Add($"{option.Option.Name} needs a value");
            }
            else if (error.SymbolResult is CommandResult { Command: RootCommand } result && result.Command.Subcommands.Count > 0 && parse.CommandResult == result)
            {
                // "No command" says nothing new after an unknown one.
                if (problems.Count == 0)
                {
                    problems.Add("name a command");
                }
            }
            else
            {
                problems.Add(error.Message.TrimEnd('.'));
            }
        }

        return problems.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>Replaces the parser's help option with one answering only to <c>--help</c> and <c>-h</c>.</summary>
    public static HelpOption PlainHelp(RootCommand root)
    {
        foreach (var old in root.Options.OfType<HelpOption>().ToList())
        {
            root.Options.Remove(old);
        }

        var help = new HelpOption("--help", "-h");
        root.Options.Add(help);
        return help;
    }

    /// <summary>The closest of <paramref name="candidates"/> to a mistyped <paramref name="word"/>, or null when none is close.</summary>
    public static string? Suggest(string word, IEnumerable<string> candidates)
    {
        var bare = word.Split('=', 2)[0];
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var candidate in candidates)
        {
            var distance = Distance(bare.ToLowerInvariant(), candidate.ToLowerInvariant());
            if (candidate.StartsWith(bare, StringComparison.OrdinalIgnoreCase) && bare.TrimStart('-').Length >= 2)
            {
                distance = Math.Min(distance, 1);
            }

            if (distance < bestDistance)
            {
                (best, bestDistance) = (candidate, distance);
            }
        }

        // Up to a third of the word may differ: "chek" finds "check", "play" does not find "pack".
        var allowed = Math.Max(1, bare.TrimStart('-').Length / 3);
        return bestDistance <= allowed ? best : null;
    }

    private static string Unknown(Command command, string word)
    {
        var isOption = word.StartsWith('-');
        var candidates = isOption
            ? command.Options.Where(o => !o.Hidden).SelectMany(o => o.Aliases.Prepend(o.Name)).Where(n => n.StartsWith("--", StringComparison.Ordinal))
                .Concat(Settings.KnownKeys.Select(k => "--" + k))
            : command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name);
        var what = isOption ? "option" : command is RootCommand && command.Subcommands.Count > 0 ? "command" : "argument";
        var text = $"unknown {what} '{word}'";
        return Suggest(word, candidates) is { } near ? $"{text} (did you mean '{near}'?)" : text;
    }

    private static HashSet<Token> TokensAfterDoubleDash(ParseResult parse)
    {
        var set = new HashSet<Token>(ReferenceEqualityComparer.Instance);
        var seen = false;
        foreach (var token in parse.Tokens)
        {
            if (seen)
            {
                set.Add(token);
            }

            seen |= token.Type == TokenType.DoubleDash;
        }

        return set;
    }

    /// <summary>Edit distance where swapping two neighbours counts as one slip, as "chcek" for "check".</summary>
    public static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }

        for (var j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }

        return d[a.Length, b.Length];
    }
}
