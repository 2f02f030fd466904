using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Tavrelo.Tests.App;

/// <summary>
/// A UDP socket on 127.0.0.1 that receives time requests and answers with whatever <see cref="Reply"/> makes
/// of them; with no reply set it stays silent, which is what a server that never answers looks like.
/// </summary>
internal sealed class UdpTimeAnswerer : IDisposable
{
    private static readonly DateTime s_ntpEpoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly Socket m_socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Thread m_thread;
    private volatile bool m_disposed;
    private volatile Func<byte[], byte[]?>? m_reply;
    private int m_requests;

    public UdpTimeAnswerer(Func<byte[], byte[]?>? reply = null)
    {
        m_reply = reply;
        m_socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)m_socket.LocalEndPoint!).Port;
        m_thread = new Thread(Serve) { IsBackground = true, Name = "udp-time-answerer" };
        m_thread.Start();
    }

    public int Port { get; }

    public string Server => $"127.0.0.1:{Port}";

    public int Requests => Volatile.Read(ref m_requests);

    /// <summary>Makes the answer to one request; null stays silent. May be changed while running.</summary>
    public Func<byte[], byte[]?>? Reply
    {
        get => m_reply;
        set => m_reply = value;
    }

    /// <summary>
    /// A plain server answer (mode 4, stratum 2) to <paramref name="request"/> (its transmit stamp copied to the
    /// originate stamp) whose transmit stamp is <paramref name="utc"/>.
    /// </summary>
    public static byte[] AnswerAt(DateTime utc, byte[] request)
    {
        var ticks = (utc - s_ntpEpoch).Ticks;
        var seconds = (uint)(ticks / TimeSpan.TicksPerSecond);
        var fraction = (uint)(((ulong)(ticks % TimeSpan.TicksPerSecond) << 32) / TimeSpan.TicksPerSecond);
        return Packet(seconds, fraction, request);
    }

    public static byte[] Packet(uint seconds, uint fraction, byte[] request, byte first = 0x1C, byte stratum = 2)
    {
        var packet = new byte[48];
        packet[0] = first;
        packet[1] = stratum;
        request.AsSpan(40, 8).CopyTo(packet.AsSpan(24));
        BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(40), seconds);
        BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(44), fraction);
        return packet;
    }

    private void Serve()
    {
        var buffer = new byte[1024];
        while (!m_disposed)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            try
            {
                var n = m_socket.ReceiveFrom(buffer, ref from);
                Interlocked.Increment(ref m_requests);
                var reply = m_reply?.Invoke(buffer[..n]);
                if (reply != null)
                {
                    m_socket.SendTo(reply, from);
                }
            }
            catch (SocketException)
            {
                // Closed by Dispose, or a client gone away; either way go round and check.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        m_disposed = true;
        m_socket.Dispose();
        m_thread.Join(TimeSpan.FromSeconds(2));
    }
}
