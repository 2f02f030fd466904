using System.Globalization;
using Tavrelo.App;
using Tavrelo.ContentHost;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.Desktop;

/// <summary>Start-up of the desktop program: settings, data directory, log, preference store, package, window.</summary>
public static class DesktopProgram
{
    public const string LogFileName = "tavrelo.log";

    public static int Run(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        // Unusable settings are no reason not to play: the built-in ones stand in, and a window says why. Of the
        // file only the record key and the data directory are looked for, so that saved progress still reads.
        string? settingsError = null;
        List<string> rest;
        try
        {
            Settings.Current = Settings.Load(null, args, out rest);
        }
        catch (SettingsException e)
        {
            settingsError = e.Message;
            Console.Error.WriteLine($"Tavrelo: {settingsError}; using the built-in settings.");
            Settings.Current = Settings.LoadDamaged(null, args, out rest);
        }

        foreach (var warning in Settings.Current.Warnings)
        {
            Console.Error.WriteLine($"Tavrelo: warning: {warning}");
        }

        var commandLine = DesktopCommandLine.Parse(rest, out var error);
        if (commandLine == null)
        {
            Console.Error.WriteLine($"Tavrelo: {error}");
            return 2;
        }

        if (commandLine.Help)
        {
            Console.Out.WriteLine(DesktopCommandLine.Usage);
            return 0;
        }

        if (commandLine.Version)
        {
            Console.Out.WriteLine($"Tavrelo {DesktopCommandLine.ProgramVersion}");
            return 0;
        }

        if (Settings.Current.IsRelease)
        {
            Log.MinimumLevel = LogLevel.Error;
        }

        IPreferenceStore store;
        var notices = new StorageNotices();
        try
        {
            DataDirectory.Path = DataDirectory.Default();
            Directory.CreateDirectory(DataDirectory.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tavrelo: cannot use the data directory {DataDirectory.Path}: {e.Message}");
            return 1;
        }

        Log.AttachFile(DataDirectory.Combine(LogFileName));
        store = OpenStore(DataDirectory.Combine(SqlitePreferenceStore.DefaultFileName), notices);
        // Without a usable record key no record reads, and one written now would stand over the one the right
        // key still reads: the store is read and never written, and the reader is told once.
        var unsaved = Settings.Current.RecordKeyProblem is not { } keyProblem ? null
            : settingsError != null ? StorageNotices.SettingsUnreadableText : StorageNotices.NoRecordKeyText(keyProblem);
        if (unsaved != null)
        {
            store = new ReadOnlyPreferenceStore(store);
        }

        Prefs.Store = store;
        PackageStore.Current = new PackageStore(PackageStore.Locate());
        Log.Info($"Tavrelo starting; data in {DataDirectory.Path}, package in {PackageStore.Current.Root}");
        if (settingsError != null)
        {
            // Already on standard error above; this puts it in the log file too.
            var echo = Log.WriteToStandardError;
            Log.WriteToStandardError = false;
            Log.Error($"{settingsError}; using the built-in settings");
            Log.WriteToStandardError = echo;
            // The settings window says it; the lobby does not say it again.
            if (unsaved != null)
            {
                Log.Error(unsaved);
            }
        }
        else if (unsaved != null)
        {
            notices.Show(unsaved);
        }

        // Content and time come from the process itself unless the settings name servers.
        var services = EmbeddedServices.StartAsync(Settings.Current).GetAwaiter().GetResult();
        try
        {
            return RunWindow(commandLine, notices, settingsError, unsaved);
        }
        finally
        {
            // Off the main thread: its queue is no longer drained, so continuations posted there would never run.
            Task.Run(() => services.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Prefs.Store = new MemoryPreferenceStore();
            store.Dispose();
            Log.DetachFile();
        }
    }

    /// <summary>
    /// The store of the data directory. A damaged one is set aside and a new one made, so the next start
    /// works too; one that cannot be opened at all (a full disk, a read-only folder) leaves the game running
    /// from memory. Either way the reader is told.
    /// </summary>
    private static IPreferenceStore OpenStore(string path, StorageNotices notices)
    {
        SqlitePreferenceStore? store = null;
        try
        {
            try
            {
                store = new SqlitePreferenceStore(path);
            }
            catch (PreferenceStoreDamagedException e)
            {
                Log.Error(e.Message);
                var aside = SqlitePreferenceStore.MoveAside(path, DateTime.Now);
                Log.Error($"the damaged preference store was moved to {aside}; a new one is made");
                notices.Show(StorageNotices.DamagedText(aside));
                store = new SqlitePreferenceStore(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or PreferenceStoreDamagedException)
        {
            Log.Error($"the preference store {path} cannot be opened; progress is kept in memory only: {e.Message}");
            notices.Show(StorageNotices.DiskFullText);
            return e is PreferenceStoreDamagedException ? new MemoryPreferenceStore() : SqlitePreferenceStore.ReadOnlyCopy(path);
        }

        store.SaveFailed += _ => notices.Show(StorageNotices.DiskFullText);
        return store;
    }

    private static int RunWindow(DesktopCommandLine commandLine, StorageNotices notices, string? settingsError, string? unsaved)
    {
        var engine = new Engine(new SystemClock());
        notices.Attach(engine);
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(engine.MainThread));
        var settings = Settings.Current;
        var lobby = new LobbyFirstFrame();
        WindowTranscript? watcher = null;
        using var host = new DesktopHost(engine, new DesktopHostOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Frames = commandLine.Frames,
            ScreenshotPath = commandLine.ScreenshotPath,
            ObserveAudio = commandLine.Transcript,
            StopAfterFrame = () =>
            {
                var shown = lobby.Check(engine);
                watcher?.AfterFrame(shown);
                return shown && commandLine.UntilLobby;
            },
        });
        if (!host.Open(out var error))
        {
            Console.Error.WriteLine($"Tavrelo: {error}");
            return 1;
        }

        if (settingsError != null)
        {
            var progress = unsaved != null ? $"{unsaved}. " : "Saved progress reads and is saved as before. ";
            host.ShowWarning("Tavrelo: settings not used",
                $"{settingsError}\n\n{progress}Tavrelo starts with its built-in settings. Fix {Settings.FileName} and start it again to use yours.");
        }

        if (commandLine.Transcript || commandLine.PlayBook != null)
        {
            watcher = new WindowTranscript(host, Console.Out, commandLine.Transcript, commandLine.PlayBook);
            if (commandLine.Transcript)
            {
                watcher.Listen(Console.In);
            }
        }

        using var watching = watcher;

        if (commandLine.Gallery)
        {
            Tavrelo.UI.GalleryScene.Register(engine);
            engine.LoadSceneNow(Tavrelo.UI.GalleryScene.SceneName);
            return host.Run();
        }

        Analytics.Init(settings);
        UrlOpener.Handler = UrlOpener.OpenWithSystem;
        Tavrelo.UI.UILobbyTodayWindow.Quit = host.RequestQuit;
        GameStart.RegisterScenes(engine);
        Tavrelo.Reader.BookReaderScene.Register(engine);
        engine.LoadSceneNow(nameof(ESenceType.Start));
        return host.Run();
    }

    /// <summary>Notes, once, how long after the process started the lobby's first frame was drawn.</summary>
    private sealed class LobbyFirstFrame
    {
        private bool m_seen;

        /// <summary>True from the first frame that drew the lobby with its books shown.</summary>
        public bool Check(Engine engine)
        {
            if (m_seen)
            {
                return true;
            }

            // The entries fill in when they start, a frame after the list is built.
            if (engine.ActiveScene.Name != nameof(ESenceType.Menu)
                || Tavrelo.UI.UIManager.GetWindow<Tavrelo.UI.UILobbyTodayWindow>() is not { m_Content.ChildCount: > 0 } list
                || list.m_Content.GetChild(0).GameObject.GetComponent<Tavrelo.UI.UILobbyRecommend>()?.m_TexName is not { Content.Length: > 0 })
            {
                return false;
            }

            m_seen = true;
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            var seconds = (DateTime.Now - process.StartTime).TotalSeconds;
            var line = string.Format(CultureInfo.InvariantCulture, "lobby first frame {0:F3} s after process start", seconds);
            Log.Info(line);
            Console.Out.WriteLine(line);
            return true;
        }
    }
}
