using System.Buffers.Binary;

namespace Tavrelo.ContentHost;

/// <summary>NTP timestamps: whole seconds since 1900-01-01 UTC in the high 32 bits, the fraction in units of 2^-32 below.</summary>
public static class NtpTimestamp
{
    public static readonly DateTime Epoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The timestamp of a UTC time. Seconds wrap every 2^32 (the next era starts in February 2036).</summary>
    public static ulong FromDateTime(DateTime utc)
    {
        var ticks = (utc.ToUniversalTime() - Epoch).Ticks;
        if (ticks < 0)
        {
            return 0;
        }

        var seconds = (ulong)(ticks / TimeSpan.TicksPerSecond) & 0xFFFF_FFFF;
        var rest = (ulong)(ticks % TimeSpan.TicksPerSecond);
        var fraction = (rest << 32) / TimeSpan.TicksPerSecond;
        return (seconds << 32) | fraction;
    }

    public static void Write(Span<byte> destination, DateTime utc) =>
        BinaryPrimitives.WriteUInt64BigEndian(destination, FromDateTime(utc));
}
