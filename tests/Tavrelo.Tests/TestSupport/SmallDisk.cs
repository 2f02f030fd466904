using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Tavrelo.Tests.TestSupport;

/// <summary>
/// A real, small file system (a 2 MB tmpfs mounted for the test, which needs root) that a test can fill to
/// the last byte and free again.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string m_filler;

    private SmallDisk(string path)
    {
        Path = path;
        m_filler = System.IO.Path.Combine(path, "filler");
    }

    public string Path { get; }

    private static readonly Lazy<string> s_cannotMount = new(() =>
    {
        using var probe = TryMount(out var reason);
        return probe == null ? reason : "";
    });

    /// <summary>Why no small disk can be mounted here (not root, say); empty when one can.</summary>
    public static string CannotMountReason => s_cannotMount.Value;

    /// <summary>Mounts the disk; null with the reason when this machine does not allow it.</summary>
    public static SmallDisk? TryMount(out string reason)
    {
        var dir = Directory.CreateTempSubdirectory("tavrelo-smalldisk-").FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", dir);
        if (code != 0)
        {
            Directory.Delete(dir);
            reason = $"mount -t tmpfs failed ({output.Trim()}); run the tests as root";
            return null;
        }

        reason = "";
        return new SmallDisk(dir);
    }

    /// <summary>Writes a file until the disk refuses another byte.</summary>
    public void Fill()
    {
        using var stream = new FileStream(m_filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
            }
        }
        catch (IOException)
        {
        }

        try
        {
            while (true)
            {
                stream.Write(block, 0, 1);
            }
        }
        catch (IOException)
        {
            // Full to the byte.
        }
    }

    public void Free() => File.Delete(m_filler);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using var process = Process.Start(info)!;
            var output = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}

/// <summary>A test that needs a <see cref="SmallDisk"/>: reported as skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (SmallDisk.CannotMountReason.Length > 0)
        {
            Skip = SmallDisk.CannotMountReason;
        }
    }
}
