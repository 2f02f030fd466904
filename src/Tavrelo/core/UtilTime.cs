using System.Globalization;

namespace Tavrelo.Core;

/// <summary>Time texts for the screens.</summary>
public static class UtilTime
{
    // About 292 million years of seconds: far past any clock on screen, safely inside a long.
    private const double MaxSeconds = 9.2e15;

    /// <summary>
    /// A clock text: "hh:mm:ss" with two digits each; past a day the hours keep counting ("25:01:01").
    /// Fractions are dropped; a negative or unknown span reads as "00:00:00".
    /// </summary>
    public static string ConvertSeconds(double seconds)
    {
        var total = double.IsNaN(seconds) || seconds <= 0 ? 0L : (long)Math.Floor(Math.Min(seconds, MaxSeconds));
        var hours = total / 3600;
        var minutes = total / 60 % 60;
        var secs = total % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{hours:00}:{minutes:00}:{secs:00}");
    }
}
