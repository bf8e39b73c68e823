using System.Globalization;
using System.Text;
using Engine.Storage;

namespace Player;

/// <summary>A player input script (<c>--script FILE</c>): one step per line, <c>#</c> comments, double-quoted arguments.</summary>
/// <remarks>
/// Steps: <c>wait-log "TEXT" [SECONDS]</c>, <c>wait N</c>, <c>click-on "PATH" [SECONDS]</c>, <c>wait-for "PATH" [SECONDS]</c>, <c>click X Y</c>,
/// <c>key submit|cancel</c>, <c>screenshot NAME</c>, <c>quit</c>. Inside quotes <c>\"</c> and <c>\\</c> stand for a
/// quote and a backslash.
/// </remarks>
internal sealed class PlayerScript
{
    /// <summary>The logical screen that <c>click X Y</c> points into.</summary>
    public const float LogicalWidth = 1280f;

    /// <summary>The logical screen's height.</summary>
    public const float LogicalHeight = 720f;

    /// <summary>How long a waiting step waits unless it says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private PlayerScript(IReadOnlyList<ScriptStep> steps)
    {
        Steps = steps;
    }

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>Reads and parses a script file.</summary>
    /// <exception cref="ArgumentException">The file cannot be read, or a line is not a step (the message names the file and line).</exception>
    public static PlayerScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ArgumentException($"--script: the file {path} cannot be read: {exception.Message}", exception);
        }
        try
        {
            return Parse(text);
        }
        catch (FormatException exception)
        {
            throw new ArgumentException($"--script {path}: {exception.Message}", exception);
        }
    }

    /// <exception cref="FormatException">A line is not a step; the message names the line.</exception>
    public static PlayerScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var (source, words) = Split(lines[i].TrimEnd('\r'), i + 1);
            if (words.Count == 0)
            {
                continue;
            }
            steps.Add(Step(steps.Count + 1, source, words, i + 1));
        }
        return new PlayerScript(steps);
    }

    private static ScriptStep Step(int number, string source, List<string> words, int line)
    {
        var name = words[0];
        var args = words.Count - 1;
        switch (name)
        {
            case "wait-log" when args is 1 or 2:
                return new ScriptStep(number, source, ScriptStepKind.WaitLog, NonEmpty(words[1], line), Seconds(words, line));
            case "click-on" when args is 1 or 2:
                return new ScriptStep(number, source, ScriptStepKind.ClickOn, NonEmpty(words[1], line), Seconds(words, line));
            case "wait-for" when args is 1 or 2:
                return new ScriptStep(number, source, ScriptStepKind.WaitFor, NonEmpty(words[1], line), Seconds(words, line));
            case "wait" when args == 1:
                if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                {
                    throw Bad(line, $"wait takes a whole number of frames, not '{words[1]}'");
                }
                return new ScriptStep(number, source, ScriptStepKind.Wait, Frames: frames);
            case "click" when args == 2:
                return new ScriptStep(number, source, ScriptStepKind.Click, X: Coordinate(words[1], LogicalWidth, line), Y: Coordinate(words[2], LogicalHeight, line));
            case "key" when args == 1 && words[1] == "submit":
                return new ScriptStep(number, source, ScriptStepKind.Submit);
            case "key" when args == 1 && words[1] == "cancel":
                return new ScriptStep(number, source, ScriptStepKind.Cancel);
            case "key":
                throw Bad(line, "key takes 'submit' or 'cancel'");
            case "screenshot" when args == 1:
                return new ScriptStep(number, source, ScriptStepKind.Screenshot, ShotName(words[1], line));
            case "quit" when args == 0:
                return new ScriptStep(number, source, ScriptStepKind.Quit);
            case "wait-log" or "click-on" or "wait-for" or "wait" or "click" or "screenshot" or "quit":
                throw Bad(line, $"{name} does not take {args} argument{(args == 1 ? "" : "s")}");
            default:
                throw Bad(line, $"unknown step '{name}'");
        }
    }

    private static string NonEmpty(string value, int line) =>
        value.Length > 0 ? value : throw Bad(line, "the text to look for is empty");

    private static TimeSpan Seconds(List<string> words, int line)
    {
        if (words.Count < 3)
        {
            return DefaultTimeout;
        }
        if (!double.TryParse(words[2], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0 || seconds > 3600)
        {
            throw Bad(line, $"the time-out is seconds above 0 and at most 3600, not '{words[2]}'");
        }
        return TimeSpan.FromSeconds(seconds);
    }

    private static float Coordinate(string value, float limit, int line)
    {
        if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var pixels) || pixels >= limit)
        {
            throw Bad(line, $"click takes a point of the {LogicalWidth}x{LogicalHeight} screen, not '{value}'");
        }
        return pixels;
    }

    // The name becomes a file in the shots folder; it must stay there.
    private static string ShotName(string value, int line)
    {
        if (!PathContainment.IsPlainName(value) || value.Length > 100 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
        {
            throw Bad(line, $"a screenshot name is letters, digits, '-', '_' and '.', not '{value}'");
        }
        return value;
    }

    /// <summary>The line's words (quotes removed) and its text without the comment.</summary>
    private static (string Source, List<string> Words) Split(string line, int number)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        var inWord = false;
        var quoted = false;
        var end = line.Length;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
                {
                    word.Append(line[++i]);
                }
                else if (c == '"')
                {
                    quoted = false;
                    if (i + 1 < line.Length && !char.IsWhiteSpace(line[i + 1]) && line[i + 1] != '#')
                    {
                        throw Bad(number, "a closing quote must end its argument");
                    }
                }
                else
                {
                    word.Append(c);
                }
                continue;
            }
            if (c == '#')
            {
                end = i;
                break;
            }
            if (char.IsWhiteSpace(c))
            {
                if (inWord)
                {
                    words.Add(word.ToString());
                    word.Clear();
                    inWord = false;
                }
                continue;
            }
            if (c == '"')
            {
                if (inWord)
                {
                    throw Bad(number, "a quote must start its argument");
                }
                quoted = true;
                inWord = true;
                continue;
            }
            word.Append(c);
            inWord = true;
        }
        if (quoted)
        {
            throw Bad(number, "a quote is not closed");
        }
        if (inWord)
        {
            words.Add(word.ToString());
        }
        return (line[..end].Trim(), words);
    }

    private static FormatException Bad(int line, string why) => new($"line {line}: {why}");
}
