using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavrelo.Tests.TestSupport;

/// <summary>
/// An HTTP server on loopback that writes its answers byte by byte as a test scripts them, so it can do what
/// a well-behaved server library never would: promise a terabyte, never end a body, trickle, send a gzip
/// body marked as such, redirect anywhere. Each path's script gets the connection's stream.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Func<Stream, CancellationToken, Task>> m_routes = new();
    private readonly ConcurrentDictionary<string, int> m_hits = new();
    private readonly CancellationTokenSource m_stop = new();
    private readonly Task m_loop;

    public HostileServer()
    {
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        m_loop = Task.Run(Loop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public int Hits(string path) => m_hits.GetValueOrDefault(path.TrimStart('/'));

    /// <summary>Answers <paramref name="path"/> (no query) with whatever <paramref name="answer"/> writes.</summary>
    public void Route(string path, Func<Stream, CancellationToken, Task> answer) => m_routes[path.TrimStart('/')] = answer;

    public void Serve(string path, byte[] body, string extraHeaders = "") =>
        Route(path, async (s, t) =>
        {
            await Head(s, 200, body.Length, extraHeaders, t);
            await s.WriteAsync(body, t);
        });

    /// <summary>A 200 that promises <paramref name="length"/> bytes and then sends one byte every <paramref name="every"/>.</summary>
    public void Trickle(string path, long length, TimeSpan every) =>
        Route(path, async (s, t) =>
        {
            await Head(s, 200, length, "", t);
            for (long i = 0; i < length; i++)
            {
                await s.WriteAsync("x"u8.ToArray(), t);
                await s.FlushAsync(t);
                await Task.Delay(every, t);
            }
        });

    /// <summary>A 200 without a length whose body never ends.</summary>
    public void Endless(string path) =>
        Route(path, async (s, t) =>
        {
            await Head(s, 200, -1, "", t);
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'a');
            while (!t.IsCancellationRequested)
            {
                await s.WriteAsync(chunk, t);
            }
        });

    public void Redirect(string path, string location) =>
        Route(path, (s, t) => Head(s, 302, 0, $"Location: {location}\r\n", t));

    /// <summary>Writes a status line and headers; a negative length sends none, so the body runs to the close.</summary>
    public static Task Head(Stream s, int status, long length, string extraHeaders, CancellationToken t)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} X\r\nConnection: close\r\n");
        if (length >= 0)
        {
            head.Append($"Content-Length: {length}\r\n");
        }

        head.Append(extraHeaders).Append("\r\n");
        return s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), t).AsTask();
    }

    private async Task Loop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream);
            if (path == null)
            {
                return;
            }

            m_hits.AddOrUpdate(path, 1, (_, v) => v + 1);
            if (m_routes.TryGetValue(path, out var route))
            {
                await route(stream, m_stop.Token);
            }
            else
            {
                await Head(stream, 404, 0, "", m_stop.Token);
            }

            await stream.FlushAsync(m_stop.Token);
        }
        catch (Exception)
        {
            // The client gave up, as it should against most of these answers.
        }
    }

    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 16384)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            bytes.Add(one[0]);
            if (bytes.Count >= 4 && bytes[^1] == '\n' && bytes[^2] == '\r' && bytes[^3] == '\n' && bytes[^4] == '\r')
            {
                break;
            }
        }

        var line = Encoding.ASCII.GetString(bytes.ToArray()).Split("\r\n")[0].Split(' ');
        if (line.Length < 2)
        {
            return null;
        }

        var target = line[1];
        var query = target.IndexOf('?', StringComparison.Ordinal);
        return (query < 0 ? target : target[..query]).TrimStart('/');
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
        try
        {
            m_loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }

        m_stop.Dispose();
    }
}
