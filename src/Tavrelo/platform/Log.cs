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
    private static StreamWriter? s_file;
    private static string? s_path;
    private static long s_maxBytes;

    /// <summary>A log file past this size is moved aside (to NAME.1, the older one to NAME.2) and started afresh.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>How many moved-aside log files are kept.</summary>
    public const int KeptFiles = 2;

    /// <summary>Lines below this level are dropped. A release build keeps errors only.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines go to standard error. Tools that own standard error for their reports turn it off.</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>Raised for every line that passes the level filter, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Written;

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
                Console.Error.WriteLine(line);
            }

            if (s_file != null)
            {
                s_file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture));
                s_file.WriteLine(line);
                if (s_file.BaseStream.Position >= s_maxBytes)
                {
                    Rotate();
                }
            }
        }

        Written?.Invoke(level, message);
    }

    /// <summary>Appends every later line to <paramref name="path"/>, creating its folder; past <paramref name="maxBytes"/> the file is rotated.</summary>
    public static void AttachFile(string path, long maxBytes = MaxFileBytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        lock (s_gate)
        {
            s_file?.Dispose();
            s_path = path;
            s_maxBytes = maxBytes;
            s_file = Open(path);
            if (s_file.BaseStream.Position >= maxBytes)
            {
                Rotate();
            }
        }
    }

    public static void DetachFile()
    {
        lock (s_gate)
        {
            s_file?.Dispose();
            s_file = null;
            s_path = null;
        }
    }

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false)) { AutoFlush = true };

    // Under the gate. NAME.1 becomes NAME.2 (the oldest is dropped), NAME becomes NAME.1, and NAME starts empty.
    // A failure to move leaves the lines going to the file as it is: a log must never stop the program.
    private static void Rotate()
    {
        if (s_path is not { } path)
        {
            return;
        }

        try
        {
            s_file?.Dispose();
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

        try
        {
            s_file = Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_file = null;
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[info]",
        LogLevel.Warning => "[warn]",
        _ => "[error]",
    };
}
