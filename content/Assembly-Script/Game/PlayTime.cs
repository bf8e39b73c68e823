using System.Globalization;

namespace Orvane.Game;

/// <summary>How the sample shows a play time: minutes and seconds, "mm:ss".</summary>
public static class PlayTime
{
    public static string Format(double seconds)
    {
        var whole = (long)Math.Max(0, seconds);
        // The clock asks once a second: make the one string it shows, with no parts to join.
        Span<char> buffer = stackalloc char[48];
        buffer.TryWrite(CultureInfo.InvariantCulture, $"{whole / 60:00}:{whole % 60:00}", out var written);
        return new string(buffer[..written]);
    }
}
