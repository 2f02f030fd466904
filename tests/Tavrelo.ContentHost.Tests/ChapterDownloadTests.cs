/*
 * Builds a small content tree with a matching file list, serves it over HTTP, and drives the
 * engine frame by frame until a batch of four files has been downloaded. It then boots a second
 * engine over the same data folder and expects the same batch to finish with nothing to fetch.
 * Settings go through static fields, so they must be in place before Boot, and the server address
 * before the first RunUntil.
 */
using System.Security.Cryptography;
using System.Text;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;

namespace Tavrelo.ContentHost.Tests;

/// <summary>A chapter's files fetched by the real download path from a real server: the content host and nginx.</summary>
public sealed class ChapterDownloadTests : IDisposable
{
    private readonly string m_content = Directory.CreateTempSubdirectory("tavrelo-content-").FullName;
    private readonly string m_data = Directory.CreateTempSubdirectory("tavrelo-data-").FullName;
    private readonly ManualClock m_clock = new();
    private readonly List<string> m_names = [];
    /// <summary>
    /// Set by Boot and replaced on each boot; RunUntil drives whichever engine was booted last.
    /// </summary>
    private Engine m_engine = null!;

    public ChapterDownloadTests()
    {
        DataDirectory.Path = m_data;
        GameConst.editorMode = false;
        GameConst.ProjectType = 1;
        // A fixed seed gives the same bytes, and so the same hashes, on each run.
        var random = new Random(7);
        var list = new StringBuilder(FileList.Header);
        foreach (var (name, size) in new[] { ("books/q/bg/bg_hall.jpg", 180_000), ("books/q/music/rain.mp3", 90_000), ("books/Common/icon/face_thumb/Q_anna_1_1_thumb.png", 9_000), ("books/q/bg/bg_yard.jpg", 120_000) })
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            var path = Path.Combine(m_content, "ResourcesDisk", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            // One tab-separated row per file: name, size in bytes, MD5 in upper-case hex, then 0.
            // The hash is taken from the very bytes written to disk.
            list.Append($"{name}\t{size}\t{Convert.ToHexString(MD5.HashData(bytes))}\t0\n");
            // The batch asks for files without their extension, so "books/q/bg/bg_hall.jpg" is
            // kept as "books/q/bg/bg_hall".
            m_names.Add(name[..name.LastIndexOf('.')]);
        }

        File.WriteAllText(Path.Combine(m_content, "ResourcesDisk", "FileSystem.txt"), list.ToString());
    }

    public void Dispose()
    {
        Directory.Delete(m_content, recursive: true);
        Directory.Delete(m_data, recursive: true);
    }

    public static TheoryData<string> Servers => ["content host", "nginx"];

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_fresh_device_downloads_a_chapter_with_steady_progress_and_a_second_run_downloads_nothing(string server)
    {
        // At most one of the two servers is created; a using declaration skips the null one.
        await using var host = server == "content host" ? new ContentServer(m_content) : null;
        using var nginx = server == "nginx" && !OperatingSystem.IsWindows() ? new NginxServer(m_content) : null;
        GameConst.CDN_URL_DEV = host != null ? (await host.StartAsync())! : nginx?.BaseUrl ?? "";
        Assert.NotEqual("", GameConst.CDN_URL_DEV);

        var mgr = Boot();
        RunUntil(() => mgr.IsReady());
        var batch = new ResDownloadList();
        m_names.ForEach(batch.AddFile);
        var done = false;
        batch.DownloadStart(() => done = true);
        // The first sample is taken before any frame has run, which is why it must be 0.
        var progress = new List<float> { batch.GetProgress() };
        RunUntil(() =>
        {
            progress.Add(batch.GetProgress());
            return done;
        });

        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        // Equal neighbours pass, since a frame may bring no new bytes; only a drop breaks the
        // sorted order.
        Assert.True(progress.SequenceEqual(progress.Order()), "progress went back");
        Assert.True(batch.mLoadedFileList.TrueForAll(f => f.status == EResDownloadStatus.Success));
        var local = File.ReadAllText(Path.Combine(m_data, "ResourcesDisk", "LocalFileSystem.txt"));
        foreach (var name in m_names)
        {
            Assert.Contains(name, local, StringComparison.Ordinal);
            Assert.True(mgr.diskFileSystem!.IsFileExistsInFileList(name));
        }

        // The data folder is kept while the engine and its components are new, as when an app
        // restarts.
        var restarted = Boot();
        RunUntil(() => restarted.IsReady());
        var again = new ResDownloadList();
        m_names.ForEach(again.AddFile);
        var completedAtOnce = false;
        again.DownloadStart(() => completedAtOnce = true);
        // No frame runs after DownloadStart, so the callback must have fired inside that call.
        Assert.True(completedAtOnce);
        Assert.Empty(again.mFileList);
    }

    private FileSystemMgr Boot()
    {
        m_engine = new Engine(m_clock);
        var global = new GameObject("GlobalObj");
        global.AddComponent<TimerHeap>();
        global.AddComponent<ResDownloadMgr>();
        return global.AddComponent<FileSystemMgr>();
    }

    /// <summary>
    /// Allows up to 3000 frames, 50 seconds on the manual clock. The 1 ms sleep gives the real
    /// server and sockets time to work, as the manual clock does not wait for them. The condition
    /// is called again after it first holds, so it must bear repeated calls.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        for (var i = 0; i < 3000 && !done(); i++)
        {
            m_clock.Advance(1.0 / 60);
            m_engine.RunFrame();
            Thread.Sleep(1);
        }

        Assert.True(done(), "the downloads did not finish");
    }
}
