/*
 * Launches the child program with dotnet, finding its build output from the running tests' own
 * folder. The caller owns the returned process and talks to it through the redirected streams.
 */
using System.Diagnostics;

namespace Tavrelo.Tests.TestSupport;

/// <summary>Starts the test child program (tests/Tavrelo.Tests.Child) in one of its modes.</summary>
public static class ChildProcess
{
    public static string AssemblyPath
    {
        get
        {
            var dir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            // Separators on both sides keep the marker from matching longer names such as
            // Tavrelo.Tests.Child.
            var marker = $"{Path.DirectorySeparatorChar}Tavrelo.Tests{Path.DirectorySeparatorChar}";
            var at = dir.LastIndexOf(marker, StringComparison.Ordinal);
            Assert.True(at >= 0, $"unexpected test folder {dir}");
            // Swaps just the project folder and keeps the rest, so /a/Tavrelo.Tests/bin/X becomes
            // /a/Tavrelo.Tests.Child/bin/X and both sides share a build configuration.
            var childDir = dir[..at] + $"{Path.DirectorySeparatorChar}Tavrelo.Tests.Child{Path.DirectorySeparatorChar}" + dir[(at + marker.Length)..];
            var path = Path.Combine(childDir, "Tavrelo.Tests.Child.dll");
            Assert.True(File.Exists(path), $"the child program is not built: {path}");
            return path;
        }
    }

    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The assembly path must come first; dotnet hands what follows to the program.
        info.ArgumentList.Add(AssemblyPath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child program");
    }
}
