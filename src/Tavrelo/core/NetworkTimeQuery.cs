using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tavrelo.Core;

/// <summary>What one time server said: its time (UTC) and when the answer arrived (a stopwatch timestamp).</summary>
internal readonly record struct NetworkTimeAnswer(DateTime Utc, long ReceivedAt);

/// <summary>One plain NTP client exchange with one server, and the decoding of the answer.</summary>
internal static class NetworkTimeQuery
{
    public const int PacketSize = 48;
    public const int DefaultPort = 123;

    // Big enough to see that an answer was longer than a plain one instead of having it cut to fit.
    private const int ReceiveBufferSize = 512;

    private static readonly DateTime s_ntpEpoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Leap indicator 0, version 3, mode 3 (client); the rest zero.</summary>
    public static byte[] CreateRequest()
    {
        var request = new byte[PacketSize];
        request[0] = 0x1B;
        return request;
    }

    /// <summary>Milliseconds since 1900 of the transmit timestamp, in unsigned arithmetic.</summary>
    public static ulong TransmitMilliseconds(ReadOnlySpan<byte> answer)
    {
        ulong intPart = BinaryPrimitives.ReadUInt32BigEndian(answer[40..]);
        ulong fractPart = BinaryPrimitives.ReadUInt32BigEndian(answer[44..]);
        return (intPart * 1000) + ((fractPart * 1000) >> 32);
    }

    /// <summary>The server's time from a plain answer; false for anything that is not one.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> answer, out DateTime utc)
    {
        utc = default;
        if (answer.Length != PacketSize)
        {
            return false;
        }

        // Mode 4 is a server's answer; an echo of our own request or a broadcast of another kind is not.
        if ((answer[0] & 0x07) != 4)
        {
            return false;
        }

        // A zero transmit stamp comes from an unsynchronised server or a refusal, never a real time.
        if (BinaryPrimitives.ReadUInt64BigEndian(answer[40..]) == 0)
        {
            return false;
        }

        var ms = TransmitMilliseconds(answer);
        utc = s_ntpEpoch.AddTicks((long)ms * TimeSpan.TicksPerMillisecond);
        return true;
    }

    /// <summary>Splits "host" or "host:port" ("[v6]:port" too); the port defaults to 123.</summary>
    public static bool TryParseServer(string? server, out string host, out int port)
    {
        host = "";
        port = DefaultPort;
        var text = server?.Trim() ?? "";
        if (text.Length == 0)
        {
            return false;
        }

        string? portText = null;
        if (text[0] == '[')
        {
            var close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                return false;
            }

            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                {
                    return false;
                }

                portText = rest[1..];
            }
        }
        else
        {
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0 && colon == text.LastIndexOf(':'))
            {
                host = text[..colon];
                portText = text[(colon + 1)..];
            }
            else
            {
                // No colon, or a bare IPv6 literal.
                host = text;
            }
        }

        if (portText != null &&
            (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535))
        {
            return false;
        }

        return host.Length > 0;
    }

    /// <summary>
    /// Asks one server, blocking for the name resolution and up to <paramref name="timeoutMs"/> for the answer.
    /// Any failure (bad name, no IPv4 address, socket error, silence, a malformed answer) answers null.
    /// </summary>
    public static NetworkTimeAnswer? Ask(string server, int timeoutMs)
    {
        if (!TryParseServer(server, out var host, out var port))
        {
            return null;
        }

        try
        {
            // The socket is IPv4, so the first IPv4 address of the answer, not whichever came first.
            var addresses = Dns.GetHostAddresses(host, AddressFamily.InterNetwork);
            if (addresses.Length == 0)
            {
                return null;
            }

            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.ReceiveTimeout = Math.Max(1, timeoutMs);
            socket.Connect(new IPEndPoint(addresses[0], port));
            socket.Send(CreateRequest());
            var buffer = new byte[ReceiveBufferSize];
            var received = socket.Receive(buffer);
            var at = Stopwatch.GetTimestamp();
            return TryDecode(buffer.AsSpan(0, received), out var utc) ? new NetworkTimeAnswer(utc, at) : null;
        }
        catch (Exception)
        {
            // Whatever went wrong, it is this server's failure: the pass must go on to the next one.
            return null;
        }
    }
}
