/*
 * Tests the download manager's queue, retries, warnings and saving against a loopback server with
 * scripted faults. StartLoad queues a file, RunUntil pumps frames until it settles, and the tests
 * then compare status, server hits, saved bytes, logged errors and network-error events. Timing
 * checks rely on the manual clock, which RunUntil moves only between requests. The last tests go
 * round the queue, calling SaveToDisk and LoadImageFromNet directly.
 */
using System.Security.Cryptography;
using System.Text;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.Tests.TestSupport;
using static Tavrelo.Resources.ResDownloadMgr;

namespace Tavrelo.Tests.Resources;

public sealed class ResDownloadMgrTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;
    private readonly FaultyServer m_server = new();
    private readonly ResDownloadMgr m_mgr;
    private readonly string m_data = Directory.CreateTempSubdirectory("tavrelo-dl-").FullName;
    /// <summary>
    /// What each network-error event carried, in order; the tests below expect the path of the file
    /// concerned.
    /// </summary>
    private readonly List<object?> m_networkErrors = [];
    private readonly List<string> m_errors = [];

    public ResDownloadMgrTests()
    {
        DataDirectory.Path = m_data;
        m_engine = new Engine(m_clock);
        var global = new GameObject("GlobalObj");
        global.AddComponent<TimerHeap>();
        m_mgr = global.AddComponent<ResDownloadMgr>();
        EvtDispatcher.Register(EvtType.DownloadNetworkError, p => m_networkErrors.Add(p));
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        // The log event is static, so a handler left on it would collect errors from later tests.
        Log.Written -= OnLog;
        m_server.Dispose();
        Directory.Delete(m_data, recursive: true);
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            m_errors.Add(text);
        }
    }

    private static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>
    /// Runs frames until the condition holds, giving the transfers real time to happen. The frame clock moves
    /// 0.25 s a frame only while no request is in flight, so game time measures the manager's own waits.
    /// </summary>
    private void RunUntil(Func<bool> done, int maxFrames = 2000)
    {
        // 2000 frames with a 2 ms pause leave at least 4 seconds of real time before the test
        // gives up.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            if (m_mgr.GetCurWebRequest() is not { IsDone: false })
            {
                m_clock.Advance(0.25);
            }

            m_engine.RunFrame();
            Thread.Sleep(2);
        }

        Assert.True(done(), "the downloads did not finish");
    }

    [Fact]
    public void Requests_for_the_same_file_share_one_download_and_the_file_is_saved_and_checked()
    {
        var body = Encoding.UTF8.GetBytes("background picture bytes");
        m_server.Serve("ResourcesDisk/books/a/bg/night.jpg", body);
        var calls = new List<string>();
        var first = m_mgr.StartLoad("ResourcesDisk/books/a/bg/night.jpg", m_server.BaseUrl, Md5(body), true, i => calls.Add($"one:{i.status}"));
        // The path alone decides what counts as the same file. This request's host, digest and
        // flag are ignored and only its callback is added, as the hit on m_server and the first
        // digest in the address show.
        var second = m_mgr.StartLoad("ResourcesDisk/books/a/bg/night.jpg", "http://elsewhere/", "", false, i => calls.Add($"two:{i.status}"));
        Assert.Same(first, second);

        RunUntil(() => first.status != EResDownloadStatus.Loading);
        // Callbacks run in the order in which the requests were made.
        Assert.Equal(["one:Success", "two:Success"], calls);
        Assert.Equal(1, m_server.Hits("ResourcesDisk/books/a/bg/night.jpg"));
        // No size was given when the download was queued, so it was filled in from the body
        // received.
        Assert.Equal(body.Length, first.size);
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(m_data, "ResourcesDisk/books/a/bg/night.jpg")));
        // The digest doubles as the version in the address, so changed content gets a new address.
        Assert.Contains($"?v={Md5(body)}", m_server.Requests.Single());
        Assert.Empty(m_networkErrors);
    }

    // A reset is not timed: the HTTP client itself sends the request again once when a reused connection
    // is reset, so how many server hits one attempt costs depends on the connection pool.
    public static TheoryData<string, bool?> Faults => new()
    {
        { "status 500", true },
        { "reset", null },
        { "truncated", true },
        { "wrong bytes", false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_attempt_is_retried_and_only_network_failures_wait_a_second(string fault, bool? waits)
    {
        // The "wrong bytes" answer has the same length of 5000, so only the digest can tell it
        // from the right one.
        var body = Encoding.UTF8.GetBytes(new string('x', 5000));
        var bad = fault switch
        {
            "status 500" => new FaultyServer.Reply(500, []),
            "reset" => new FaultyServer.Reply(200, body, Fault: FaultyServer.Fault.Reset),
            "truncated" => new FaultyServer.Reply(200, body[..1000], Fault: FaultyServer.Fault.Truncate),
            _ => new FaultyServer.Reply(200, Encoding.UTF8.GetBytes(new string('y', 5000))),
        };
        // A reset gets two bad answers because the client may use up both within a single attempt.
        // The third request succeeds either way.
        var failedHits = fault == "reset" ? 2 : 1;
        m_server.Route("ResourcesDisk/f.txt", n => n <= failedHits ? bad : new FaultyServer.Reply(200, body));
        var info = m_mgr.StartLoad("ResourcesDisk/f.txt", m_server.BaseUrl, Md5(body));
        double? first = null, second = null;
        RunUntil(() =>
        {
            var hits = m_server.Hits("ResourcesDisk/f.txt");
            // Keeps the game time of the first frame that sees a request; until then the value
            // stays null and is tried again. The line below does the same for the first request
            // that gets the good answer.
            first ??= hits >= 1 ? m_engine.Time : null;
            second ??= hits > failedHits ? m_engine.Time : null;
            return info.status != EResDownloadStatus.Loading;
        });

        Assert.Equal(EResDownloadStatus.Success, info.status);
        Assert.Equal(failedHits + 1, m_server.Hits("ResourcesDisk/f.txt"));
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(m_data, "ResourcesDisk/f.txt")));
        if (waits == true)
        {
            // The clock stands still during requests, so the difference holds only the manager's
            // own wait: one second is four frames of 0.25.
            Assert.True(second - first >= 1.0, $"{fault}: retried after {second - first} s");
        }
        else if (waits == false)
        {
            // Wrong content is no network trouble, so the next attempt may start without the
            // one-second wait.
            Assert.True(second - first < 1.0, $"{fault}: waited {second - first} s");
        }
    }

    [Fact]
    public void Http_errors_are_retried_after_a_second_and_a_file_without_digest_carries_the_date_version()
    {
        var body = Encoding.UTF8.GetBytes("row\t1");
        // Two refusals and then the file: three requests in all.
        m_server.Route("ResourcesDisk/ConfigClient.txt", n => n <= 2 ? new FaultyServer.Reply(503, []) : new FaultyServer.Reply(200, body));
        var info = m_mgr.StartLoad("ResourcesDisk/ConfigClient.txt", m_server.BaseUrl, "");
        RunUntil(() => info.status != EResDownloadStatus.Loading);

        Assert.Equal(EResDownloadStatus.Success, info.status);
        Assert.Equal(3, m_server.Hits("ResourcesDisk/ConfigClient.txt"));
        var version = GetDateVersion();
        // The version is read after the downloads, so the value one lower is allowed in case it
        // moved on in between.
        Assert.All(m_server.Requests, r => Assert.Matches($@"\?v=({version}|{version - 1})$", r));
        Assert.Empty(m_networkErrors);
    }

    [Fact]
    public void A_digest_in_lower_case_never_matches_and_fails_after_five_attempts_and_a_retry_starts_a_new_series()
    {
        var body = Encoding.UTF8.GetBytes("music");
        m_server.Serve("ResourcesDisk/m.mp3", body);
        var statuses = new List<EResDownloadStatus>();
        DownloadFileInfo? retry = null;
        // The digest is compared with upper-case hex letter by letter, so the lower-case form
        // fails even though the bytes are right.
        var info = m_mgr.StartLoad("ResourcesDisk/m.mp3", m_server.BaseUrl, Md5(body).ToLowerInvariant(), true, i =>
        {
            statuses.Add(i.status);
            // Starts the same path again from inside the failure callback. The failed entry must
            // have left the queue by then, or this call would join it instead of starting a new
            // series.
            retry = m_mgr.StartLoad(i.url, m_server.BaseUrl, Md5(body), true, j => statuses.Add(j.status));
        });

        RunUntil(() => statuses.Count == 2);
        Assert.Equal([EResDownloadStatus.Failed, EResDownloadStatus.Success], statuses);
        Assert.NotSame(info, retry);
        // Five attempts of the failed series and one that succeeds.
        Assert.Equal(6, m_server.Hits("ResourcesDisk/m.mp3"));
        Assert.Equal(5, m_errors.Count(e => e == "download file md5 error:ResourcesDisk/m.mp3"));
        Assert.Contains(m_errors, e => e.StartsWith("ResDownloadMgr load file error:", StringComparison.Ordinal) && e.EndsWith("ResourcesDisk/m.mp3", StringComparison.Ordinal));
        // One event for the whole failed series, not one per attempt, and none for the retry that
        // worked.
        Assert.Equal(["ResourcesDisk/m.mp3"], m_networkErrors);
    }

    [Fact]
    public void A_slow_attempt_warns_after_twenty_seconds_while_it_goes_on()
    {
        // The server holds its answer until this is completed. The option keeps SetResult from
        // running the server's continuation on the test thread.
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        m_server.Route("ResourcesDisk/slow.jpg", _ => new FaultyServer.Reply(200, [1, 2, 3], hold));
        var info = m_mgr.StartLoad("ResourcesDisk/slow.jpg", m_server.BaseUrl, "");
        // 84 frames of 0.25 make 21 seconds, just past the warning limit. RunUntil would not do
        // here, because it stops the clock while a request is running.
        for (var i = 0; i < 84; i++)
        {
            m_clock.Advance(0.25);
            m_engine.RunFrame();
        }

        Assert.Equal(EResDownloadStatus.Loading, info.status);
        // The warning reports a slow download but does not end it: the status is still Loading.
        Assert.Equal(["ResourcesDisk/slow.jpg"], m_networkErrors);
        hold.SetResult();
        RunUntil(() => info.status != EResDownloadStatus.Loading);
        Assert.Equal(EResDownloadStatus.Success, info.status);
        // The late success adds no second event.
        Assert.Single(m_networkErrors);
    }

    [Fact]
    public void Cleared_downloads_never_finish()
    {
        m_server.Serve("ResourcesDisk/first.txt", [9]);
        m_server.Serve("ResourcesDisk/a.txt", [1]);
        var first = m_mgr.StartLoad("ResourcesDisk/first.txt", m_server.BaseUrl, "");
        var dropped = m_mgr.StartLoad("ResourcesDisk/a.txt", m_server.BaseUrl, "");
        // One frame sends the first request, so the clearing below finds one download running and
        // one still waiting.
        m_engine.RunFrame();
        m_mgr.ClearDownFils();
        RunUntil(() => first.status != EResDownloadStatus.Loading);
        for (var i = 0; i < 10; i++)
        {
            // Extra frames give the dropped download a chance to start by mistake.
            m_engine.RunFrame();
        }

        Assert.Equal(EResDownloadStatus.Success, first.status);
        // A dropped download stays in Loading for good, so code that polls its status must not
        // expect an end after clearing.
        Assert.Equal(EResDownloadStatus.Loading, dropped.status);
        Assert.Equal(0, m_server.Hits("ResourcesDisk/a.txt"));
    }

    [Theory]
    [InlineData("ResourcesDisk/../../escape.txt")]
    [InlineData("/../escape.txt")]
    [InlineData("ResourcesDisk/a/../../../escape.txt")]
    public void A_listed_name_that_leaves_the_data_folder_is_not_written(string url)
    {
        // In the first case ".." leaves ResourcesDisk and the next ".." leaves the data folder, so
        // the target would be escape.txt beside it. The other two reach the same place, which is
        // the path checked below.
        SaveToDisk(new DownloadFileInfo { url = url }, [1, 2]);
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(m_data, "..", "escape.txt"))));
        Assert.Contains(m_errors, e => e.Contains("outside the data directory", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_from_an_address_outside_the_queue_lands_on_its_image_after_retries()
    {
        using var bitmap = new SkiaSharp.SKBitmap(4, 3);
        bitmap.Erase(SkiaSharp.SKColors.Orange);
        var png = SkiaSharp.SKImage.FromBitmap(bitmap).Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
        // The first request fails, so the picture can only arrive through a retry.
        m_server.Route("avatar.png", n => n == 1 ? new FaultyServer.Reply(500, []) : new FaultyServer.Reply(200, png));
        var image = new GameObject("head", ui: true).AddComponent<RawImage>();
        var got = new List<string>();
        m_mgr.LoadImageFromNet(m_server.BaseUrl + "avatar.png", image, (t, url) => got.Add($"{t.Width}x{t.Height} {url}"));
        RunUntil(() => got.Count == 1);
        // The callback gets the decoded picture and the full address; unequal sides of 4 and 3
        // would reveal swapped dimensions.
        Assert.Equal($"4x3 {m_server.BaseUrl}avatar.png", got[0]);
        Assert.NotNull(image.Texture);

        var failed = 0;
        // Null is allowed in place of an image component.
        m_mgr.LoadImageFromNet(m_server.BaseUrl + "missing.png", null, (_, _) => failed++);
        RunUntil(() => m_errors.Contains($"LoadFromNet failed:{m_server.BaseUrl}missing.png"));
        // The callback runs only on success. After five failed requests the log line is the one
        // sign of the failure, so a caller must not wait for the callback.
        Assert.Equal(0, failed);
        Assert.Equal(5, m_server.Hits("missing.png"));
    }
}
