using System.Globalization;

namespace CrystalSquad.Game;

/// <summary>Texts and spans of time for timers and daily rewards.</summary>
public static class TimeHelper
{
    // The seconds are laid on a calendar that starts at day 1, 00:00:00 (year 1).
    static readonly long MaxSeconds = (long)(DateTime.MaxValue - DateTime.MinValue).TotalSeconds;

    /// <summary>
    /// "mm:ss", "hh:mm:ss" with <paramref name="showHour"/>, "dd:hh:mm:ss" with both flags (days count from 0).
    /// Units not shown are dropped, not carried into the shown ones; <paramref name="showDays"/> needs <paramref name="showHour"/>.
    /// </summary>
    public static string FormatTimeLeftNumber(long timeLeft, bool showHour = false, bool showDays = false)
    {
        if (timeLeft <= 0)
        {
            if (!showHour) return "00:00";
            return showDays ? "00:00:00:00" : "00:00:00";
        }
        var t = DateTime.MinValue.AddSeconds(Math.Min(timeLeft, MaxSeconds));
        var inv = CultureInfo.InvariantCulture;
        string text = string.Format(inv, "{0:D2}:{1:D2}", t.Minute, t.Second);
        if (showHour)
        {
            text = string.Format(inv, "{0:D2}:", t.Hour) + text;
            if (showDays) text = string.Format(inv, "{0:D2}:", t.Day - 1) + text;
        }
        return text;
    }

    /// <summary>Whole days from the start of today (local) to <paramref name="date"/>, truncated toward zero.</summary>
    public static int GetDaysBetweenDates(DateTime date) => (int)(date - DateTime.Today).TotalDays;

    /// <summary>Day, hour, minute and second of a Unix time (UTC) written one after another, e.g. "5379".</summary>
    public static string FormatSimple(long timeUnix)
    {
        DateTime t;
        try { t = DateTimeOffset.FromUnixTimeSeconds(timeUnix).UtcDateTime; }
        catch (ArgumentOutOfRangeException)
        {
            Logging.LogError("Unix time out of range: " + timeUnix);
            t = DateTime.UnixEpoch;
        }
        return FormatSimple(t);
    }

    public static string FormatSimple(DateTime time) =>
        string.Format(CultureInfo.InvariantCulture, "{0:F0}{1:F0}{2:F0}{3:F0}", time.Day, time.Hour, time.Minute, time.Second);

    /// <summary>
    /// Whole seconds from the current UTC reading to the start of tomorrow on the local calendar, both taken as
    /// plain clock readings (no zone conversion between them).
    /// </summary>
    public static int GetMidnightTimeLeft()
    {
        var tomorrow = DateTime.Today.AddDays(1);
        var now = DateTime.UtcNow;
        return (int)(DateTime.SpecifyKind(tomorrow, DateTimeKind.Unspecified) - DateTime.SpecifyKind(now, DateTimeKind.Unspecified)).TotalSeconds;
    }
}
