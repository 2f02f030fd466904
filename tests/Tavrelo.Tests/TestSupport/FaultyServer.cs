using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Tavrelo.Tests.TestSupport;

/// <summary>
/// A small HTTP server on loopback whose answers a test scripts per path: fail with a status, hold the
/// response until released, or serve bytes. It records every request line it saw.
/// </summary>
public sealed class FaultyServer : IDisposable
{
    private readonly HttpListener m_listener;
    private readonly ConcurrentDictionary<string, Func<int, Reply>> m_routes = new();
    private readonly ConcurrentDictionary<string, int> m_hits = new();
    private readonly Task m_loop;

    public enum Fault
    {
        None,

        /// <summary>The connection is torn down before any answer.</summary>
        Reset,

        /// <summary>The headers promise more bytes than the body that comes before the connection closes.</summary>
        Truncate,
    }

    public sealed record Reply(int Status, byte[] Body, TaskCompletionSource? Hold = null, Fault Fault = Fault.None);

    public FaultyServer()
    {
        // A free port is free only until another takes it, and tests at once do: a port taken meanwhile is tried again.
        for (var attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                m_listener = listener;
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Abort();
            }
        }

        m_loop = Task.Run(Loop);
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Answers requests for <paramref name="path"/> (no query) with what <paramref name="reply"/> gives for the n-th hit, from 1.</summary>
    public void Route(string path, Func<int, Reply> reply) => m_routes[path.TrimStart('/')] = reply;

    public void Serve(string path, byte[] body) => Route(path, _ => new Reply(200, body));

    public int Hits(string path) => m_hits.GetValueOrDefault(path.TrimStart('/'));

    private async Task Loop()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await m_listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath.TrimStart('/');
        Requests.Enqueue(context.Request.Url.PathAndQuery);
        var n = m_hits.AddOrUpdate(path, 1, (_, v) => v + 1);
        var reply = m_routes.TryGetValue(path, out var route) ? route(n) : new Reply(404, []);
        try
        {
            if (reply.Hold != null)
            {
                await reply.Hold.Task;
            }

            if (reply.Fault == Fault.Reset)
            {
                context.Response.Abort();
                return;
            }

            context.Response.StatusCode = reply.Status;
            if (reply.Fault == Fault.Truncate)
            {
                context.Response.ContentLength64 = reply.Body.Length * 2L + 10;
                await context.Response.OutputStream.WriteAsync(reply.Body);
                await context.Response.OutputStream.FlushAsync();
                context.Response.Abort();
                return;
            }

            context.Response.ContentLength64 = reply.Body.Length;
            await context.Response.OutputStream.WriteAsync(reply.Body);
            context.Response.Close();
        }
        catch (Exception)
        {
            // The client went away; nothing to answer.
        }
    }

    public void Dispose()
    {
        // Close alone: after a Stop, Close binds the port once more to let it go, and fails when another took it.
        m_listener.Close();
        try
        {
            m_loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }
}
