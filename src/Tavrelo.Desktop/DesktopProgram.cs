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

        Settings.Current = Settings.Load(null, args, out var rest);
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

        if (Settings.Current.IsRelease)
        {
            Log.MinimumLevel = LogLevel.Error;
        }

        SqlitePreferenceStore? store = null;
        try
        {
            DataDirectory.Path = DataDirectory.Default();
            Directory.CreateDirectory(DataDirectory.Path);
            Log.AttachFile(DataDirectory.Combine(LogFileName));
            store = new SqlitePreferenceStore(DataDirectory.Combine(SqlitePreferenceStore.DefaultFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"Tavrelo: cannot use the data directory {DataDirectory.Path}: {e.Message}");
            store?.Dispose();
            Log.DetachFile();
            return 1;
        }

        Prefs.Store = store;
        PackageStore.Current = new PackageStore(PackageStore.Locate());
        Log.Info($"Tavrelo starting; data in {DataDirectory.Path}, package in {PackageStore.Current.Root}");

        // Content and time come from the process itself unless the settings name servers.
        var services = EmbeddedServices.StartAsync(Settings.Current).GetAwaiter().GetResult();
        try
        {
            return RunWindow(commandLine);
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

    private static int RunWindow(DesktopCommandLine commandLine)
    {
        var engine = new Engine(new SystemClock());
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
