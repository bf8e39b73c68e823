using System.Globalization;

namespace Orvane.Game;

/// <summary>How the sample shows a play time: minutes and seconds, "mm:ss".</summary>
public static class PlayTime
{
    /// <summary>Enough characters for any play time <see cref="TryFormat"/> writes.</summary>
    public const int MaxLength = 24;

    public static string Format(double seconds)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        TryFormat(seconds, buffer, out var written);
        return new string(buffer[..written]);
    }

    /// <summary>Writes the play time as <see cref="Format"/> shows it into <paramref name="destination"/>, making no string.</summary>
    /// <returns>False when <paramref name="destination"/> is too short (nothing usable written).</returns>
    public static bool TryFormat(double seconds, Span<char> destination, out int written)
    {
        var whole = (long)Math.Max(0, seconds);
        written = 0;
        if (!(whole / 60).TryFormat(destination, out var minutes, "00", CultureInfo.InvariantCulture) || minutes >= destination.Length)
        {
            return false;
        }
        destination[minutes] = ':';
        if (!(whole % 60).TryFormat(destination[(minutes + 1)..], out var rest, "00", CultureInfo.InvariantCulture))
        {
            return false;
        }
        written = minutes + 1 + rest;
        return true;
    }
}
