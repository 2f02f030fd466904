/*
 * Drives the disk file system through whole runs against a loopback server that can be told to
 * misbehave. Tests that need the network first call Publish, which serves files and a list naming
 * them, then Boot, which builds an engine with the managers, and then RunUntil, which pumps frames
 * until a condition holds. The data folder outlives a Boot, so a second Boot acts as a restart
 * that finds the files already saved. Settings and the log event are static, so the constructor
 * points them at this test and Dispose unhooks the log.
 */
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.Tests.TestSupport;

namespace Tavrelo.Tests.Resources;

/// <summary>The disk root against a real HTTP content server on loopback.</summary>
public sealed class FileSystemTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly FaultyServer m_server = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so each test starts with its own empty folder.
    /// </summary>
    private readonly string m_data = Directory.CreateTempSubdirectory("tavrelo-fs-").FullName;
    private readonly List<string> m_errors = [];
    /// <summary>
    /// Published bytes by listed name, kept so that a test can rebuild a list row with the right
    /// digest.
    /// </summary>
    private readonly Dictionary<string, byte[]> m_files = [];
    /// <summary>
    /// Set by Boot. RunUntil uses it, so a test must call Boot before it waits for anything.
    /// </summary>
    private Engine m_engine = null!;

    public FileSystemTests()
    {
        DataDirectory.Path = m_data;
        GameConst.editorMode = false;
        GameConst.ProjectType = 1;
        GameConst.CDN_URL_DEV = m_server.BaseUrl;
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting errors from later tests.
        Log.Written -= OnLog;
        m_server.Dispose();
        Directory.Delete(m_data, recursive: true);
    }

    private void OnLog(LogLevel level, string text)
    {
        // Only errors are kept, so a test can compare the whole list exactly without lines of
        // lower levels disturbing it.
        if (level == LogLevel.Error)
        {
            m_errors.Add(text);
        }
    }

    private static byte[] Picture(SKColor color, SKEncodedImageFormat format)
    {
        // Width and height differ so that swapped dimensions would show up in an assertion.
        using var bitmap = new SKBitmap(8, 6);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(format, 90).ToArray();
    }

    /// <summary>Puts files on the server with a remote list naming them.</summary>
    private void Publish(params (string Name, byte[] Bytes)[] files)
    {
        var list = new StringBuilder(FileList.Header);
        foreach (var (name, bytes) in files)
        {
            m_files[name] = bytes;
            m_server.Serve("ResourcesDisk/" + name, bytes);
            // A row is name, byte count, MD5 and a number, split by tabs. For bad.jpg with the
            // single byte 9 the count column is 1. ToHexString writes the digest in upper case,
            // which matters because the download manager's comparison is case-sensitive.
            list.Append($"{name}\t{bytes.Length}\t{Convert.ToHexString(MD5.HashData(bytes))}\t1700000000\n");
        }

        m_server.Serve("ResourcesDisk/FileSystem.txt", Encoding.UTF8.GetBytes(list.ToString()));
    }

    /// <summary>A fresh run: a new engine and global object with the download and file-system managers.</summary>
    private FileSystemMgr Boot()
    {
        // The game object below is given no engine, so the engine has to be created before it.
        m_engine = new Engine(m_clock);
        var global = new GameObject("GlobalObj");
        global.AddComponent<TimerHeap>();
        global.AddComponent<ResDownloadMgr>();
        return global.AddComponent<FileSystemMgr>();
    }

    private void RunUntil(Func<bool> done, int maxFrames = 400)
    {
        // The condition is tested before each frame, so one that already holds costs no frame. 400
        // frames are at most 100 seconds of game time.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            m_clock.Advance(0.25);
            m_engine.RunFrame();
            // Transfers run in real time beside the frames; without the pause the frames could run
            // out before the server has answered.
            Thread.Sleep(2);
        }

        // The condition is evaluated once more here, so it must still hold when asked again after
        // it has ended the loop.
        Assert.True(done(), "the condition never held");
    }

    [Fact]
    public void Nothing_is_listed_before_the_remote_list_and_a_downloaded_file_is_not_fetched_again_after_a_restart()
    {
        var bg = Picture(SKColors.Teal, SKEncodedImageFormat.Jpeg);
        Publish(("books/a/bg/bg-a-night.jpg", bg), ("books/a/music/rain.mp3", [1, 2, 3]));
        var mgr = Boot();
        var disk = mgr.diskFileSystem!;
        // With no list yet, a lookup answers false and a download answers null instead of queueing
        // a request.
        Assert.False(disk.IsFileExistsInFileList("books/a/bg/bg-a-night"));
        Assert.Null(disk.DownloadFile("books/a/bg/bg-a-night", true));

        RunUntil(() => mgr.IsReady());
        var loads = 0;
        // The name's "-" is looked up as "/", as the list's keys are.
        mgr.LoadFileFromDisk("books-a-bg-bg-a-night", () => loads++);
        var info = disk.DownloadFile("books/a/bg/bg/a/night", true);
        Assert.NotNull(info);
        // No frame has run since the download was asked for, so this size can only come from the
        // list row, not from received bytes.
        Assert.Equal(bg.Length, info.size);
        RunUntil(() => loads == 1);
        Assert.Equal(EResDownloadStatus.Success, info.status);
        Assert.True(disk.IsFileExistsInFileList("books/a/bg/bg-a-night"));
        // Null means there is nothing to fetch: the file is listed and already on disk.
        Assert.Null(mgr.DownLoadFile(disk, "books/a/bg/bg-a-night", _ => loads++));
        Assert.NotNull(mgr.GetTexture("books/a/bg/bg-a-night.jpg"));
        // The listed file is "books/a/bg/bg-a-night.jpg"; a name in other letter case still finds it.
        Assert.NotNull(mgr.GetTexture("Books/A/bg/BG-a-night"));
        // The name is listed, but it is a sound that was not downloaded, so there is no picture to
        // return.
        Assert.Null(mgr.GetTexture("books/a/music/rain"));
        // The full path takes its extension from the list, even though the file is not on disk
        // yet. Slashes are evened out on both sides because Path.Combine uses the platform's own
        // separator.
        Assert.Equal(Path.Combine(m_data, "ResourcesDisk/books/a/music/rain.mp3").Replace('\\', '/'), disk.GetFullPath("books/a/music/rain").Replace('\\', '/'));

        var hits = m_server.Hits("ResourcesDisk/books/a/bg/bg-a-night.jpg");
        // This replaces m_engine, so from here RunUntil drives only the new run. The data folder
        // is the same, which is what makes it a restart.
        var restarted = Boot();
        RunUntil(() => restarted.IsReady());
        var again = 0;
        restarted.LoadFileFromDisk("books/a/bg/bg-a-night", () => again++);
        // No frame runs between the call and this check, so for a saved file the callback has to
        // come before LoadFileFromDisk returns.
        Assert.Equal(1, again);
        Assert.Equal(hits, m_server.Hits("ResourcesDisk/books/a/bg/bg-a-night.jpg"));
        Assert.Null(restarted.DownLoadFile(restarted.diskFileSystem!, "books/a/nothere", _ => { }));
    }

    [Fact]
    public void A_file_listed_under_an_alias_name_is_read_from_where_its_download_saved_it()
    {
        byte[] music = [7, 7, 7, 7];
        // The listed name has dashes where the request below has slashes. Both lead to the same
        // entry, but the file is saved under the listed name.
        Publish(("Books-QuietLine-music-x.mp3", music));
        var mgr = Boot();
        RunUntil(() => mgr.IsReady());
        var disk = mgr.diskFileSystem!;
        var info = disk.DownloadFile("Books/QuietLine/music/x", true)!;
        RunUntil(() => info.status != EResDownloadStatus.Loading);

        // The music and sound commands and the sound manager ask for the resource path with ".mp3".
        var path = ((DiskStream)disk.stream).GetFilePath("Books/QuietLine/music/x", ".mp3");
        Assert.Equal(music, File.ReadAllBytes(path));
        // The result is one flat file in ResourcesDisk, not a Books/QuietLine/music folder: a path
        // built from the requested name would miss it.
        Assert.Equal(Path.Combine(m_data, "ResourcesDisk", "Books-QuietLine-music-x.mp3"), path);
    }

    /// <summary>
    /// Needs no server or engine: the files are written straight to disk and read through a
    /// DiskStream of its own.
    /// </summary>
    [Fact]
    public void Pictures_try_jpg_then_png_are_cached_and_sprites_are_new_each_time()
    {
        var dir = Path.Combine(m_data, "ResourcesDisk", "icons");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "face.png"), Picture(SKColors.Red, SKEncodedImageFormat.Png));
        // The two "both" files differ in colour, so one pixel tells which was opened. Blue for the
        // bare name shows that jpg is tried first, and red for "both.png" shows that a given
        // extension is respected.
        File.WriteAllBytes(Path.Combine(dir, "both.jpg"), Picture(SKColors.Blue, SKEncodedImageFormat.Jpeg));
        File.WriteAllBytes(Path.Combine(dir, "both.png"), Picture(SKColors.Red, SKEncodedImageFormat.Png));
        File.WriteAllBytes(Path.Combine(dir, "broken.jpg"), [1, 2, 3]);
        var stream = new DiskStream(m_data);

        var face = stream.GetTexture("icons/face");
        Assert.NotNull(face);
        Assert.Equal((8, 6), (face.Width, face.Height));
        // JPEG is lossy, so the colour is compared with a threshold and not exactly.
        Assert.True(stream.GetTexture("icons/both")!.Image!.PeekPixels().GetPixelColor(1, 1).Blue > 200);
        Assert.True(stream.GetTexture("icons/both.png")!.Image!.PeekPixels().GetPixelColor(1, 1).Red > 200);

        // With the file gone, only a cache can still return the same texture object.
        File.Delete(Path.Combine(dir, "face.png"));
        Assert.Same(face, stream.GetTexture("icons/face"));
        var s1 = stream.GetSprite("icons/face");
        var s2 = stream.GetSprite("icons/face");
        Assert.NotSame(s1, s2);
        // Sprites are separate objects over one shared texture, so a change to the texture would
        // show in both.
        Assert.Same(s1!.Texture, s2!.Texture);

        Assert.Null(stream.GetTexture("icons/broken"));
        Assert.Null(stream.GetTexture("icons/missing"));
        // The broken picture also gives null but logs no error; only the missing one does, under
        // the name as it was asked for.
        Assert.Equal(["DiskStream.GetTexture icons/missing failed"], m_errors);
    }

    [Fact]
    public void A_batch_weighs_progress_by_bytes_and_completes_even_when_a_file_fails()
    {
        var big = new byte[40_000];
        // A fixed seed gives the same bytes on each run. They are no real picture, which is fine
        // because only sizes and digests count here.
        new Random(3).NextBytes(big);
        Publish(("books/b/bg/one.jpg", big), ("books/b/bg/two.jpg", [5, 6, 7, 8]), ("books/b/bg/bad.jpg", [9]));
        // Replaces the good answer set by Publish, while the list still names the file with its
        // size of 1 byte.
        m_server.Route("ResourcesDisk/books/b/bg/bad.jpg", _ => new FaultyServer.Reply(500, []));
        var mgr = Boot();
        RunUntil(() => mgr.IsReady());

        var empty = new ResDownloadList();
        // An unlisted name adds nothing, so the batch stays empty. It then completes inside
        // DownloadStart and reports progress 1, with no division by a zero total.
        empty.AddFile("books/b/bg/unlisted");
        var emptyDone = 0;
        empty.DownloadStart(() => emptyDone++);
        Assert.Equal(1, emptyDone);
        Assert.Equal(1f, empty.GetProgress());

        var batch = new ResDownloadList();
        batch.AddFile("books/b/bg/one");
        batch.AddFile("books/b/bg/two");
        batch.AddFile("books/b/bg/bad");
        var done = 0;
        batch.DownloadStart(() => done++);
        // 40000 + 4 + 1 = 40005 bytes, taken from the list before anything is downloaded.
        Assert.Equal(big.Length + 4 + 1, batch.mTotalSize);
        Assert.Equal(0f, batch.GetProgress());
        var seen = new List<float>();
        RunUntil(() =>
        {
            // Sampling inside the condition records the progress once per frame.
            seen.Add(batch.GetProgress());
            return done == 1;
        }, maxFrames: 2000);

        // The failed file's byte counts as dealt with; otherwise progress would stop just short of
        // 1.
        Assert.Equal(1f, batch.GetProgress());
        // A sequence equal to its sorted copy has no step down.
        Assert.True(seen.SequenceEqual(seen.Order()), "progress never goes back");
        // The big file alone gives 40000 / 40005, about 0.9999. Weighing by file count would give
        // thirds and leave no sample in this range.
        Assert.Contains(seen, p => p >= big.Length / (float)batch.mTotalSize && p < 1f);
        Assert.Equal(5, m_server.Hits("ResourcesDisk/books/b/bg/bad.jpg"));
        Assert.False(mgr.diskFileSystem!.IsFileExistsInFileList("books/b/bg/bad"));
        Assert.True(mgr.diskFileSystem.IsFileExistsInFileList("books/b/bg/two"));
    }

    [Fact]
    public void The_remote_list_is_asked_for_again_until_it_arrives()
    {
        Publish(("books/c/icon/x.png", [1]));
        var list = m_files;
        // The seventh request is the first to succeed. Other downloads give up after five
        // attempts, so six failures also show that the manager asks again after a whole series has
        // failed.
        m_server.Route("ResourcesDisk/FileSystem.txt", n => n <= 6
            ? new FaultyServer.Reply(502, [])
            : new FaultyServer.Reply(200, Encoding.UTF8.GetBytes($"{FileList.Header}books/c/icon/x.png\t1\t{Convert.ToHexString(MD5.HashData(list["books/c/icon/x.png"]))}\t0\n")));
        var mgr = Boot();
        RunUntil(() => mgr.IsReady(), maxFrames: 1000);
        Assert.Equal(7, m_server.Hits("ResourcesDisk/FileSystem.txt"));
        Assert.NotNull(mgr.diskFileSystem!.FindFileInfo("books/c/icon/x"));
    }

    [Fact]
    public void Listed_names_that_leave_the_folder_are_never_requested_and_a_file_not_saved_whole_is_not_recorded()
    {
        Publish(("../evil.txt", [1]), ("/abs.txt", [2]), ("C:/drive.txt", [3]), ("a\\back.txt", [4]), ("books/d/bg/ok.jpg", [5]));
        var mgr = Boot();
        RunUntil(() => mgr.IsReady());
        var disk = mgr.diskFileSystem!;
        foreach (var name in new[] { "../evil", "/abs", "C:/drive", "a\\back" })
        {
            // The name is found in the list, so the null below comes from refusing it, not from
            // failing to look it up.
            Assert.NotNull(disk.FindFileInfo(name));
            Assert.Null(disk.DownloadFile(name, true));
        }

        Assert.Equal(4, m_errors.Count(e => e.StartsWith("refusing a listed file name", StringComparison.Ordinal)));
        Assert.DoesNotContain(m_server.Requests, r => r.Contains("evil", StringComparison.Ordinal) || r.Contains("abs", StringComparison.Ordinal));

        // A folder where the file should go makes the save fail: the download ends, but the list does not claim the file.
        Directory.CreateDirectory(Path.Combine(m_data, "ResourcesDisk", "books", "d", "bg", "ok.jpg"));
        var info = disk.DownloadFile("books/d/bg/ok", true)!;
        RunUntil(() => info.status != EResDownloadStatus.Loading);
        // Success speaks only of the transfer. Code that needs the file on disk has to look at
        // savedWhole or ask the file list.
        Assert.Equal(EResDownloadStatus.Success, info.status);
        Assert.False(info.savedWhole);
        Assert.False(disk.IsFileExistsInFileList("books/d/bg/ok"));
    }
}
