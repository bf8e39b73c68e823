using System.Globalization;
using Engine.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Storage;

/// <summary>The persistent typed key-value store behind <see cref="PersistentSettings"/>: one JSON file, written atomically.</summary>
/// <remarks>Main thread only. Changes are written at the end of the frame that made them, on <see cref="Flush"/> and at shutdown.</remarks>
internal sealed class SettingsFile
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;

    internal SettingsFile(string path)
    {
        FilePath = path;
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

    public void FlushIfDirty()
    {
        if (_dirty)
        {
            Flush();
        }
    }

    public void Flush()
    {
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
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings could not be written to {FilePath}: {exception.Message}");
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = entry;
        _dirty = true;
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            var root = JObject.Parse(File.ReadAllText(FilePath));
            foreach (var (key, value) in root)
            {
                if (value is not JObject typed || typed.Count != 1)
                {
                    continue;
                }
                var (kind, token) = typed.Properties().Select(p => (p.Name, p.Value)).First();
                switch (kind)
                {
                    case "int":
                        _entries[key] = new Entry(Kind.Int, (int)token, null);
                        break;
                    case "float":
                        _entries[key] = new Entry(Kind.Float, Convert.ToSingle((double)token, CultureInfo.InvariantCulture), null);
                        break;
                    case "string":
                        _entries[key] = new Entry(Kind.String, 0, (string?)token ?? "");
                        break;
                }
            }
        }
        catch (Exception exception) when (exception is JsonException or IOException or InvalidCastException or FormatException)
        {
            // Keep the damaged file for inspection and start empty rather than refuse to run.
            Log.Error($"The settings file {FilePath} is unreadable and was set aside: {exception.Message}");
            try
            {
                File.Move(FilePath, FilePath + ".damaged", overwrite: true);
            }
            catch (IOException)
            {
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
