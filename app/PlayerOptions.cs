using System.Globalization;

namespace Player;

/// <summary>The player's own command-line options (the system itself has none).</summary>
internal sealed record PlayerOptions(
    bool Headless,
    int Frames,
    string? ScreenshotPath,
    string? DataFolder,
    ServicesMode Services = ServicesMode.InProcess,
    string? ServicesUrl = null,
    bool ConfirmDialogs = false,
    string? ScriptPath = null,
    string? ShotsFolder = null,
    bool Diagnostics = false)
{
    public const string Usage =
        "usage: Player [--headless] [--frames N] [--screenshot FILE.png --frames N] [--data-dir DIR] [--services none|URL] [--yes] [--script FILE [--shots DIR]] [--diagnostics]";

    /// <exception cref="ArgumentException">An unknown option or a missing or bad value.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var headless = false;
        var frames = 0;
        string? screenshot = null;
        string? dataDir = null;
        var services = ServicesMode.InProcess;
        string? servicesUrl = null;
        var confirm = false;
        string? script = null;
        string? shots = null;
        var diagnostics = false;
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
                case "--services":
                    var value = Value(args, ref i);
                    if (value == "none")
                    {
                        (services, servicesUrl) = (ServicesMode.None, null);
                    }
                    else
                    {
                        (services, servicesUrl) = (ServicesMode.External, ServiceAddress(value));
                    }
                    break;
                case "--yes":
                    confirm = true;
                    break;
                case "--script":
                    script = Value(args, ref i);
                    break;
                case "--shots":
                    shots = Value(args, ref i);
                    break;
                case "--diagnostics":
                    diagnostics = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        if (screenshot is not null && frames == 0)
        {
            // An endless run has no last frame to capture; a window closed by the user is not a frame we can still draw.
            throw new ArgumentException("--screenshot needs --frames N: the screenshot is the last of the N frames.");
        }
        if (shots is not null && script is null)
        {
            throw new ArgumentException("--shots needs --script FILE: the script's screenshot steps write there.");
        }
        return new PlayerOptions(headless, frames, screenshot, dataDir, services, servicesUrl, confirm, script, shots, diagnostics);
    }

    /// <summary>An absolute http(s) address without credentials, query or fragment, as text without a trailing slash.</summary>
    private static string ServiceAddress(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            throw new ArgumentException($"--services takes 'none' or an absolute http:// or https:// address, not '{value}'.");
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new ArgumentException("--services takes a base address without user name, password, query or fragment.");
        }
        return uri.AbsoluteUri.TrimEnd('/');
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
