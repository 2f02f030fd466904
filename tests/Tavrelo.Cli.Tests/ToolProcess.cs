using System.Diagnostics;

namespace Tavrelo.Cli.Tests;

/// <summary>The built tool as its own process, as authors run it.</summary>
internal static class ToolProcess
{
    /// <summary>Runs the tool beside this test in <paramref name="workingDirectory"/>; answers its exit code and output.</summary>
    public static (int Code, string Stdout, string Stderr) Run(string workingDirectory, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tavrelo.Cli.exe" : "Tavrelo.Cli");
        var start = new ProcessStartInfo(exe) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout.Replace("\r", "", StringComparison.Ordinal), stderr.Result);
    }
}
