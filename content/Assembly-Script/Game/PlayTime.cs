using System.Globalization;

namespace Orvane.Game;

/// <summary>How the sample shows a play time: minutes and seconds, "mm:ss".</summary>
public static class PlayTime
{
    public static string Format(double seconds)
    {
        var whole = (long)Math.Max(0, seconds);
        return (whole / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
