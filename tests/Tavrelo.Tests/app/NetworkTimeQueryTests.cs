/*
 * Checks the helpers of NetworkTimeQuery that need no running server: decoding a transmit stamp,
 * building the request and splitting a server name into host and port. The decoding rows pin down
 * both ends of the unsigned range and the cut to whole milliseconds.
 */
using Tavrelo.Core;

namespace Tavrelo.Tests.App;

public sealed class NetworkTimeQueryTests
{
    [Theory]
    // 2^31 seconds: the first date whose stamp has the top bit set; signed arithmetic would go negative here.
    [InlineData(0x80000000u, 0u, "1968-01-20T03:14:08.000")]
    [InlineData(0x80000000u, 0x80000000u, "1968-01-20T03:14:08.500")]
    [InlineData(3944678400u, 0x80000000u, "2025-01-01T00:00:00.500")]
    [InlineData(3944678400u, 0x40000000u, "2025-01-01T00:00:00.250")]
    [InlineData(3944678400u, 0xFFFFFFFFu, "2025-01-01T00:00:00.999")]
    [InlineData(3944678400u, 1u, "2025-01-01T00:00:00.000")]
    [InlineData(0xFFFFFFFFu, 0x80000000u, "2036-02-07T06:28:15.500")]
    public void Transmit_stamps_decode_in_unsigned_arithmetic(uint seconds, uint fraction, string expectedUtc)
    {
        var packet = UdpTimeAnswerer.Packet(seconds, fraction);
        Assert.True(NetworkTimeQuery.TryDecode(packet, out var utc));
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        Assert.Equal(expectedUtc, utc.ToString("yyyy-MM-ddTHH:mm:ss.fff"));
        // The products are 64-bit, since 3944678400 * 1000 does not fit in 32 bits. The shift
        // truncates: a fraction of 0xFFFFFFFF gives 999 ms and does not round up into the next
        // second, and a fraction of 1 gives 0.
        Assert.Equal((seconds * 1000UL) + (fraction * 1000UL >> 32), NetworkTimeQuery.TransmitMilliseconds(packet));
    }

    [Fact]
    public void The_request_is_a_plain_version_3_client_packet()
    {
        var request = NetworkTimeQuery.CreateRequest();
        Assert.Equal(48, request.Length);
        // 0x1B is 00 011 011 in bits: leap indicator 0, version 3, mode 3 (client).
        Assert.Equal(0x1B, request[0]);
        Assert.All(request[1..], b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData("time.example", "time.example", 123)]
    [InlineData(" 127.0.0.1:11123 ", "127.0.0.1", 11123)]
    [InlineData("time.example:65535", "time.example", 65535)]
    [InlineData("[::1]:5", "::1", 5)]
    [InlineData("[::1]", "::1", 123)]
    [InlineData("::1", "::1", 123)]
    public void Server_names_take_an_optional_port(string server, string host, int port)
    {
        // A bare ::1 is taken whole as the host with the default port 123; an IPv6 address needs
        // brackets to carry a port.
        Assert.True(NetworkTimeQuery.TryParseServer(server, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("host:")]
    [InlineData(":123")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:-1")]
    [InlineData("host:12a")]
    [InlineData("[::1")]
    [InlineData("[::1]x")]
    public void Bad_server_names_are_refused_before_any_socket(string server)
    {
        // Ports run from 1 to 65535, so 0 and 65536 are the nearest refused values on either side.
        Assert.False(NetworkTimeQuery.TryParseServer(server, out _, out _));
        Assert.Null(NetworkTimeQuery.Ask(server, 100));
    }
}
