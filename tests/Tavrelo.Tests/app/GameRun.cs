using System.Diagnostics;
using System.Text;
using Tavrelo.App;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.State;
using Tavrelo.Testing;
using Tavrelo.Tests.State;
using Tavrelo.Tests.TestSupport;
using Tavrelo.UI;

namespace Tavrelo.Tests.App;

/// <summary>
/// Whole runs of the game on the headless host, from the "Start" scene, with the real package, a content
/// server on loopback that serves the client table, a loopback time server, and a data directory and
/// preference store that outlive a run so the next one starts where the last stopped.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const string ClientTable = "id\tval\n1\t3\n2\t3\n3\t5\n4\t3\n5\t30\n";
    public const string ClientPath = "p20-cdn/ResourcesDisk/ConfigClient.txt";

    private readonly string m_dir;
    private SqlitePreferenceStore? m_store;

    public GameRun()
    {
        m_dir = Directory.CreateTempSubdirectory("tavrelo-game-").FullName;
        OwnRuns.Restart();
        Settings.Current = StateStore.WithKey(StateStore.Key, StateStore.IV);
        Server.Serve(ClientPath, Encoding.UTF8.GetBytes(ClientTable));
        // The content root as the embedded host serves it: the file list and every book file it names.
        var root = Path.Combine(PackageStore.Locate(), "..", "content");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "ResourcesDisk"), "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative != "ResourcesDisk/ConfigClient.txt")
            {
                Server.Serve("p20-cdn/" + relative, File.ReadAllBytes(file));
            }
        }
        Log.WriteToStandardError = false;
        Log.Written += OnLog;
    }

    public FaultyServer Server { get; } = new();

    public UdpTimeAnswerer TimeServer { get; } = new(r => UdpTimeAnswerer.AnswerAt(DateTime.UtcNow, r));

    public HeadlessHost Host { get; private set; } = null!;

    public List<string> Opened { get; } = [];

    public List<string> Errors { get; } = [];

    public static UserData User => UserDataManager.Instance.m_UserData;

    /// <summary>Starts a run in the "Start" scene: a fresh run of the process, with the stored state of the last.</summary>
    public void Start()
    {
        EndHost();
        OwnRuns.Restart();
        Settings.Current = StateStore.WithKey(StateStore.Key, StateStore.IV);
        NetworkTime.UseTimeServers([TimeServer.Server]);
        DataDirectory.Path = Path.Combine(m_dir, "data");
        GameConst.CDN_URL_DEV = Server.BaseUrl.TrimEnd('/') + "/" + GameConst.DevBasePath;
        GameConst.EmailUrl = "support@tavrelo.example";
        UrlOpener.Handler = Opened.Add;

        Host = new HeadlessHost(1080, 1920);
        m_store = new SqlitePreferenceStore(Path.Combine(m_dir, SqlitePreferenceStore.DefaultFileName));
        Prefs.Store = m_store;
        GameStart.RegisterScenes(Host.Engine);
        BookReaderScene.Register(Host.Engine);
        Host.LoadScene(nameof(ESenceType.Start));
    }

    /// <summary>Runs frames (real time passing too, for the network) until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("The game did not get there in time. Errors: " + string.Join(" | ", Errors));
            }

            Host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    public T? Window<T>() where T : UIWindow => UIManager.GetWindow<T>();

    /// <summary>Starts and waits for the lobby with its book list built.</summary>
    public void StartToLobby()
    {
        Start();
        RunUntil(() => Host.Engine.ActiveScene.Name == "Menu" && Window<UILobbyTodayWindow>() is { } list && list.m_Content!.ChildCount > 0);
        Host.RunFrames(3);
    }

    public void Tap(Component part) => Host.Tap(part.RectTransform!.WorldRect.Center);

    public void Tap(GameObject part) => Host.Tap(part.RectTransform!.WorldRect.Center);

    public void Dispose()
    {
        EndHost();
        Log.Written -= OnLog;
        Log.WriteToStandardError = true;
        Server.Dispose();
        TimeServer.Dispose();
        try
        {
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void EndHost()
    {
        if (Host == null)
        {
            return;
        }

        // Unregisters the singletons on it, so the next run (or test) starts without them.
        GameObject.DestroyImmediate(Host.Engine.Find(GameConst.GlobalObjName));
        Prefs.Store = new MemoryPreferenceStore();
        m_store?.Dispose();
        m_store = null;
        Host.Dispose();
        Host = null!;
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            lock (Errors)
            {
                Errors.Add(text);
            }
        }
    }
}
