using Tavrelo.Cli.Commands;
using Tavrelo.Config;
using Tavrelo.ContentHost;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.State;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// The game booted headlessly over the sample package, a fresh data folder and the bundled content served by
/// an in-process content host: what a new user has after start-up, with the book list and opening balances.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    private readonly string m_data = Directory.CreateTempSubdirectory("tavrelo-play-").FullName;
    private readonly SqlitePreferenceStore m_store;
    private bool m_serverStopped;

    public PlayFixture(int pixelWidth = 1080, int pixelHeight = 1920)
    {
        var package = PackageStore.Locate();
        PackageStore.Current = new PackageStore(package);
        DataDirectory.Path = m_data;
        Server = new ContentServer(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(package))!, "content"));
        GameConst.editorMode = false;
        GameConst.ProjectType = 1;
        GameConst.CDN_URL_DEV = Task.Run(() => Server.StartAsync()).GetAwaiter().GetResult() ?? "";
        m_store = new SqlitePreferenceStore(Path.Combine(m_data, SqlitePreferenceStore.DefaultFileName));
        Prefs.Store = m_store;
        Host = new HeadlessHost(pixelWidth, pixelHeight);
        PlaySession.Boot(Host);
        Session = new PlaySession(Host, Lines.Add);
        Assert.True(Session.WaitForFiles());
        Assert.True(Session.GiveOpeningBalances());
        UIBookGameWindow.OpenShop = () => Shops++;
    }

    public HeadlessHost Host { get; }
    public PlaySession Session { get; }
    public ContentServer Server { get; }
    public List<string> Lines { get; } = [];
    public int Shops { get; private set; }

    public static BookData Book(string name) =>
        Def.Get()!.m_BookDataManager.GetBook(Def.Get()!.ConfigBookData.FindByResourceName(name)!.id);

    /// <summary>Stops serving, so that every request from now on fails.</summary>
    public void StopServer()
    {
        m_serverStopped = true;
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Host.Dispose();
        m_store.Dispose();
        if (!m_serverStopped)
        {
            Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }

        Directory.Delete(m_data, recursive: true);
    }
}
