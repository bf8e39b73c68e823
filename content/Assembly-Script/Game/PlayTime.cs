using System.Globalization;

namespace Orvane.Game;

/// <summary>How the sample shows a play time: minutes and seconds, "mm:ss".</summary>
public static class PlayTime
{
    public static string Format(double seconds)
    {
        var whole = (long)Math.Max(0, seconds);
        // The clock asks once a second: make the one string it shows, with no parts to join and no number boxed.
        Span<char> buffer = stackalloc char[48];
        (whole / 60).TryFormat(buffer, out var minutes, "00", CultureInfo.InvariantCulture);
        buffer[minutes] = ':';
        (whole % 60).TryFormat(buffer[(minutes + 1)..], out var rest, "00", CultureInfo.InvariantCulture);
        return new string(buffer[..(minutes + 1 + rest)]);
    }
}
