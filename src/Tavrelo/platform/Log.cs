using System.Globalization;
using System.Text;

namespace Tavrelo.Platform;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>
/// The platform log: information, warning and error lines to standard error and, once a file is
/// attached, to a log file. Texts are written exactly as given; only the level prefix is added.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static readonly UTF8Encoding s_utf8 = new(false);
    private static string? s_path;
    private static FileStream? s_file;
    private static long s_dropped;
    private static long s_retryAt;
    private static long s_maxBytes = MaxFileBytes;

    /// <summary>How long after a refused write the file is tried again.</summary>
    private const long RetryMilliseconds = 1000;

    /// <summary>A log file past this size is moved aside (to NAME.1, the older one to NAME.2) and started afresh.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>How many moved-aside log files are kept.</summary>
    public const int KeptFiles = 2;

    /// <summary>Lines below this level are dropped. A release build keeps errors only.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines go to standard error. Tools that own standard error for their reports turn it off.</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>
    /// Raised for every line of the current run that passes the level filter, on the thread that logged it: a
    /// listener hears the run it subscribed in, so two runs at once each hear only their own lines.
    /// </summary>
    public static event Action<LogLevel, string>? Written
    {
        add => RunContext.Current.LogWritten += value;
        remove => RunContext.Current.LogWritten -= value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        var line = $"{Prefix(level)} {message}";
        lock (s_gate)
        {
            if (WriteToStandardError)
            {
                try
                {
                    Console.Error.WriteLine(line);
                }
                catch (IOException)
                {
                    // Standard error may be a file on the same full disk; the line still goes to the log file.
                }
            }

            WriteToFile(line);
        }

        RunContext.Current.RaiseLogWritten(level, message);
    }

    /// <summary>
    /// Appends every later line to <paramref name="path"/>, creating its folder. A file that cannot be
    /// opened or written (a full disk, a read-only folder) drops the lines and is tried again later. Past
    /// <paramref name="maxBytes"/> the file is rotated.
    /// </summary>
    public static void AttachFile(string path, long maxBytes = MaxFileBytes)
    {
        lock (s_gate)
        {
            CloseFile();
            s_path = Path.GetFullPath(path);
            s_maxBytes = maxBytes;
            s_dropped = 0;
            s_retryAt = 0;
            if (TryOpen() && s_file!.Length >= s_maxBytes)
            {
                Rotate();
            }
        }
    }

    public static void DetachFile()
    {
        lock (s_gate)
        {
            CloseFile();
            s_path = null;
        }
    }

    /// <summary>Lines dropped since the file last took one.</summary>
    public static long DroppedLines
    {
        get
        {
            lock (s_gate)
            {
                return s_dropped;
            }
        }
    }

    private static void WriteToFile(string line)
    {
        if (s_path == null)
        {
            return;
        }

        if (s_file == null && (Environment.TickCount64 < s_retryAt || !TryOpen()))
        {
            s_dropped++;
            return;
        }

        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);
        var text = stamp + line + "\n";
        if (s_dropped > 0)
        {
            text = $"{stamp}[warn] {s_dropped} log lines were dropped: the disk was full or the folder read-only\n" + text;
        }

        try
        {
            s_file!.Write(s_utf8.GetBytes(text));
            s_file.Flush();
            s_dropped = 0;
            if (s_file.Position >= s_maxBytes)
            {
                Rotate();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_dropped++;
            CloseFile();
            s_retryAt = Environment.TickCount64 + RetryMilliseconds;
        }
    }

    private static bool TryOpen()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(s_path!)!);
            s_file = new FileStream(s_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_retryAt = Environment.TickCount64 + RetryMilliseconds;
            return false;
        }
    }

    // Under the gate. NAME.1 becomes NAME.2 (the oldest is dropped), NAME becomes NAME.1, and NAME starts empty.
    // A failure to move leaves the lines going to the file as it is: a log must never stop the program.
    private static void Rotate()
    {
        if (s_path is not { } path)
        {
            return;
        }

        CloseFile();
        try
        {
            for (var i = KeptFiles; i >= 1; i--)
            {
                var from = i == 1 ? path : $"{path}.{i - 1}";
                if (File.Exists(from))
                {
                    File.Move(from, $"{path}.{i}", overwrite: true);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        TryOpen();
    }

    private static void CloseFile()
    {
        try
        {
            s_file?.Dispose();
        }
        catch (IOException)
        {
            // Its buffer is one byte: nothing is held back that a failed close could lose.
        }

        s_file = null;
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[info]",
        LogLevel.Warning => "[warn]",
        _ => "[error]",
    };
}
