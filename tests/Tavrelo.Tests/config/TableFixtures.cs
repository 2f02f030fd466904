/*
 * Two disposable helpers for tests, each changing process-facing platform state for its own
 * lifetime and putting back what it found. The log helper gathers error text while the echo to
 * standard error is off; the package helper writes files into a new temporary folder and indexes
 * it as the current package. Hold both in a using, since the old state comes back in Dispose.
 */
using Tavrelo.Platform;

namespace Tavrelo.Tests.Config;

/// <summary>Collects the platform log's error lines while alive.</summary>
internal sealed class ErrorLog : IDisposable
{
    private readonly bool m_toStandardError = Log.WriteToStandardError;

    public ErrorLog()
    {
        Log.Written += OnWritten;
        Log.WriteToStandardError = false;
    }

    public List<string> Errors { get; } = [];

    public void Dispose()
    {
        Log.Written -= OnWritten;
        Log.WriteToStandardError = m_toStandardError;
    }

    private void OnWritten(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            Errors.Add(text);
        }
    }
}

/// <summary>A package in a temporary folder, made the current package while alive.</summary>
internal sealed class TempPackage : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this is the store from before
    /// Activate replaces it.
    /// </summary>
    private readonly PackageStore m_previous = PackageStore.Current;

    public TempPackage(params (string Path, string Text)[] files)
    {
        Root = Directory.CreateTempSubdirectory("tavrelo-tables-").FullName;
        foreach (var (path, text) in files)
        {
            Write(path, text);
        }

        Activate();
    }

    public string Root { get; }

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Re-indexes the folder after more files were written.</summary>
    public void Activate() => PackageStore.Current = new PackageStore(Root);

    public void Dispose()
    {
        // The old store is current again before the folder of the temporary one disappears.
        PackageStore.Current = m_previous;
        Directory.Delete(Root, recursive: true);
    }
}
