using System.Net;
using System.Net.Sockets;
using Tavrelo.Platform;

namespace Tavrelo.ContentHost;

/// <summary>
/// A small NTP server over UDP: answers each client request (mode 3) with a server reply (mode 4) taken
/// from this machine's clock, so a game with no network still has a time to start from. Anything that is
/// not a client request is dropped unanswered.
/// </summary>
public sealed class TimeResponder : IDisposable
{
    public const int PacketLength = 48;

    /// <summary>A local clock, not a reference one: clients rank it below any real server.</summary>
    public const byte Stratum = 10;

    // Reference identifier of an undisciplined local clock.
    private static readonly byte[] s_localClockId = [127, 127, 1, 1];

    private readonly Func<DateTime> m_utcNow;
    private Socket? m_socket;
    private CancellationTokenSource? m_stop;
    private Task m_loop = Task.CompletedTask;
    private DateTime m_startedUtc;
    private long m_answered;

    /// <param name="address">An IP address or "localhost"; the loopback address unless told.</param>
    /// <param name="port">The UDP port, or 0 for a free one.</param>
    /// <param name="utcNow">The clock answered from; this machine's unless told.</param>
    public TimeResponder(string address = "127.0.0.1", int port = 0, Func<DateTime>? utcNow = null)
    {
        Address = address;
        Port = port;
        m_utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string Address { get; }

    /// <summary>The port asked for, then the one bound once started.</summary>
    public int Port { get; private set; }

    /// <summary>The bound address and port; null while not running.</summary>
    public IPEndPoint? EndPoint { get; private set; }

    /// <summary>Why the last start failed, in plain words; empty when it did not.</summary>
    public string StartError { get; private set; } = "";

    public long Answered => Interlocked.Read(ref m_answered);

    /// <summary>Binds and starts answering. Null when the address is not one or the port is taken; the reason is logged and kept.</summary>
    public IPEndPoint? Start()
    {
        if (m_socket != null)
        {
            return EndPoint;
        }

        StartError = "";
        var ip = string.Equals(Address, "localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback : null;
        if (ip == null && !IPAddress.TryParse(Address.Trim('[', ']'), out ip))
        {
            return Fail($"'{Address}' is not an IP address");
        }

        if (Port is < 0 or > IPEndPoint.MaxPort)
        {
            return Fail($"{Port} is not a port number");
        }

        var socket = new Socket(ip.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(ip, Port));
        }
        catch (SocketException e)
        {
            socket.Dispose();
            return Fail(e.SocketErrorCode == SocketError.AddressAlreadyInUse
                ? $"UDP port {Port} on {Address} is already in use"
                : $"cannot listen on UDP {Address}:{Port}: {e.Message}");
        }

        m_socket = socket;
        EndPoint = (IPEndPoint)socket.LocalEndPoint!;
        Port = EndPoint.Port;
        m_startedUtc = m_utcNow();
        m_stop = new CancellationTokenSource();
        m_loop = Task.Run(() => AnswerLoop(socket, m_stop.Token));
        return EndPoint;
    }

    public void Stop()
    {
        var socket = m_socket;
        if (socket == null)
        {
            return;
        }

        m_socket = null;
        EndPoint = null;
        m_stop!.Cancel();
        socket.Dispose();
        try
        {
            m_loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends on the closed socket; how it ended does not matter any more.
        }

        m_stop.Dispose();
        m_stop = null;
    }

    public void Dispose() => Stop();

    /// <summary>
    /// The reply to <paramref name="request"/>, or null when it is not a client request: shorter than a
    /// header, not mode 3, or of a version no one speaks.
    /// </summary>
    public static byte[]? Answer(ReadOnlySpan<byte> request, DateTime receivedUtc, DateTime transmitUtc, DateTime referenceUtc)
    {
        if (request.Length < PacketLength)
        {
            return null;
        }

        var version = (request[0] >> 3) & 0x7;
        var mode = request[0] & 0x7;
        if (mode != 3 || version is < 1 or > 4)
        {
            return null;
        }

        var reply = new byte[PacketLength];
        reply[0] = (byte)((version << 3) | 4);
        reply[1] = Stratum;
        reply[2] = request[2];
        reply[3] = unchecked((byte)-20);
        s_localClockId.CopyTo(reply, 12);
        NtpTimestamp.Write(reply.AsSpan(16), referenceUtc);
        request.Slice(40, 8).CopyTo(reply.AsSpan(24));
        NtpTimestamp.Write(reply.AsSpan(32), receivedUtc);
        NtpTimestamp.Write(reply.AsSpan(40), transmitUtc);
        return reply;
    }

    private async Task AnswerLoop(Socket socket, CancellationToken stop)
    {
        var buffer = new byte[512];
        EndPoint any = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize)
            {
                // A client that went away, or a datagram too large to be a request.
                continue;
            }
            catch (SocketException)
            {
                return;
            }

            var received = m_utcNow();
            var reply = Answer(buffer.AsSpan(0, got.ReceivedBytes), received, m_utcNow(), m_startedUtc);
            if (reply == null)
            {
                continue;
            }

            try
            {
                await socket.SendToAsync(reply, SocketFlags.None, got.RemoteEndPoint, stop).ConfigureAwait(false);
                Interlocked.Increment(ref m_answered);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // One client unreachable is no reason to stop answering the others.
            }
        }
    }

    private IPEndPoint? Fail(string reason)
    {
        StartError = reason;
        Log.Error($"time responder: {reason}");
        return null;
    }
}
