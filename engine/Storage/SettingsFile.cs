using Engine.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Storage;

/// <summary>The persistent typed key-value store behind <see cref="PersistentSettings"/>: one JSON file, written atomically.</summary>
/// <remarks>
/// Main thread only. Changes are written at the end of a frame, at most once per <see cref="WriteInterval"/> of
/// unscaled time (a slider dragged every frame must not flush the disk every frame), at once on <see cref="Save"/>,
/// and at shutdown (<see cref="Flush"/>). A failed write keeps the old file and is tried again after <see cref="RetryDelay"/>, with one
/// line per attempt. A file that exists but cannot be read is never overwritten during the run: its settings may
/// still be there, so the run works on empty settings in memory.
/// </remarks>
internal sealed class SettingsFile
{
    /// <summary>The shortest time between two writes made by the frame loop.</summary>
    public static readonly TimeSpan WriteInterval = TimeSpan.FromSeconds(0.5);

    /// <summary>How long a failed write waits before the next attempt.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Func<TimeSpan> _now;
    private bool _dirty;
    private bool _writable = true;
    private TimeSpan _nextWriteAt = TimeSpan.MinValue;
    private TimeSpan _retryAt = TimeSpan.MinValue;

    /// <param name="path">The settings file.</param>
    /// <param name="now">Unscaled time, which paces the writes.</param>
    internal SettingsFile(string path, Func<TimeSpan> now)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(now);
        FilePath = path;
        _now = now;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Number : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Number : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key))
        {
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        _entries.Clear();
        _dirty = true;
    }

    /// <summary>The frame loop's write: pending changes, when the last write is <see cref="WriteInterval"/> ago and no retry is waiting.</summary>
    public void FlushIfDirty()
    {
        var now = _now();
        if (_dirty && now >= _nextWriteAt && now >= _retryAt)
        {
            TryWrite();
        }
    }

    /// <summary>An explicit save: pending changes are written now, unless a failed write is still waiting for its retry.</summary>
    public void Save()
    {
        if (_dirty && _now() >= _retryAt)
        {
            TryWrite();
        }
    }

    /// <summary>The write at shutdown: pending changes get one more attempt whatever the pacing.</summary>
    public void Flush()
    {
        if (_dirty)
        {
            TryWrite();
        }
    }

    private void TryWrite()
    {
        if (!_writable)
        {
            return;
        }
        var root = new JObject();
        foreach (var (key, entry) in _entries)
        {
            root[key] = entry.Kind switch
            {
                Kind.Int => new JObject { ["int"] = (int)entry.Number },
                Kind.Float => new JObject { ["float"] = (float)entry.Number },
                _ => new JObject { ["string"] = entry.Text },
            };
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToString(Formatting.Indented));
            _dirty = false;
            _nextWriteAt = _now() + WriteInterval;
            _retryAt = TimeSpan.MinValue;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _retryAt = _now() + RetryDelay;
            Log.Error($"Settings could not be written to {FilePath} (the previous file is kept; next try in {RetryDelay.TotalSeconds:0} s): {exception.Message}");
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Components set their settings again at every start; an unchanged value is not worth a rewrite and an fsync.
        if (_entries.TryGetValue(key, out var current) && current.Kind == entry.Kind
            && BitConverter.DoubleToInt64Bits(current.Number) == BitConverter.DoubleToInt64Bits(entry.Number)
            && string.Equals(current.Text, entry.Text, StringComparison.Ordinal))
        {
            return;
        }
        _entries[key] = entry;
        _dirty = true;
    }

    private void Load()
    {
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath))
        {
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _writable = false;
            Log.Error($"The settings file {FilePath} cannot be read ({exception.Message}); this run starts with empty settings and does not write the file.");
            return;
        }
        try
        {
            foreach (var (key, entry) in Parse(text))
            {
                _entries[key] = entry;
            }
        }
        catch (Exception exception) when (exception is JsonException or InvalidDataException)
        {
            // Keep the damaged file for inspection and start empty rather than refuse to run.
            SetAside(exception.Message);
        }
    }

    /// <summary>Every entry of the file, or an exception when any of them is not exactly what the writer writes.</summary>
    private static List<(string Key, Entry Entry)> Parse(string text)
    {
        var root = JToken.Parse(text) as JObject ?? throw new InvalidDataException("the file does not hold a JSON object");
        var entries = new List<(string, Entry)>(root.Count);
        foreach (var (key, value) in root)
        {
            if (value is not JObject { Count: 1 } typed)
            {
                throw new InvalidDataException($"'{key}' is not an object with one of \"int\", \"float\" or \"string\"");
            }
            var property = typed.Properties().First();
            var token = property.Value;
            entries.Add((key, property.Name switch
            {
                "int" when token is JValue { Value: long n } && n is >= int.MinValue and <= int.MaxValue => new Entry(Kind.Int, n, null),
                "float" when ReadFloat(token) is { } number => new Entry(Kind.Float, number, null),
                "string" when token.Type == JTokenType.String => new Entry(Kind.String, 0, (string)token!),
                "int" or "float" or "string" => throw new InvalidDataException($"'{key}' holds {Describe(token)} where {property.Name} is stored"),
                _ => throw new InvalidDataException($"'{key}' has the unknown kind \"{property.Name}\""),
            }));
        }
        return entries;
    }

    // The writer spells the non-finite floats as strings ("NaN", "Infinity", "-Infinity"); a finite number must fit a float.
    private static float? ReadFloat(JToken token)
    {
        switch (token.Type)
        {
            case JTokenType.Integer or JTokenType.Float:
                var value = (float)token.Value<double>();
                return float.IsFinite(value) ? value : null;
            case JTokenType.String:
                return (string?)token switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => null,
                };
            default:
                return null;
        }
    }

    private static string Describe(JToken token) => token.Type switch
    {
        JTokenType.Integer => $"the out-of-range number {token}",
        JTokenType.Float => $"the number {token}",
        JTokenType.Null => "null",
        _ => $"a {token.Type.ToString().ToLowerInvariant()}",
    };

    private void SetAside(string reason)
    {
        try
        {
            var aside = MoveAside();
            Log.Warning($"The settings file {FilePath} is damaged ({reason}); it was set aside as {aside} and this run starts with empty settings.");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The settings file {FilePath} is damaged ({reason}) and could not be set aside ({exception.Message}); this run starts with empty settings.");
        }
    }

    /// <summary>Moves the file to the first free name of "settings.json.damaged", "settings.json.damaged.1", ...; an earlier damaged copy is never replaced.</summary>
    private string MoveAside()
    {
        for (var number = 0; ; number++)
        {
            var aside = FilePath + ".damaged" + (number == 0 ? "" : "." + number);
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken between the look and the move: try the next number.
            }
        }
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, double Number, string? Text);
}
