/*
 * Sends hand-built 48-byte NTP packets to a TimeResponder over loopback UDP and checks the replies
 * field by field. The constructor starts the responder and connects the client, so each test
 * begins with a working pair. Request builds a packet, Receive waits for one reply, and Decode
 * reads a timestamp without using NtpTimestamp, whose conversion has its own test.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Tavrelo.ContentHost.Tests;

public sealed class TimeResponderTests : IDisposable
{
    private readonly TimeResponder m_responder = new();
    private readonly UdpClient m_client = new(AddressFamily.InterNetwork);

    public TimeResponderTests()
    {
        var bound = m_responder.Start();
        Assert.NotNull(bound);
        Assert.Equal(IPAddress.Loopback, bound.Address);
        Assert.NotEqual(0, bound.Port);
        m_client.Connect(bound);
        // Without a limit a missing reply would block Receive for good; with it, Receive throws
        // after three seconds.
        m_client.Client.ReceiveTimeout = 3000;
    }

    public void Dispose()
    {
        m_client.Dispose();
        m_responder.Dispose();
    }

    /// <summary>
    /// The first byte packs leap (2 bits), version (3 bits) and mode (3 bits). 0x1B is 00 011 011,
    /// version 3 and mode 3 for a client; the reply 0x1C is 00 011 100, the same version with mode
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(0x1B, 0x1C)] // version 3, what the game sends
    [InlineData(0x23, 0x24)] // version 4
    [InlineData(0x0B, 0x0C)] // version 1
    public void Answers_a_client_request_with_the_local_time(byte first, byte expectedFirst)
    {
        var request = Request(first, transmit: 0x0123_4567_89AB_CDEF);
        var sentAt = DateTime.UtcNow;

        m_client.Send(request);
        var reply = Receive();

        Assert.Equal(48, reply.Length);
        Assert.Equal(expectedFirst, reply[0]); // leap 0, the request's version, mode 4
        Assert.Equal(TimeResponder.Stratum, reply[1]);
        // The value the request carried at offset 40 comes back at offset 24, which lets a client
        // match an answer to its question.
        Assert.Equal(0x0123_4567_89AB_CDEFUL, BinaryPrimitives.ReadUInt64BigEndian(reply.AsSpan(24))); // originate
        // Offset 32 holds the time of receipt and 40 the time of sending, so the first cannot be
        // the later one.
        var received = Decode(reply.AsSpan(32));
        var transmitted = Decode(reply.AsSpan(40));
        Assert.True(received <= transmitted);
        Assert.True(Math.Abs((transmitted - sentAt).TotalSeconds) < 1, $"answered {transmitted:O}, local clock {sentAt:O}");
    }

    [Fact]
    public void Drops_what_is_not_a_client_request_and_keeps_answering()
    {
        var full = Request(0x1B, transmit: 1);
        // The first two are shorter than the 48-byte header; the others have the full length but a
        // first byte that must be turned down.
        byte[][] malformed =
        [
            [],
            full[..47],
            Request(0x1C, transmit: 2), // mode 4: a server's reply
            Request(0x1D, transmit: 3), // mode 5: broadcast
            Request(0x03, transmit: 4), // version 0
            Request(0x3B, transmit: 5), // version 7
        ];
        foreach (var packet in malformed)
        {
            m_client.Send(packet);
        }

        m_client.Send(Request(0x1B, transmit: 42));
        var reply = Receive();

        // Each full-length packet has its own transmit number, so 42 in the first reply shows that
        // none of the earlier ones was answered before it.
        Assert.Equal(42UL, BinaryPrimitives.ReadUInt64BigEndian(reply.AsSpan(24)));
        // The count goes up once the send has returned, which may be just after the reply arrived here.
        SpinWait.SpinUntil(() => m_responder.Answered > 0, TimeSpan.FromSeconds(5));
        Assert.Equal(1, m_responder.Answered);
    }

    [Fact]
    public void Reports_a_taken_port_instead_of_starting()
    {
        using var second = new TimeResponder(port: m_responder.Port);

        Assert.Null(second.Start());
        Assert.Equal($"UDP port {m_responder.Port} on 127.0.0.1 is already in use", second.StartError);
    }

    /// <summary>
    /// Seconds fill the upper 32 bits and the fraction the lower 32, in steps of 1/2^32 second, so
    /// a quarter of a second is 0x4000_0000.
    /// </summary>
    [Theory]
    [InlineData("1900-01-01T00:00:00.0000000Z", 0x0000_0000u, 0x0000_0000u)]
    [InlineData("1968-01-20T03:14:08.0000000Z", 0x8000_0000u, 0x0000_0000u)] // seconds pass 2^31
    [InlineData("1970-01-01T00:00:00.0000000Z", 2_208_988_800u, 0x0000_0000u)]
    [InlineData("2024-02-29T12:00:00.5000000Z", 3_918_196_800u, 0x8000_0000u)] // half a second
    [InlineData("2024-02-29T12:00:00.2500000Z", 3_918_196_800u, 0x4000_0000u)]
    [InlineData("2036-02-07T06:28:15.0000000Z", 0xFFFF_FFFFu, 0x0000_0000u)] // the era's last second
    [InlineData("2036-02-07T06:28:16.0000000Z", 0x0000_0000u, 0x0000_0000u)] // the next era starts again at 0
    public void Timestamps_count_from_1900_with_a_binary_fraction(string utc, uint seconds, uint fraction)
    {
        // RoundtripKind keeps the Z as UTC; a plain parse would shift the time to the local zone.
        var time = DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.RoundtripKind);

        var stamp = NtpTimestamp.FromDateTime(time);

        Assert.Equal(seconds, (uint)(stamp >> 32));
        Assert.Equal(fraction, (uint)stamp);
    }

    private static byte[] Request(byte first, ulong transmit)
    {
        var request = new byte[48];
        request[0] = first;
        BinaryPrimitives.WriteUInt64BigEndian(request.AsSpan(40), transmit);
        return request;
    }

    private byte[] Receive()
    {
        IPEndPoint? from = null;
        return m_client.Receive(ref from);
    }

    // How a client reads a timestamp: unsigned seconds since 1900 and milliseconds from the fraction.
    private static DateTime Decode(ReadOnlySpan<byte> stamp)
    {
        ulong seconds = BinaryPrimitives.ReadUInt32BigEndian(stamp);
        ulong fraction = BinaryPrimitives.ReadUInt32BigEndian(stamp[4..]);
        // The shift divides by 2^32: a fraction of 0x8000_0000 times 1000 gives 500 ms. The
        // products outgrow 32 bits, hence ulong.
        var milliseconds = (seconds * 1000) + ((fraction * 1000) >> 32);
        return new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMilliseconds(milliseconds);
    }
}
