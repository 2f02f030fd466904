using System.CommandLine;

namespace Tavrelo.Cli;

/// <summary>
/// One subcommand of the tool. It declares its own options and arguments on the parser's command and runs
/// from the parse, so adding a command stays adding a class.
/// </summary>
public abstract class CliCommand
{
    public abstract string Name { get; }
    public abstract string Summary { get; }

    /// <summary>The text of <c>tavrelo NAME --help</c>.</summary>
    public abstract string Help { get; }

    /// <summary>Adds this command's options and arguments to <paramref name="command"/>.</summary>
    public abstract void Declare(Command command);

    /// <summary>Runs with the words already parsed; returns the exit code.</summary>
    public abstract int Run(ParseResult parse, TextWriter stdout, TextWriter stderr);

    /// <summary>Runs this command on <paramref name="args"/> (the words after its name) as the tool would.</summary>
    public int Run(string[] args, TextWriter stdout, TextWriter stderr) => CliApp.Run([Name, .. args], stdout, stderr, [this]);

    /// <summary>The usage error of this command: one line naming the problem and where the options are told.</summary>
    protected int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"tavrelo {Name}: {message}. Run 'tavrelo {Name} --help' for usage.");
        return CliApp.Usage;
    }
}

/// <summary>A command that still reads its own words: they reach it as they were typed.</summary>
public interface ICliCommand
{
    string Name { get; }
    string Summary { get; }
    string Help { get; }
    int Run(string[] args, TextWriter stdout, TextWriter stderr);
}
