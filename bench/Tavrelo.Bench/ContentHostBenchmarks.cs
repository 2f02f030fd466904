/*
 * Measures how fast the content host serves one file over HTTP. Setup writes the file to a
 * temporary folder, starts a server on that folder and points a shared HttpClient at the address
 * the server returns. Both benchmarks use that client, and Cleanup takes the parts down in reverse
 * order.
 */
using BenchmarkDotNet.Attributes;
using Tavrelo.ContentHost;

namespace Tavrelo.Bench;

/// <summary>Requests for a 100 KB file from the content host over loopback, one at a time and eight at once.</summary>
[MemoryDiagnoser]
public class ContentHostBenchmarks
{
    private const int Parallel = 8;

    private string m_root = "";
    private ContentServer? m_server;
    private HttpClient? m_http;

    [GlobalSetup]
    public async Task Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "tavrelo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_root);
        var bytes = new byte[100 * 1024];
        // The fixed seed gives the same bytes on each run.
        new Random(1).NextBytes(bytes);
        await File.WriteAllBytesAsync(Path.Combine(m_root, "file.bin"), bytes);
        m_server = new ContentServer(m_root, requestLogged: _ => { });
        // A null address means the server did not start; its StartError then becomes the
        // exception's message.
        var baseAddress = await m_server.StartAsync() ?? throw new InvalidOperationException(m_server.StartError);
        m_http = new HttpClient { BaseAddress = new Uri(baseAddress) };
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        m_http?.Dispose();
        if (m_server != null)
        {
            await m_server.DisposeAsync();
        }

        // The folder goes last, after the server that serves from it has been disposed.
        Directory.Delete(m_root, recursive: true);
    }

    [Benchmark]
    public async Task<int> OneRequest() => (await m_http!.GetByteArrayAsync("file.bin")).Length;

    /// <summary>
    /// The measured time is divided by eight, so the result is per request and can be compared with
    /// OneRequest.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Parallel)]
    public async Task<int> EightAtOnce()
    {
        var requests = new Task<byte[]>[Parallel];
        for (var i = 0; i < Parallel; i++)
        {
            requests[i] = m_http!.GetByteArrayAsync("file.bin");
        }

        var total = 0;
        foreach (var body in await Task.WhenAll(requests))
        {
            total += body.Length;
        }

        // The sum is 8 × 102,400 = 819,200 bytes; returning it keeps the work from being optimised
        // away.
        return total;
    }
}
