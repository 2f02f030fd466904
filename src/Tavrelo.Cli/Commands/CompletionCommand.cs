/*
 * Looks up the completion script for the named shell and writes it to stdout, where the shell can
 * evaluate it; an unknown shell gets an error that lists the known ones.
 */
using System.CommandLine;
using Tavrelo.Platform;

namespace Tavrelo.Cli.Commands;

/// <summary>Prints a shell's completion script for the tool.</summary>
public sealed class CompletionCommand : CliCommand
{
    private readonly Argument<string> m_shell = new("SHELL") { Description = "bash or zsh" };

    public override string Name => "completion";

    public override string Summary => "print the shell completion script (bash or zsh)";

    public override string Help => """
        Usage: tavrelo completion bash|zsh

        Prints a script that completes tavrelo's commands, options and values in that shell. Load it from
        the shell's start-up file:

          bash   eval "$(tavrelo completion bash)"     in ~/.bashrc
          zsh    eval "$(tavrelo completion zsh)"      in ~/.zshrc, after compinit
        """;

    public override void Declare(Command command)
    {
        // The same Shells list completes this argument and fills the error message in Run, so the
        // two agree.
        m_shell.CompletionSources.Add(CompletionScripts.Shells);
        command.Add(m_shell);
    }

    public override int Run(ParseResult parse, TextWriter stdout, TextWriter stderr)
    {
        var shell = parse.GetValue(m_shell) ?? "";
        if (CompletionScripts.For(shell, CliApp.ProgramName) is not { } script)
        {
            return Fail(stderr, $"no completion script for '{shell}' (there are: {string.Join(", ", CompletionScripts.Shells)})");
        }

        // Write adds no line end of its own, so stdout carries the script text exactly as For
        // returned it.
        stdout.Write(script);
        return 0;
    }
}
