using System.Net;

namespace Tavrelo.Platform;

/// <summary>
/// One HTTP GET carried out beside the main thread. Routines wait on it like any operation; it completes
/// on the main thread (through the engine's queue) with the bytes, the status and any error.
/// </summary>
public sealed class HttpRequest : AsyncOperation
{
    /// <summary>The one client of the process: connections are pooled across every transfer.</summary>
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private long m_received;
    private long m_expected = -1;

    private HttpRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>The response body; empty until the request succeeded.</summary>
    public byte[] Bytes { get; private set; } = [];

    public int StatusCode { get; private set; }

    /// <summary>Why the request failed: a network error, a time-out or an error status; empty on success.</summary>
    public string Error { get; private set; } = "";

    public bool IsNetworkError { get; private set; }

    public bool IsHttpError => StatusCode >= 400;

    public bool Succeeded => IsDone && Error.Length == 0;

    public long ReceivedBytes => Interlocked.Read(ref m_received);

    /// <summary>Fraction of the body received, 0 to 1; 0 while the length is unknown.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return Succeeded ? 1f : 0f;
            }

            var expected = Interlocked.Read(ref m_expected);
            return expected <= 0 ? 0f : Math.Min(1f, ReceivedBytes / (float)expected);
        }
    }

    /// <summary>Starts a GET of <paramref name="url"/> that fails when the whole request takes longer than <paramref name="timeout"/>.</summary>
    public static HttpRequest Get(string url, TimeSpan timeout, Engine? engine = null)
    {
        var queue = (engine ?? Engine.Require()).MainThread;
        var request = new HttpRequest(url);
        _ = Task.Run(() => request.Run(timeout, queue));
        return request;
    }

    private async Task Run(TimeSpan timeout, MainThreadQueue queue)
    {
        byte[] body = [];
        var status = 0;
        var error = "";
        var network = false;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Client.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            Interlocked.Exchange(ref m_expected, response.Content.Headers.ContentLength ?? -1);
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                Interlocked.Add(ref m_received, read);
            }

            if (response.IsSuccessStatusCode)
            {
                body = buffer.ToArray();
            }
            else
            {
                error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}";
            }
        }
        catch (OperationCanceledException)
        {
            error = "Request timeout";
            network = true;
        }
        catch (Exception e)
        {
            error = e.Message;
            network = true;
        }

        queue.Post(() =>
        {
            Bytes = body;
            StatusCode = status;
            Error = error;
            IsNetworkError = network;
            Complete();
        });
    }
}
