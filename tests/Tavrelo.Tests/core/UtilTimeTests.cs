/*
 * Checks the hours:minutes:seconds text made from a number of seconds.
 */
using Tavrelo.Core;

namespace Tavrelo.Tests.Core;

public sealed class UtilTimeTests
{
    /// <summary>
    /// Fractions are cut, not rounded: 59.9 gives 59. Hours do not wrap: 90061 is 25 x 3600 + 61,
    /// so 25:01:01. Negative input and NaN read as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(7, "00:00:07")]
    [InlineData(59.9, "00:00:59")]
    [InlineData(61, "00:01:01")]
    [InlineData(3600, "01:00:00")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "24:00:00")]
    [InlineData(90061, "25:01:01")]
    [InlineData(864000, "240:00:00")]
    [InlineData(36_000_000, "10000:00:00")]
    [InlineData(-5, "00:00:00")]
    [InlineData(double.NaN, "00:00:00")]
    public void Seconds_read_as_a_clock_whose_hours_keep_counting_past_a_day(double seconds, string text)
    {
        Assert.Equal(text, UtilTime.ConvertSeconds(seconds));
    }
}
