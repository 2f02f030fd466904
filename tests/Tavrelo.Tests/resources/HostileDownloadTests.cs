/*
 * Checks that the download manager survives servers that send too much, too slowly or from the
 * wrong place. The constructor puts a file from an "earlier run" on disk and shortens the stall
 * limit; Load then queues downloads and RunUntil pumps frames until they settle. The main test
 * queues an ordinary file behind the hostile one, so its success shows that the queue moved on,
 * and then checks that the saved file is intact. Two further tests cover a gzip-marked body and a
 * redirect that is allowed.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.Tests.TestSupport;
using static Tavrelo.Resources.ResDownloadMgr;

namespace Tavrelo.Tests.Resources;

/// <summary>Downloads against a server that lies about sizes, never ends, stalls, compresses or redirects away.</summary>
public sealed class HostileDownloadTests : IDisposable
{
    /// <summary>
    /// Serves both as the requested path and as the path under the data folder, so an attack on it
    /// aims at a file that already exists.
    /// </summary>
    private const string Saved = "ResourcesDisk/Books/a/bg/night.jpg";
    private static readonly byte[] s_savedBytes = Encoding.UTF8.GetBytes("the picture saved by an earlier run");

    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;
    private readonly HostileServer m_server = new();
    /// <summary>
    /// A second server on its own port, used as the target of a forbidden redirect. Its hit count
    /// shows whether the redirect was followed.
    /// </summary>
    private readonly HostileServer m_elsewhere = new();
    private readonly ResDownloadMgr m_mgr;
    private readonly string m_data = Directory.CreateTempSubdirectory("tavrelo-hostile-").FullName;

    public HostileDownloadTests()
    {
        // The dispatcher is static, so listeners left by another test would otherwise hear this
        // one's events.
        EvtDispatcher.Reset();
        DataDirectory.Path = m_data;
        m_engine = new Engine(m_clock);
        var global = new GameObject("GlobalObj");
        global.AddComponent<TimerHeap>();
        m_mgr = global.AddComponent<ResDownloadMgr>();
        // Short enough to keep the tests quick, and well below the two-second gaps of the
        // trickling server. The frame clock stands still during a request, so this limit has to be
        // measured in real time.
        m_mgr.StallLimit = TimeSpan.FromSeconds(0.5);
        // WriteAllBytes creates no folders, so the parent must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(m_data, Saved))!);
        File.WriteAllBytes(Path.Combine(m_data, Saved), s_savedBytes);
    }

    public void Dispose()
    {
        m_server.Dispose();
        m_elsewhere.Dispose();
        EvtDispatcher.Reset();
        Directory.Delete(m_data, recursive: true);
    }

    private static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    private void RunUntil(Func<bool> done, int maxFrames = 4000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            // True when there is no request as well as when the current one is done. Game time
            // therefore passes only between requests, which lets retry waits elapse without ageing
            // a running transfer.
            if (m_mgr.GetCurWebRequest() is not { IsDone: false })
            {
                m_clock.Advance(0.25);
            }

            m_engine.RunFrame();
            Thread.Sleep(2);
        }

        Assert.True(done(), "the downloads did not finish");
    }

    private DownloadFileInfo Load(string url, int listedSize, string md5 = "")
    {
        var info = m_mgr.StartLoad(url, m_server.BaseUrl, md5);
        // Stands in for the size a list row would give. It is set before the next frame runs;
        // callers pass 0 for files that have no listed size.
        info.size = listedSize;
        return info;
    }

    /// <summary>
    /// Each text must match a case in the switch below, because an unmatched one would set up no
    /// hostile route at all.
    /// </summary>
    public static TheoryData<string> Attacks =>
    [
        "endless body",
        "body larger than listed",
        "content length of a terabyte",
        "one byte every two seconds",
        "endless list",
        "redirect to another port",
    ];

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_hostile_answer_fails_its_attempts_the_queue_moves_on_and_the_saved_file_is_untouched(string attack)
    {
        var path = Saved;
        var listed = 100;
        switch (attack)
        {
            case "endless body":
                m_server.Endless(path);
                break;
            case "body larger than listed":
                // 5000 bytes against 100 listed.
                m_server.Serve(path, new byte[5000]);
                break;
            case "content length of a terabyte":
                m_server.Route(path, async (s, t) =>
                {
                    // The promise alone must end the attempt: the body is a trickle that would take years.
                    await HostileServer.Head(s, 200, 1_000_000_000_000, "", t);
                    await s.FlushAsync(t);
                    // Holds the connection open until the server's token is cancelled, so only the
                    // client can end the attempt earlier.
                    await Task.Delay(Timeout.Infinite, t);
                });
                break;
            case "one byte every two seconds":
                // 100 bytes at two seconds each would take 200 seconds. Bytes do keep coming, but
                // each gap is four times the stall limit.
                m_server.Trickle(path, listed, TimeSpan.FromSeconds(2));
                break;
            case "endless list":
                path = "ResourcesDisk/FileSystem.txt";
                // There is no listed size to compare with, so the endless body has to be stopped
                // by some other limit.
                listed = 0;
                m_server.Endless(path);
                break;
            case "redirect to another port":
                path = "ResourcesDisk/ConfigClient.txt";
                listed = 0;
                // The other server gives a perfectly good answer, so following the redirect would
                // make the download succeed and the test fail.
                m_elsewhere.Serve(path, Encoding.UTF8.GetBytes("id\tvalue\n"));
                m_server.Redirect(path, m_elsewhere.BaseUrl + path);
                break;
        }

        var next = Encoding.UTF8.GetBytes("the next file in the queue");
        m_server.Serve("ResourcesDisk/next.txt", next);
        var hostile = Load(path, listed);
        var following = Load("ResourcesDisk/next.txt", next.Length, Md5(next));

        // Waiting for the second file is enough: it comes after the hostile one in the queue,
        // which must have used up its attempts by then.
        RunUntil(() => following.status != EResDownloadStatus.Loading);
        Assert.Equal(EResDownloadStatus.Failed, hostile.status);
        // Each attempt costs exactly one request, so the attacks are retried like other failures
        // and then dropped.
        Assert.Equal(MaxAttempts, m_server.Hits(path));
        Assert.Equal(0, m_elsewhere.Hits(path));
        Assert.Equal(EResDownloadStatus.Success, following.status);
        Assert.Equal(s_savedBytes, File.ReadAllBytes(Path.Combine(m_data, Saved)));
        // Neither an endless body nor a refused redirect may leave a file behind, not even a
        // partial one.
        Assert.False(File.Exists(Path.Combine(m_data, "ResourcesDisk/FileSystem.txt")));
        Assert.False(File.Exists(Path.Combine(m_data, "ResourcesDisk/ConfigClient.txt")));
    }

    [Fact]
    public void A_body_marked_gzip_is_kept_as_sent_and_checked_as_listed()
    {
        // Ten megabytes of zeros compress to about ten kilobytes: decompressing would turn a small listed
        // file into a large one.
        using var packed = new MemoryStream();
        // The inner block closes the gzip stream before ToArray, because the end of the data is
        // written only on closing. leaveOpen keeps the memory stream open for that call.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(new byte[10 * 1024 * 1024]);
        }

        var body = packed.ToArray();
        m_server.Serve(Saved, body, "Content-Encoding: gzip\r\n");
        // Size and digest are those of the packed bytes, so a client that unpacked the body would
        // fail both checks.
        var info = Load(Saved, body.Length, Md5(body));
        RunUntil(() => info.status != EResDownloadStatus.Loading);

        Assert.Equal(EResDownloadStatus.Success, info.status);
        Assert.Equal(1, m_server.Hits(Saved));
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(m_data, Saved)));
    }

    [Fact]
    public void A_redirect_on_the_same_host_and_port_is_followed()
    {
        var body = Encoding.UTF8.GetBytes("id\tvalue\n");
        m_server.Serve("moved/ConfigClient.txt", body);
        // The target is a path without a host, so it resolves to the same server and port.
        m_server.Redirect("ResourcesDisk/ConfigClient.txt", "/moved/ConfigClient.txt");
        var info = Load("ResourcesDisk/ConfigClient.txt", 0);
        RunUntil(() => info.status != EResDownloadStatus.Loading);

        Assert.Equal(EResDownloadStatus.Success, info.status);
        // The file is saved under the name that was asked for, not under the redirect's target.
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(m_data, "ResourcesDisk/ConfigClient.txt")));
    }
}
