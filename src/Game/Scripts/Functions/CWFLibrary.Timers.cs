using System.Collections;
using System.Globalization;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    /// <summary>"mm:ss" of a time in seconds: minutes of the hour and whole seconds of the minute, to the nearest millisecond.</summary>
    internal static string FormatMinutesSeconds(float seconds)
    {
        var milliseconds = (long)Math.Floor(seconds * 1000.0 + 0.5);
        var minutesOfHour = milliseconds / 60_000 % 60;
        var secondsOfMinute = milliseconds / 1000 % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutesOfHour, secondsOfMinute);
    }

    /// <summary>A time in seconds as a whole number ("F0").</summary>
    internal static string FormatWholeSeconds(float seconds) => seconds.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Counts <paramref name="time"/> down on the game clock, writing it on every step while it is above 0;
    /// finishes without writing once it is 0 or less, or once the target is gone.
    /// </summary>
    internal static IEnumerator CountDown(Func<bool> targetAlive, Action<string> write, Func<float, string> format, float time)
    {
        while (time > 0f)
        {
            if (!targetAlive())
            {
                yield break;
            }

            write(format(time));
            time -= GameDeltaTime;
            yield return null;
        }
    }

    /// <summary>
    /// Frame-counted counter from <paramref name="from"/> to <paramref name="to"/>: each frame it moves by
    /// |to − from| / <paramref name="del"/> + 1, snaps once within 2, and writes the value truncated to an integer.
    /// </summary>
    internal static IEnumerator CountSmooth(Func<bool> targetAlive, Action<string> write, float from, float to, int del)
    {
        while (from != to)
        {
            if (!targetAlive())
            {
                yield break;
            }

            var step = Math.Abs(to - from) / Math.Max(1, del) + 1f;
            from += to > from ? step : -step;
            if (Math.Abs(to - from) < 2f)
            {
                from = to;
            }

            write(((int)from).ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
    }
}
