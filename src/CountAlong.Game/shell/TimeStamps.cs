using System.Globalization;
using CountAlong.Engine;

namespace CountAlong.Game.Shell;

/// <summary>
/// Stored time stamps: local wall-clock time in round-trip ISO 8601, independent of the machine's
/// culture, and the elapsed whole hours the ad-free rules count.
/// </summary>
public static class TimeStamps
{
    public static string Format(DateTime localTime) =>
        DateTime.SpecifyKind(localTime, DateTimeKind.Unspecified).ToString("o", CultureInfo.InvariantCulture);

    /// <summary>The stamp's local time; a text that does not parse is the earliest date, so it counts as very old.</summary>
    public static DateTime Parse(string? text)
    {
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
        {
            Log.Once("time-stamp:" + text, "time stamp unreadable, counted as long past: " + text);
            return DateTime.MinValue;
        }
        if (t.Kind == DateTimeKind.Utc) t = t.ToLocalTime();
        return DateTime.SpecifyKind(t, DateTimeKind.Unspecified);
    }

    /// <summary>Days × 24 plus the hours part of (now − then), each truncated toward zero; negative for a stamp in the future.</summary>
    public static long ElapsedWholeHours(DateTime then, DateTime now)
    {
        var span = now - then;
        return (long)span.Days * 24 + span.Hours;
    }
}
