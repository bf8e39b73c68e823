using System.Globalization;

namespace Player;

/// <summary>The player's own command-line options (the system itself has none).</summary>
internal sealed record PlayerOptions(bool Headless, int Frames, string? ScreenshotPath, string? DataFolder)
{
    public const string Usage = "usage: Player [--headless] [--frames N] [--screenshot FILE.png] [--data-dir DIR]";

    /// <exception cref="ArgumentException">An unknown option or a missing or bad value.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var headless = false;
        var frames = 0;
        string? screenshot = null;
        string? dataDir = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    if (!int.TryParse(Value(args, ref i), NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                    {
                        throw new ArgumentException("--frames takes a whole number above 0.");
                    }
                    break;
                case "--screenshot":
                    screenshot = Value(args, ref i);
                    break;
                case "--data-dir":
                    dataDir = Value(args, ref i);
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        return new PlayerOptions(headless, frames, screenshot, dataDir);
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }
        return args[++i];
    }
}
