using System.Net;

namespace Tavrelo.Platform;

/// <summary>
/// One HTTP GET carried out beside the main thread. Routines wait on it like any operation; it completes
/// on the main thread (through the engine's queue) with the bytes, the status and any error.
/// </summary>
public sealed class HttpRequest : AsyncOperation
{
    /// <summary>How many redirects to the same host and port one request follows.</summary>
    public const int MaxRedirects = 5;

    /// <summary>
    /// The one client of the process: connections are pooled across every transfer. The content is
    /// compressed already, so nothing is decompressed on the way (a small body cannot grow into a huge
    /// one), and redirects are followed by hand, only to the same host and port.
    /// </summary>
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = false,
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

    /// <summary>Why the request failed: a network error, a time-out, a limit or an error status; empty on success.</summary>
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
    public static HttpRequest Get(string url, TimeSpan timeout, Engine? engine = null) =>
        Get(url, timeout, HttpLimits.None, engine);

    /// <summary>
    /// Starts a GET that also fails when the body passes <see cref="HttpLimits.MaxBytes"/> or no byte has
    /// arrived for <see cref="HttpLimits.StallTimeout"/>.
    /// </summary>
    public static HttpRequest Get(string url, TimeSpan timeout, HttpLimits limits, Engine? engine = null)
    {
        var queue = (engine ?? Engine.Require()).MainThread;
        var request = new HttpRequest(url);
        queue.CountAway(Task.Run(() => request.Run(timeout, limits, queue)));
        return request;
    }

    private async Task Run(TimeSpan timeout, HttpLimits limits, MainThreadQueue queue)
    {
        byte[] body = [];
        var status = 0;
        var error = "";
        var network = false;
        using var whole = new CancellationTokenSource(timeout);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        try
        {
            stall.CancelAfter(limits.StallTimeout);
            using var response = await Send(new Uri(Url), stall.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            var length = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref m_expected, length);
            if (length > limits.MaxBytes)
            {
                throw new HttpLimitException($"the answer is {length} bytes, more than the {limits.MaxBytes} expected");
            }

            stall.CancelAfter(limits.StallTimeout);
            await using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream(length > 0 ? (int)Math.Min(length, 1 << 24) : 0);
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, stall.Token).ConfigureAwait(false)) > 0)
            {
                // Every byte that arrives puts the stall limit off again.
                stall.CancelAfter(limits.StallTimeout);
                if (buffer.Length + read > limits.MaxBytes)
                {
                    throw new HttpLimitException($"the answer goes past the {limits.MaxBytes} bytes expected");
                }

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
            error = whole.IsCancellationRequested
                ? "Request timeout"
                : $"Request stalled: no data for {limits.StallTimeout.TotalSeconds:0.#} s";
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

    /// <summary>The answer to a GET of <paramref name="uri"/>, following redirects that stay on its host and port.</summary>
    private static async Task<HttpResponseMessage> Send(Uri uri, CancellationToken token)
    {
        for (var hop = 0; ; hop++)
        {
            var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code is < 300 or > 399 || response.Headers.Location is not { } location)
            {
                return response;
            }

            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (!SameOrigin(uri, next))
            {
                throw new HttpLimitException($"redirect to another server refused: {next}");
            }

            if (hop >= MaxRedirects)
            {
                throw new HttpLimitException($"more than {MaxRedirects} redirects");
            }

            uri = next;
        }
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;
}

/// <summary>What one request may take: a body size and the longest wait for the next byte.</summary>
public readonly record struct HttpLimits(long MaxBytes, TimeSpan StallTimeout)
{
    /// <summary>No size limit and no stall limit: the whole-request time-out alone ends the request.</summary>
    public static HttpLimits None => new(long.MaxValue, Timeout.InfiniteTimeSpan);
}

/// <summary>A request that broke one of its limits or a redirect rule.</summary>
public sealed class HttpLimitException(string message) : Exception(message);
