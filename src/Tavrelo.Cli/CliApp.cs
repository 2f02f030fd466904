/*
 * Turns a command line into one subcommand's run and an exit code. Run loads the settings, which
 * hand back the remaining words, gathers the commands, has BuildRoot make a parser tree of them
 * and invokes the parse. Two kinds of command share that tree: a CliCommand declares its options
 * to the parser, while an ICliCommand receives its words as an array. Help and version requests
 * are recognised by their WriteHelp action and answered before problems are reported. The settings
 * and the culture are process-wide, so a run changes them for its caller too.
 */
using System.CommandLine;
using System.CommandLine.Completions;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Reflection;
using Tavrelo.Platform;

namespace Tavrelo.Cli;

/// <summary>The authors' tool: each subcommand is a class of this assembly, found by its type.</summary>
public static class CliApp
{
    /// <summary>Exit code for bad arguments, a missing input or unreadable settings.</summary>
    public const int Usage = 2;

    public const string ProgramName = "tavrelo";

    // Every command class of this assembly, in name order: adding a command is adding a class.
    private static readonly Type[] s_commandTypes = typeof(CliApp).Assembly.GetTypes()
        .Where(t => (typeof(CliCommand).IsAssignableFrom(t) || typeof(ICliCommand).IsAssignableFrom(t))
            && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) != null)
        .ToArray();

    /// <summary>A fresh instance of every command, in name order.</summary>
    public static IReadOnlyList<object> CreateCommands() => s_commandTypes
        .Select(t => Activator.CreateInstance(t)!)
        .OrderBy(NameOf, StringComparer.Ordinal)
        .ToList();

    /// <summary>This build's version, as <c>--version</c> prints it.</summary>
    public static string Version => typeof(CliApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CliApp).Assembly.GetName().Version?.ToString() ?? "0";

    /// <param name="settingsDirectory">where tavrelo.json is read (default: beside the program)</param>
    /// <param name="only">the commands to offer (default: all of them)</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, IReadOnlyList<object>? only = null, string? settingsDirectory = null)
    {
        // Numbers and dates then format and parse alike on every machine. The default reaches
        // threads that have no culture of their own; the next line sets the current one.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        List<string> rest;
        try
        {
            Settings.Current = Settings.Load(settingsDirectory, args, out rest);
        }
        catch (SettingsException e)
        {
            stderr.WriteLine($"{ProgramName}: {e.Message}");
            return Usage;
        }

        foreach (var warning in Settings.Current.Warnings)
        {
            stderr.WriteLine($"{ProgramName}: warning: {warning}");
        }

        // CliCommand.Run passes a list of just itself, so settings, help and error wording match a
        // full run without creating the other commands.
        var commands = only ?? CreateCommands();
        // No words at all is a usage error (2) while asking for help is not (0), though both print
        // the same list. Words after "help" are not looked at: "help check" prints the general
        // list.
        if (rest.Count == 0 || rest[0] == "help")
        {
            PrintHelp(stdout, commands);
            return rest.Count == 0 ? Usage : 0;
        }

        var root = BuildRoot(commands, stdout, stderr);
        var parse = root.Parse(rest);
        // Tested ahead of the problems below, so a request for help is not refused because the
        // rest of the line is incomplete.
        if (parse.Action is WriteHelp || root.Directives.OfType<SuggestDirective>().Any(d => parse.GetResult(d) != null))
        {
            return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
        }

        var problems = CommandLineErrors.Describe(parse);
        if (problems.Count > 0)
        {
            // CommandResult is the innermost command the parser matched, so the message sends the
            // user to that command's help, or to the general help when no command was matched.
            var command = parse.CommandResult.Command;
            var where = command is RootCommand ? ProgramName : $"{ProgramName} {command.Name}";
            foreach (var problem in problems)
            {
                stderr.WriteLine($"{where}: {problem}. Run '{where} --help' for usage.");
            }

            return Usage;
        }

        // With the library's handler off, an exception thrown by a command reaches this method's
        // caller instead of being printed and turned into an exit code.
        return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
    }

    /// <summary>The parser's tree: the root with <c>--help</c> and <c>--version</c>, one command per class.</summary>
    public static RootCommand BuildRoot(IReadOnlyList<object> commands, TextWriter stdout, TextWriter stderr)
    {
        var root = new RootCommand("tools for Tavrelo story authors") { TreatUnmatchedTokensAsErrors = false };
        // Filled by the loop below and read later by the help action. The root is not in it, which
        // is how "tavrelo --help" falls through to the general list.
        var texts = new Dictionary<Command, string>();
        foreach (var item in commands)
        {
            var command = new Command(NameOf(item), SummaryOf(item)) { TreatUnmatchedTokensAsErrors = false };
            switch (item)
            {
                case CliCommand typed:
                    typed.Declare(command);
                    command.SetAction(parse => typed.Run(parse, stdout, stderr));
                    texts[command] = typed.Help;
                    break;
                case ICliCommand words:
                    // Its words pass through untouched; it reports its own mistakes.
                    var all = new Argument<string[]>("words") { Arity = ArgumentArity.ZeroOrMore, Hidden = true };
                    command.Add(all);
                    command.SetAction(parse => words.Run(parse.GetResult(all)?.Tokens.Select(t => t.Value).ToArray() ?? [], stdout, stderr));
                    texts[command] = words.Help;
                    break;
            }

            root.Add(command);
        }

        CommandLineErrors.PlainHelp(root);
        foreach (var option in root.Options)
        {
            // The library's help option also applies to subcommands, so this one action serves
            // them all and picks its text by the command matched. Using WriteHelp also gives Run a
            // type to recognise.
            if (option is HelpOption help)
            {
                help.Action = new WriteHelp(parse =>
                {
                    var command = parse.CommandResult.Command;
                    if (texts.TryGetValue(command, out var text))
                    {
                        stdout.WriteLine(text);
                    }
                    else
                    {
                        PrintHelp(stdout, commands);
                    }
                });
            }
            else if (option is VersionOption version)
            {
                version.Action = new WriteHelp(_ => stdout.WriteLine($"{ProgramName} {Version}"));
            }
        }

        return root;
    }

    private static void PrintHelp(TextWriter stdout, IReadOnlyList<object> commands)
    {
        stdout.WriteLine("tavrelo: tools for Tavrelo story authors.");
        stdout.WriteLine();
        stdout.WriteLine("Usage: tavrelo <command> [options]");
        stdout.WriteLine();
        stdout.WriteLine("Commands:");
        foreach (var c in commands)
        {
            // Names are padded to ten characters to line up the summaries: "check" gets five extra
            // spaces, while a longer name is not cut and shifts its own summary.
            stdout.WriteLine($"  {NameOf(c),-10} {SummaryOf(c)}");
        }

        stdout.WriteLine();
        stdout.WriteLine("Options are written --name VALUE or --name=VALUE; --version prints the version.");
        stdout.WriteLine("Run 'tavrelo <command> --help' for a command's options.");
    }

    /// <summary>
    /// The two kinds of command share no base type, hence the switch. Any other object throws here,
    /// before BuildRoot can add it to the tree.
    /// </summary>
    private static string NameOf(object command) => command switch
    {
        CliCommand c => c.Name,
        ICliCommand c => c.Name,
        _ => throw new ArgumentException("not a command", nameof(command)),
    };

    private static string SummaryOf(object command) => command switch
    {
        CliCommand c => c.Summary,
        ICliCommand c => c.Summary,
        _ => "",
    };

    /// <summary>Help and version in this tool's own words, ending the run with 0.</summary>
    private sealed class WriteHelp(Action<ParseResult> write) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            write(parseResult);
            return 0;
        }
    }
}
