namespace Tavrelo.Platform;

/// <summary>The persistent data directory: downloaded resources, the preference store, the log.</summary>
public static class DataDirectory
{
    /// <summary>The directory of this run; the user's data folder + "Tavrelo" unless a setting names another.</summary>
    public static string Path
    {
        get => RunContext.Current.DataPath;
        set => RunContext.Current.DataPath = value;
    }

    public static string Default() => Default(Settings.Current);

    public static string Default(Settings settings)
    {
        var configured = settings.DataDirectory;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return System.IO.Path.GetFullPath(configured);
        }

        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return System.IO.Path.Combine(root, "Tavrelo");
    }

    /// <summary>The full path of a file under the data directory, given with "/" separators.</summary>
    public static string Combine(string relative) =>
        System.IO.Path.Combine(Path, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));
}
