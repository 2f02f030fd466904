/*
 * Checks how the tool reads its command line and its settings file. Nearly all tests go through
 * Run, which calls CliApp.Run in this process with string writers and hands back the exit code and
 * both outputs. The settings tests put a tavrelo.json into the temporary folder and pass that
 * folder along. The shell tests go further: they save the generated completion script to a file
 * and let a real bash or zsh run it against the built tool.
 */
using System.Diagnostics;
using Tavrelo.Cli.Commands;

namespace Tavrelo.Cli.Tests;

/// <summary>The tool's words: old and new spellings, mistakes, version, completion, and its settings file.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("tavrelo-cmdline-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// The outputs are kept apart so that a test can require one to be empty. A test that passes no
    /// settings directory hands null on to CliApp.
    /// </summary>
    private static (int Code, string Out, string Err) Run(string[] args, string? settingsDirectory = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = CliApp.Run(args, stdout, stderr, settingsDirectory: settingsDirectory);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void An_option_value_may_follow_as_a_word_or_after_an_equals_sign()
    {
        var disk = Path.Combine(m_dir, PackCommand.RootDir);
        Directory.CreateDirectory(disk);
        File.WriteAllText(Path.Combine(disk, "a.txt"), "a");
        var list = Path.Combine(disk, PackCommand.ListName);

        var spaced = Run(["pack", "--content", m_dir]);
        var first = File.ReadAllText(list);
        // The first list is removed so that the later read can only succeed if the '--content='
        // spelling wrote one of its own.
        File.Delete(list);
        var joined = Run(["pack", $"--content={m_dir}"]);

        Assert.Equal((0, ""), (spaced.Code, spaced.Err));
        Assert.Equal((0, ""), (joined.Code, joined.Err));
        Assert.Equal(first, File.ReadAllText(list));
        // The file holds one byte, hence the size 1. This keeps two equally empty lists from
        // counting as a match.
        Assert.Contains("a.txt\t1\t", first, StringComparison.Ordinal);
    }

    /// <summary>
    /// Suggestions come from the commands, from a command's own options and from setting names such
    /// as --DataDirectory. 'frobnicate' is near none of the commands, so its message points to the
    /// help instead.
    /// </summary>
    [Theory]
    [InlineData(new[] { "chek", "tide" }, "tavrelo: unknown command 'chek' (did you mean 'check'?)")]
    [InlineData(new[] { "pack", "--contnet", "x" }, "tavrelo pack: unknown option '--contnet' (did you mean '--content'?)")]
    [InlineData(new[] { "records", "--jsno" }, "tavrelo records: unknown option '--jsno' (did you mean '--json'?)")]
    [InlineData(new[] { "serve", "--port" }, "tavrelo serve: --port needs a value")]
    [InlineData(new[] { "records", "--DataDirectroy", "x" }, "tavrelo records: unknown option '--DataDirectroy' (did you mean '--DataDirectory'?)")]
    [InlineData(new[] { "frobnicate" }, "tavrelo: unknown command 'frobnicate'. Run 'tavrelo --help' for usage.")]
    [InlineData(new[] { "--bogus" }, "tavrelo: unknown option '--bogus'")]
    public void A_mistake_is_named_with_the_nearest_word_and_exits_2(string[] args, string message)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(CliApp.Usage, code);
        // A mistake must leave stdout empty, so that a script reading the output never takes an
        // error text for a result.
        Assert.Equal("", stdout);
        Assert.StartsWith(message, stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_prints_the_program_and_its_version()
    {
        var (code, stdout, _) = Run(["--version"]);
        Assert.Equal(0, code);
        // The part after the three numbers is left open, so a suffix such as '-beta.1' passes.
        Assert.Matches(@"^tavrelo \d+\.\d+\.\d+\S*\r?\n$", stdout);
    }

    [Theory]
    [InlineData(new[] { "--help" }, "Commands:")]
    [InlineData(new[] { "help" }, "Commands:")]
    [InlineData(new[] { "pack", "--help" }, "Usage: tavrelo pack [--content DIR]")]
    [InlineData(new[] { "pack", "-h" }, "Usage: tavrelo pack [--content DIR]")]
    public void Help_keeps_its_old_spellings(string[] args, string text)
    {
        var (code, stdout, _) = Run(args);
        Assert.Equal(0, code);
        Assert.Contains(text, stdout, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("pac", "pack")]
    [InlineData("records --j", "--json")]
    [InlineData("completion ", "zsh")]
    public void The_suggest_directive_answers_what_may_follow(string line, string expected)
    {
        // The number in the directive is the cursor's position, here the end of the line. For
        // 'completion ' it is 11: the trailing space counts, and so the next word is asked for,
        // not the rest of this one.
        var (code, stdout, _) = Run([$"[suggest:{line.Length}]", line]);
        Assert.Equal(0, code);
        // Splitting into lines makes the expected word match a whole suggestion, not a part of a
        // longer one.
        Assert.Contains(expected, stdout.Split('\n', StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// Each case sets by hand the variables the shell would fill in when Tab is pressed, then calls
    /// the completion function and prints what it offers. COMP_CWORD=1 and CURRENT=2 both mean the
    /// word 'rec', because bash counts from 0 and zsh from 1.
    /// </summary>
    [Theory]
    [InlineData("bash", "COMP_LINE=\"tavrelo rec\"; COMP_POINT=${#COMP_LINE}; COMP_WORDS=(tavrelo rec); COMP_CWORD=1; _tavrelo_complete; printf '%s\\n' \"${COMPREPLY[@]}\"")]
    // Outside a completion widget zsh has no compadd: a stand-in prints what it was given.
    [InlineData("zsh", "compadd() { shift; print -l -- \"$@\"; }; words=(tavrelo rec); CURRENT=2; _tavrelo_complete")]
    public void The_shell_script_completes_a_command_through_the_tool(string shell, string complete)
    {
        var (_, script, _) = Run(["completion", shell]);
        // compdef is made an empty function because a plain zsh run has not loaded the completion
        // system that defines it. The raw string replaces only doubled braces, so the shell's own
        // single braces reach the file unchanged.
        var file = Path.Combine(m_dir, "complete." + shell);
        // The script asks the command it completes; here that is the built tool under the same runtime.
        File.WriteAllText(file, $$"""
            compdef() { :; }
            tavrelo() { "{{DotnetHost()}}" "{{Path.Combine(AppContext.BaseDirectory, "Tavrelo.Cli.dll")}}" "$@"; }
            {{script}}
            {{complete}}
            """);
        // The shell has to be installed and on the PATH; Start throws if it cannot be found.
        using var process = Process.Start(new ProcessStartInfo(shell, [file]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();

        // The error stream goes into the failure message, since a broken script usually shows
        // there and leaves the output empty.
        Assert.True(output.Trim() == "records", $"{shell} completed '{output}': {errors}");
    }

    [Fact]
    public void Completion_for_an_unknown_shell_is_a_usage_error()
    {
        var (code, _, stderr) = Run(["completion", "fish"]);
        Assert.Equal(CliApp.Usage, code);
        Assert.Contains("there are: bash, zsh", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_settings_file_is_named_by_line_and_column_and_exits_2()
    {
        File.WriteAllText(Path.Combine(m_dir, "tavrelo.json"), "{\n  \"BuildType\": \"Debug\"\n  \"DataDirectory\": \"x\"\n}\n");

        var (code, stdout, stderr) = Run(["records", "--json"], m_dir);

        Assert.Equal(CliApp.Usage, code);
        Assert.Equal("", stdout);
        Assert.Matches(@"^tavrelo: tavrelo\.json:3:3: .+\r?\n$", stderr);
    }

    [Fact]
    public void An_unknown_setting_is_warned_about_once_and_the_command_still_runs()
    {
        File.WriteAllText(Path.Combine(m_dir, "tavrelo.json"), """{ "DataDirecotry": "x" }""");

        var (code, _, stderr) = Run(["completion", "bash"], m_dir);

        Assert.Equal(0, code);
        // Comparing the whole of stderr proves that the warning appears once and that nothing else
        // is printed.
        Assert.Equal("tavrelo: warning: tavrelo.json: unknown setting 'DataDirecotry' is ignored (did you mean 'DataDirectory'?)", stderr.Trim());
    }

    [Fact]
    public void A_command_that_reads_its_own_words_gets_them_as_typed()
    {
        // The extra command is handed to CliApp.Run, so it goes through the same dispatch as the
        // built-in ones. Its words look like options and would be refused if they were parsed
        // before reaching it.
        var echo = new EchoWords();
        var stdout = new StringWriter();

        var code = CliApp.Run(["echo", "--odd", "x", "--n=3", "-q"], stdout, TextWriter.Null, [echo]);
        var help = new StringWriter();
        // With --help the command itself is not run: it would have echoed '--help', but its Help
        // text comes out instead.
        CliApp.Run(["echo", "--help"], help, TextWriter.Null, [echo]);

        Assert.Equal(7, code);
        Assert.Equal("--odd|x|--n=3|-q", stdout.ToString().Trim());
        Assert.Equal("Usage: tavrelo echo WORDS", help.ToString().Trim());
    }

    private sealed class EchoWords : ICliCommand
    {
        public string Name => "echo";

        public string Summary => "prints its words";

        public string Help => "Usage: tavrelo echo WORDS";

        /// <summary>
        /// The bars show where one word ends and the next begins, so a split '--n=3' would be
        /// visible. The 7 shows that the command's own exit code is passed through.
        /// </summary>
        public int Run(string[] args, TextWriter stdout, TextWriter stderr)
        {
            stdout.WriteLine(string.Join('|', args));
            return 7;
        }
    }

    /// <summary>
    /// The dotnet command sets this variable to its own path for the processes it starts, so the
    /// shell uses the same runtime. Otherwise the one on the PATH is taken.
    /// </summary>
    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
}
