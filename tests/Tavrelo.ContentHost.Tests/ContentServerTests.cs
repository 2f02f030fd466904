/*
 * Runs a real ContentServer over a folder from a class fixture and checks its answers over
 * loopback. xUnit builds a new instance for each test case, so every case has its own server,
 * client and log, while the fixture's folder is shared by the class. InitializeAsync starts the
 * server and points the client at it before the test body runs, and DisposeAsync shuts both down.
 * Ordinary requests go through HttpClient; those whose exact target matters go through RawHttp.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Tavrelo.ContentHost.Tests;

public sealed class ContentServerTests : IClassFixture<ContentRootFixture>, IAsyncLifetime
{
    private readonly ContentRootFixture m_content;
    /// <summary>
    /// The server's callback fills this queue while the test polls it, so it has to stand
    /// concurrent use.
    /// </summary>
    private readonly ConcurrentQueue<ContentRequest> m_logged = new();
    private readonly ContentServer m_server;
    private readonly HttpClient m_http = new();

    public ContentServerTests(ContentRootFixture content)
    {
        m_content = content;
        // No port is passed, so tests read the bound one from m_server.Port after the start.
        m_server = new ContentServer(content.Root, requestLogged: m_logged.Enqueue);
    }

    public async ValueTask InitializeAsync()
    {
        var baseAddress = await m_server.StartAsync();
        // A null address is how a failed start shows, so every test stops here instead of failing
        // later with a less clear error.
        Assert.NotNull(baseAddress);
        Assert.Equal($"http://127.0.0.1:{m_server.Port}/", baseAddress);
        // The address ends in a slash, so a relative name such as sub/list.json resolves directly
        // below the root.
        m_http.BaseAddress = new Uri(baseAddress);
    }

    public async ValueTask DisposeAsync()
    {
        m_http.Dispose();
        await m_server.DisposeAsync();
    }

    [Theory]
    [InlineData("hello.txt", "text/plain; charset=utf-8")]
    [InlineData("sub/list.json", "application/json; charset=utf-8")]
    [InlineData("music.mp3", "audio/mpeg")]
    [InlineData("photo.jpg", "image/jpeg")]
    [InlineData("icon.png", "image/png")]
    [InlineData("data.bin", "application/octet-stream")]
    [InlineData("inner.txt", "text/plain; charset=utf-8")]
    public async Task Serves_each_file_whole_with_its_type_and_logs_it(string file, string type)
    {
        using var reply = await m_http.GetAsync(file);

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(type, reply.Content.Headers.ContentType!.ToString());
        var body = await reply.Content.ReadAsByteArrayAsync();
        Assert.Equal(m_content.Read(file), body);
        // This is a fresh instance, so finding it in the log relies on ContentRequest comparing by
        // value.
        await AssertLoggedAsync(new ContentRequest("GET", "/" + file, 200, body.Length));
    }

    [Fact]
    public async Task Head_gives_the_length_without_a_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, "music.mp3");
        using var reply = await m_http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // The header still gives the full 3000 bytes although the body is empty and the log counts
        // 0 bytes sent.
        Assert.Equal(3000, reply.Content.Headers.ContentLength);
        Assert.Empty(await reply.Content.ReadAsByteArrayAsync());
        await AssertLoggedAsync(new ContentRequest("HEAD", "/music.mp3", 200, 0));
    }

    /// <summary>
    /// The rows are the three forms of a byte range over 2000 bytes: both ends given and included
    /// (100-199 is 100 bytes), open at the end (1990- is the last 10) and a suffix (-5 is the last
    /// 5).
    /// </summary>
    [Theory]
    [InlineData(100L, 199L, 100, "bytes 100-199/2000")]
    [InlineData(1990L, null, 10, "bytes 1990-1999/2000")]
    [InlineData(null, 5L, 5, "bytes 1995-1999/2000")]
    public async Task Answers_a_range_with_those_bytes_only(long? from, long? to, int length, string contentRange)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "photo.jpg");
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var reply = await m_http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, reply.StatusCode);
        Assert.Equal(contentRange, reply.Content.Headers.ContentRange!.ToString());
        var whole = m_content.Read("photo.jpg");
        // A suffix range has no start, so it is counted back from the end: 2000 - 5 = 1995.
        var start = from ?? whole.Length - length;
        Assert.Equal(whole.AsSpan((int)start, length).ToArray(), await reply.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_past_the_end_is_refused()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "photo.jpg");
        // Both ends lie beyond the 2000 bytes, so there is nothing to serve and the answer is 416.
        request.Headers.Range = new RangeHeaderValue(5000, 6000);
        using var reply = await m_http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, reply.StatusCode);
    }

    /// <summary>
    /// Dot segments after the question mark are query text and must not count as path. The fragment
    /// in the last row is dropped by HttpClient and never sent.
    /// </summary>
    [Theory]
    [InlineData("hello.txt?v=3")]
    [InlineData("hello.txt?../../outside/secret.txt")]
    [InlineData("hello.txt?a=1&b=%2e%2e#top")]
    public async Task Ignores_the_query_string(string target)
    {
        var body = await m_http.GetByteArrayAsync(target);

        Assert.Equal(m_content.Read("hello.txt"), body);
    }

    /// <summary>
    /// The rows cover plain, encoded and doubly encoded dot segments, encoded separators,
    /// backslashes, absolute paths, a full URL as target and names without any dots in the path.
    /// The last two name folders, which are refused like a missing file.
    /// </summary>
    [Theory]
    [InlineData("GET", "/../outside/secret.txt")]
    [InlineData("GET", "/sub/../../outside/secret.txt")]
    [InlineData("GET", "/%2e%2e/outside/secret.txt")]
    [InlineData("GET", "/%2E%2E/%2E%2E/outside/secret.txt")]
    [InlineData("GET", "/.%2e/outside/secret.txt")]
    [InlineData("GET", "/..%2foutside%2fsecret.txt")]
    [InlineData("GET", "/%2e%2e%2foutside%2fsecret.txt")]
    [InlineData("GET", "/..%5coutside%5csecret.txt")]
    [InlineData("GET", "/..\\outside\\secret.txt")]
    [InlineData("GET", "/%252e%252e/outside/secret.txt")]
    [InlineData("GET", "ABSOLUTE")]
    [InlineData("GET", "/ABSOLUTE")]
    [InlineData("GET", "http://127.0.0.1/../outside/secret.txt")]
    [InlineData("GET", "/link.txt")]
    [InlineData("GET", "/out/secret.txt")]
    [InlineData("GET", "/up/secret.txt")]
    [InlineData("GET", "/chain.txt")]
    [InlineData("GET", "/via.txt")]
    [InlineData("HEAD", "/out/secret.txt")]
    [InlineData("GET", "/sub/")]
    [InlineData("GET", "/")]
    public async Task Refuses_every_way_out_of_the_root(string method, string target)
    {
        // The secret's full path is known only at run time. Its leading slash is trimmed, so for
        // /tmp/x/outside/secret.txt one row sends tmp/x/... and the other /tmp/x/... with a single
        // slash.
        target = target.Replace("ABSOLUTE", Path.Combine(m_content.Outside, "secret.txt").TrimStart('/'), StringComparison.Ordinal);

        var (status, text) = await RawHttp.SendAsync(m_server.Port, method, target);

        Assert.True(status is 400 or 404, $"{target} answered {status}");
        // The status alone is not enough: the text of a refusal must not carry the secret either.
        Assert.DoesNotContain(ContentRootFixture.Secret, text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_raw_request_helper_reaches_files_inside_the_root()
    {
        // Guards the refusals above: the same requests written the same way do reach a real file.
        var (status, text) = await RawHttp.SendAsync(m_server.Port, "GET", "/sub/../hello.txt");

        // The dot segment here stays inside the root, so 200 shows that such segments are resolved
        // and not refused outright.
        Assert.Equal(200, status);
        Assert.EndsWith("第一章 hello\n", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task Refuses_writes(string method)
    {
        var (status, text) = await RawHttp.SendAsync(m_server.Port, method, "/hello.txt");

        Assert.Equal(405, status);
        Assert.Contains("Allow: GET, HEAD", text, StringComparison.Ordinal);
        // Read back from disk, to show that the refused method left the file alone.
        Assert.Equal("第一章 hello\n", await File.ReadAllTextAsync(Path.Combine(m_content.Root, "hello.txt")));
    }

    [Fact]
    public async Task Serves_two_thousand_large_files_whole_one_after_another()
    {
        var expected = m_content.Read("big.bin");
        // Wrong bodies are counted rather than asserted one by one, so a failure tells how many of
        // the 2000 arrived intact. An error status throws in GetByteArrayAsync before that.
        var whole = 0;
        for (var i = 0; i < 2000; i++)
        {
            var body = await m_http.GetByteArrayAsync("big.bin");
            if (body.AsSpan().SequenceEqual(expected))
            {
                whole++;
            }
        }

        Assert.Equal(2000, whole);
    }

    [Fact]
    public async Task Reports_a_taken_port_and_a_missing_folder_instead_of_starting()
    {
        await using var second = new ContentServer(m_content.Root, port: m_server.Port);
        // A failed start returns null and leaves its reason in StartError; it does not throw.
        Assert.Null(await second.StartAsync());
        Assert.Equal($"port {m_server.Port} on 127.0.0.1 is already in use", second.StartError);
        Assert.False(second.IsRunning);

        var missing = Path.Combine(m_content.Top, "no-such-folder");
        await using var third = new ContentServer(missing);
        Assert.Null(await third.StartAsync());
        Assert.Equal($"the content folder {missing} does not exist", third.StartError);
    }

    [Fact]
    public async Task Stopping_closes_the_port_and_a_new_server_can_take_it()
    {
        var port = m_server.Port;
        // DisposeAsync still runs on this server after the test, so disposing has to accept one
        // that is already stopped.
        await m_server.StopAsync();

        Assert.Null(m_server.BaseAddress);
        // A refused connection shows that the listener is really gone, not just that the object
        // reports it.
        await Assert.ThrowsAsync<SocketException>(async () =>
        {
            using var client = new TcpClient();
            await client.ConnectAsync("127.0.0.1", port);
        });

        await using var again = new ContentServer(m_content.Root, port: port);
        Assert.Equal($"http://127.0.0.1:{port}/", await again.StartAsync());
        using var http = new HttpClient();
        Assert.Equal(m_content.Read("hello.txt"), await http.GetByteArrayAsync($"http://127.0.0.1:{port}/hello.txt"));
    }

    // A request is logged once its answer went out, so the client can be a moment ahead of the log.
    private async Task AssertLoggedAsync(ContentRequest expected)
    {
        // Polls up to 200 times, 10 ms apart, so about two seconds at most. If the entry never
        // comes, the assertion below fails and shows the queue.
        for (var i = 0; i < 200 && !m_logged.Contains(expected); i++)
        {
            await Task.Delay(10);
        }

        Assert.Contains(expected, m_logged);
    }
}
