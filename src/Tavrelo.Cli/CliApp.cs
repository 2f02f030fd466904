using System.Globalization;

namespace Tavrelo.Cli;

/// <summary>The authors' tool: each subcommand is a class registered here by name.</summary>
public static class CliApp
{
    /// <summary>Exit code for bad arguments or a missing input.</summary>
    public const int Usage = 2;

    // Every command class of this assembly, found once, in name order: adding a command is adding a class.
    private static readonly List<ICliCommand> s_commands = typeof(CliApp).Assembly.GetTypes()
        .Where(t => typeof(ICliCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .Select(t => (ICliCommand)Activator.CreateInstance(t)!)
        .OrderBy(c => c.Name, StringComparer.Ordinal)
        .ToList();

    public static IReadOnlyList<ICliCommand> Commands => s_commands;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            PrintHelp(stdout);
            return args.Length == 0 ? Usage : 0;
        }

        var command = s_commands.Find(c => c.Name == args[0]);
        if (command == null)
        {
            stderr.WriteLine($"tavrelo: unknown command '{args[0]}'. Run 'tavrelo --help' for the list.");
            return Usage;
        }

        var rest = args[1..];
        if (rest.Contains("--help") || rest.Contains("-h"))
        {
            stdout.WriteLine(command.Help);
            return 0;
        }

        return command.Run(rest, stdout, stderr);
    }

    private static void PrintHelp(TextWriter stdout)
    {
        stdout.WriteLine("tavrelo: tools for Tavrelo story authors.");
        stdout.WriteLine();
        stdout.WriteLine("Usage: tavrelo <command> [options]");
        stdout.WriteLine();
        stdout.WriteLine("Commands:");
        foreach (var c in s_commands)
        {
            stdout.WriteLine($"  {c.Name,-10} {c.Summary}");
        }

        if (s_commands.Count == 0)
        {
            stdout.WriteLine("  (none yet)");
        }

        stdout.WriteLine();
        stdout.WriteLine("Run 'tavrelo <command> --help' for a command's options.");
    }
}

/// <summary>One subcommand of the tool.</summary>
public interface ICliCommand
{
    string Name { get; }
    string Summary { get; }
    string Help { get; }
    int Run(string[] args, TextWriter stdout, TextWriter stderr);
}
