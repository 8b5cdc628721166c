namespace Kelo;

public static partial class Tools
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Now as UTC from <see cref="ToolsServices.Clock"/>, without a time-zone tag.</summary>
    private static DateTime UtcNow => DateTime.SpecifyKind(ToolsServices.Clock.GetUtcNow().UtcDateTime, DateTimeKind.Unspecified);

    /// <summary>Whole days from 1970-01-01 to now (UTC).</summary>
    public static int GetUtcDay() => (UtcNow - Epoch).Days;

    /// <summary>The minutes part (0–59) of now − <paramref name="origin"/>, not the total minutes.</summary>
    public static int GetDeltaMinutes(DateTime origin) => (UtcNow - origin).Minutes;

    /// <summary>The hours part (0–23) of now − <paramref name="origin"/>, not the total hours.</summary>
    public static int GetDeltaHours(DateTime origin) => (UtcNow - origin).Hours;

    /// <summary>Whole days of now − <paramref name="origin"/>.</summary>
    public static int GetDeltaDay(DateTime origin) => (UtcNow - origin).Days;

    /// <summary>1970-01-01 + <paramref name="utcTime"/> ms + <paramref name="zone"/> hours, with no time-zone tag.</summary>
    public static DateTime GetDateTimeByUtcMilliseconds(long utcTime, int zone) =>
        Epoch.AddTicks(checked(utcTime * TimeSpan.TicksPerMillisecond)).AddHours(zone);

    /// <summary>
    /// 1970-01-01 + <paramref name="unixTimeStamp"/> seconds rounded to the nearest millisecond (halves away
    /// from zero) + <paramref name="zone"/> hours, with no time-zone tag.
    /// </summary>
    public static DateTime GetDateTimeByUtcSeconds(double unixTimeStamp, int zone)
    {
        if (!double.IsFinite(unixTimeStamp))
        {
            throw new ArgumentOutOfRangeException(nameof(unixTimeStamp), unixTimeStamp, "A time stamp must be a finite number.");
        }

        double milliseconds = Math.Round(unixTimeStamp * 1000.0, MidpointRounding.AwayFromZero);
        return Epoch.AddMilliseconds(milliseconds).AddHours(zone);
    }

    /// <summary>Milliseconds from 1970-01-01 to now (UTC).</summary>
    public static double GetUtcMilliseconds() => GetUtcMilliseconds(UtcNow);

    /// <summary>Milliseconds from 1970-01-01 to <paramref name="date"/>; its time-zone tag is ignored.</summary>
    public static double GetUtcMilliseconds(DateTime date) => (date - Epoch).TotalMilliseconds;

    /// <summary>Seconds from 1970-01-01 to now (UTC).</summary>
    public static double GetUtcSeconds() => GetUtcSeconds(UtcNow);

    /// <summary>Seconds from 1970-01-01 to <paramref name="date"/>; its time-zone tag is ignored.</summary>
    public static double GetUtcSeconds(DateTime date) => (date - Epoch).TotalSeconds;
}
