/*
 * Tests the serve command in two ways. The tests of a running server start the tool as a process
 * of its own, wait for the lines it prints, take the address and port out of them by regex, then
 * talk to it over HTTP and UDP. The tests of refused arguments call CliApp.Run in the test
 * process, where exit code and error text come back directly. The constructor and Dispose give
 * each test a fresh content folder in the temp directory.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Tavrelo.Cli.Tests.Commands;

public sealed partial class ServeCommandTests : IDisposable
{
    private readonly string m_content = Path.Combine(Path.GetTempPath(), "tavrelo-serve-" + Guid.NewGuid().ToString("N"));

    public ServeCommandTests()
    {
        Directory.CreateDirectory(Path.Combine(m_content, "ResourcesDisk"));
        // The text is 19 bytes long (11 + 1 + 2 + 1 + 3 + 1), the size that RequestLine expects in
        // the log; change one and the other must follow.
        File.WriteAllText(Path.Combine(m_content, "ResourcesDisk", "FileSystem.txt"), "book1/a.jpg\t12\tABC\n");
    }

    public void Dispose() => Directory.Delete(m_content, recursive: true);

    [Fact]
    public async Task Serves_files_and_time_until_SIGTERM_then_exits_0()
    {
        using var serve = StartTool("serve", "--content", m_content);
        try
        {
            // These reads must follow the order in which the tool prints, since lines passed over
            // on the way to a match are gone. Once both lines are out, the addresses to call are
            // known.
            var files = await ReadLineMatchingAsync(serve, FilesLine());
            var time = await ReadLineMatchingAsync(serve, TimeLine());

            using var http = new HttpClient();
            // The query is there on purpose: the file must still be found, and the logged request
            // line must show the path without it.
            var list = await http.GetStringAsync(files.Groups[1].Value + "ResourcesDisk/FileSystem.txt?t=1");
            Assert.Equal("book1/a.jpg\t12\tABC\n", list);
            await ReadLineMatchingAsync(serve, RequestLine());

            using var udp = new UdpClient(AddressFamily.InterNetwork);
            // UDP reports no lost datagram, so without a time limit a server that does not answer
            // would block Receive for good.
            udp.Client.ReceiveTimeout = 3000;
            udp.Connect(IPAddress.Loopback, int.Parse(time.Groups[1].Value));
            var request = new byte[48];
            // 0x1B is 00 011 011 in bits: no leap warning, NTP version 3, mode 3 (client). The
            // rest of the 48-byte request may stay zero.
            request[0] = 0x1B;
            udp.Send(request);
            IPEndPoint? from = null;
            var reply = udp.Receive(ref from);
            // Bytes 40 to 43 of an NTP reply hold the whole seconds of the transmit time,
            // big-endian and counted from 1900, hence the epoch on the next line. The two seconds
            // either way allow for the dropped fraction and the travel time.
            var seconds = BinaryPrimitives.ReadUInt32BigEndian(reply.AsSpan(40));
            var now = (DateTime.UtcNow - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
            Assert.InRange(seconds, now - 2, now + 2);

            // Process.Kill would end the tool at once, with no chance to shut down in order, so
            // SIGTERM is sent through the system's kill program.
            using (var kill = Process.Start("kill", ["-TERM", serve.Id.ToString()]))
            {
                await kill.WaitForExitAsync();
            }

            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await serve.WaitForExitAsync(limit.Token);
            Assert.Equal(0, serve.ExitCode);
            // Standard output holds only what the earlier reads left, so this finds text printed
            // after the request line.
            Assert.Contains("Stopped.", await serve.StandardOutput.ReadToEndAsync(), StringComparison.Ordinal);
        }
        finally
        {
            // Reached with the tool still running only when a step above failed; a server left
            // behind would outlive the test.
            if (!serve.HasExited)
            {
                serve.Kill();
            }
        }
    }

    [Fact]
    public async Task Without_content_it_serves_the_content_folder_nearest_above_where_it_runs()
    {
        // The search starts in work/package/Books and has to climb two levels to find
        // work/content. The list there differs from the constructor's, so the reply shows which
        // folder is really served.
        var folder = Path.Combine(m_content, "work", "content");
        Directory.CreateDirectory(Path.Combine(folder, "ResourcesDisk"));
        File.WriteAllText(Path.Combine(folder, "ResourcesDisk", "FileSystem.txt"), "nearest\t1\tAA\t0\n");
        var below = Path.Combine(m_content, "work", "package", "Books");
        Directory.CreateDirectory(below);

        using var serve = StartToolIn(below, "serve");
        try
        {
            var serving = await ReadLineMatchingAsync(serve, ServingLine());
            Assert.Equal(folder, serving.Groups[1].Value);
            var files = await ReadLineMatchingAsync(serve, FilesLine());
            using var http = new HttpClient();
            Assert.Equal("nearest\t1\tAA\t0\n", await http.GetStringAsync(files.Groups[1].Value + "ResourcesDisk/FileSystem.txt"));
        }
        finally
        {
            serve.Kill();
            // Waiting makes sure the process is gone before Dispose deletes the folder it runs in.
            await serve.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Attribute arguments must be constants, so paths and ports known only at run time are written
    /// as placeholders, which Fill replaces in both the arguments and the expected error. The cases
    /// without --content expect the complaint about the option itself.
    /// </summary>
    [Theory]
    [InlineData("the content folder {missing} does not exist", "--content", "{missing}")]
    [InlineData("port {tcp} on 127.0.0.1 is already in use", "--content", "{content}", "--port", "{tcp}")]
    [InlineData("UDP port {udp} on 127.0.0.1 is already in use", "--content", "{content}", "--time-port", "{udp}")]
    [InlineData("'nowhere' is not an IP address", "--content", "{content}", "--address", "nowhere")]
    [InlineData("--port '65536' is not a port number (0 to 65535)", "--port", "65536")]
    [InlineData("--time-port '-1' is not a port number (0 to 65535)", "--time-port", "-1")]
    [InlineData("--port needs a value", "--port")]
    [InlineData("unknown option '--root'", "--root", "{content}")]
    public async Task Refuses_to_start_with_a_clear_error_and_exit_2(string error, params string[] args)
    {
        // Port 0 lets the system pick a free port. Both sockets stay open until the test ends,
        // which keeps {tcp} and {udp} taken while the tool tries to bind them.
        using var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        string Fill(string s) => s
            .Replace("{missing}", Path.Combine(m_content, "missing"), StringComparison.Ordinal)
            .Replace("{content}", m_content, StringComparison.Ordinal)
            .Replace("{tcp}", ((IPEndPoint)tcp.LocalEndpoint).Port.ToString(), StringComparison.Ordinal)
            .Replace("{udp}", ((IPEndPoint)udp.Client.LocalEndPoint!).Port.ToString(), StringComparison.Ordinal);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // A run that does start would serve until a signal: bound the wait instead of hanging the tests.
        var run = Task.Run(() => CliApp.Run(["serve", .. args.Select(Fill)], stdout, stderr));
        // After ten seconds WaitAsync throws a TimeoutException, which fails the test; it ends the
        // wait, not the run.
        var code = await run.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(2, code);
        Assert.StartsWith($"tavrelo serve: {Fill(error)}", stderr.ToString(), StringComparison.Ordinal);
    }

    private static Process StartTool(params string[] args) => StartToolIn(null, args);

    /// <summary>
    /// With a null folder the tool inherits the test's current directory. ArgumentList passes each
    /// argument whole, so paths with spaces need no quoting.
    /// </summary>
    private static Process StartToolIn(string? workingDirectory, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavrelo.Cli.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start the tool");
    }

    /// <summary>
    /// Reads on until a line matches and drops the others. If output ends first, the test fails
    /// with the tool's standard error as the reason; if no match comes within 20 seconds, the read
    /// is cancelled by an exception.
    /// </summary>
    private static async Task<Match> ReadLineMatchingAsync(Process process, Regex pattern)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
        {
            var match = pattern.Match(line);
            if (match.Success)
            {
                return match;
            }
        }

        Assert.Fail($"the tool ended without printing {pattern}: {await process.StandardError.ReadToEndAsync()}");
        // Assert.Fail throws, so this only satisfies the compiler.
        return Match.Empty;
    }

    [GeneratedRegex(@"^Serving (.+)$")]
    private static partial Regex ServingLine();

    /// <summary>
    /// The group keeps the closing slash, so callers append a relative path without one.
    /// </summary>
    [GeneratedRegex(@"^\s+files: (http://127\.0\.0\.1:\d+/)$")]
    private static partial Regex FilesLine();

    [GeneratedRegex(@"^\s+time:\s+udp 127\.0\.0\.1:(\d+) \(NTP\)$")]
    private static partial Regex TimeLine();

    [GeneratedRegex(@"^\d\d:\d\d:\d\d GET /ResourcesDisk/FileSystem\.txt 200 19$")]
    private static partial Regex RequestLine();
}
