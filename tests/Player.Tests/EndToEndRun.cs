using System.Text.RegularExpressions;
using LocalServices;
using Raylib_cs;
using TestSupport;

namespace Player.Tests;

/// <summary>One scripted window run of the built player against a test's local services, and what a failing check of it reports.</summary>
internal sealed partial class EndToEndRun
{
    /// <summary>The last guard on a run's length: ten minutes of frames at the player's 60 per second.</summary>
    private const int FrameGuard = 36_000;

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(6);

    private EndToEndRun(string name, string dataFolder, string shotsFolder, PlayerResult result, IReadOnlyList<RequestLog.Entry> requests)
    {
        Name = name;
        DataFolder = dataFolder;
        ShotsFolder = shotsFolder;
        Result = result;
        Requests = requests;
    }

    public string Name { get; }

    public string DataFolder { get; }

    public string ShotsFolder { get; }

    public PlayerResult Result { get; }

    /// <summary>The requests the services saw during this run.</summary>
    public IReadOnlyList<RequestLog.Entry> Requests { get; }

    /// <summary>The folder of the scripts copied beside the tests.</summary>
    public static string ScriptsFolder => Path.Combine(AppContext.BaseDirectory, "Scripts");

    /// <summary>The script made of these files of <see cref="ScriptsFolder"/> in order; a missing optional one is left out.</summary>
    public static string Assemble(params (string File, bool Optional)[] parts)
    {
        var text = new List<string>();
        foreach (var (file, optional) in parts)
        {
            var path = Path.Combine(ScriptsFolder, file);
            if (!File.Exists(path))
            {
                Assert.True(optional, "The script part " + path + " is missing.");
                continue;
            }
            text.Add("# ---- " + file);
            text.Add(File.ReadAllText(path).TrimEnd());
        }
        return string.Join('\n', text) + "\n";
    }

    /// <summary>Runs the player under a virtual screen with <paramref name="script"/>, its own shots folder and <paramref name="dataFolder"/>.</summary>
    public static EndToEndRun Start(string name, LocalServicesFixture services, string dataFolder, string workFolder, string script)
    {
        var scriptFile = Path.Combine(workFolder, name + ".steps");
        var shots = Path.Combine(workFolder, name + "-shots");
        File.WriteAllText(scriptFile, script);
        services.Host.Requests.Clear();
        var result = PlayerProcess.Run(
            ["--services", services.BaseUrl, "--script", scriptFile, "--shots", shots, "--data-dir", dataFolder, "--frames", FrameGuard.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            Limit,
            // The device speaks Chinese, as the game's own default: a run in English shows the stored setting.
            new PlayerRunSettings { VirtualScreen = true, Environment = new Dictionary<string, string?> { ["LC_ALL"] = null, ["LC_MESSAGES"] = "zh_CN.UTF-8", ["LANG"] = null } });
        return new EndToEndRun(name, dataFolder, shots, result, services.Host.Requests.Snapshot());
    }

    /// <summary>The lines of the run's standard output.</summary>
    public string[] LogLines => Result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>How many lines of the run's log file contain <paramref name="text"/> (standard output also carries lines written past the log).</summary>
    public int Count(string text) => Lines(text).Count;

    /// <summary>The lines of the run's log file that contain <paramref name="text"/>, the script's own step lines left out.</summary>
    public IReadOnlyList<string> Lines(string text)
    {
        var log = Path.Combine(DataFolder, "Logs", "player.log");
        Check(File.Exists(log), "the run wrote no log file");
        return File.ReadLines(log).Where(l => l.Contains(text, StringComparison.Ordinal) && !StepLine().IsMatch(l)).ToList();
    }

    /// <summary>Fails the test with this run's context unless <paramref name="condition"/> holds.</summary>
    public void Check(bool condition, string what)
    {
        if (!condition)
        {
            Assert.Fail(Describe(what));
        }
    }

    /// <summary>The run ended normally after its whole script.</summary>
    public void CheckSucceeded()
    {
        var failed = LogLines.FirstOrDefault(l => FailedStepLine().IsMatch(l));
        Check(failed is null && Result.ExitCode == 0, $"the run ended with exit code {Result.ExitCode}");
    }

    /// <summary>Reads a pixel of a named screenshot and checks it against an RGB colour within a small tolerance.</summary>
    public void CheckPixel(string shot, int x, int y, (int R, int G, int B) expected, string what)
    {
        var path = Path.Combine(ShotsFolder, shot + ".png");
        Check(File.Exists(path), $"the screenshot {path} was not written");
        var image = Raylib.LoadImage(path);
        try
        {
            var colour = Raylib.GetImageColor(image, x, y);
            var close = Math.Abs(colour.R - expected.R) <= 3 && Math.Abs(colour.G - expected.G) <= 3 && Math.Abs(colour.B - expected.B) <= 3;
            Check(close, $"{what}: pixel ({x}, {y}) of {path} is ({colour.R}, {colour.G}, {colour.B}), expected about {expected}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The failure text: what failed, the script step it happened in, the last 40 log lines and the screenshots' folder.</summary>
    public string Describe(string what)
    {
        var lines = LogLines;
        var step = lines.LastOrDefault(l => FailedStepLine().IsMatch(l)) ?? lines.LastOrDefault(l => StepLine().IsMatch(l)) ?? "(no script step started)";
        return $"""
            {Name}: {what}
            step: {step.Trim()}
            exit code: {Result.ExitCode}
            screenshots: {ShotsFolder}
            data folder: {DataFolder}
            last 40 log lines:
            {string.Join('\n', lines.TakeLast(40))}
            standard error:
            {Result.Error}
            """;
    }

    [GeneratedRegex(@"Script: step \d+( failed)?: ")]
    private static partial Regex StepLine();

    [GeneratedRegex(@"Script: step \d+ failed: ")]
    private static partial Regex FailedStepLine();
}
