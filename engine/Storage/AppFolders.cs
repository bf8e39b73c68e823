using System.Text;

namespace Engine.Storage;

/// <summary>The folders of an engine run.</summary>
public sealed class AppFolders
{
    private readonly IReadOnlyDictionary<string, string> _placeholders;

    internal AppFolders(string dataFolder, string packageDataFolder, IReadOnlyDictionary<string, string>? placeholders = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(packageDataFolder);
        DataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        PackageDataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(packageDataFolder));
        _placeholders = placeholders ?? new Dictionary<string, string>();
        Directory.CreateDirectory(DataFolder);
    }

    /// <summary>The app's private, writable data folder; absolute, no trailing separator.</summary>
    public string DataFolder { get; }

    /// <summary>The read-only data shipped in the app package; absolute, no trailing separator.</summary>
    public string PackageDataFolder { get; }

    /// <summary>The text of a package file with every "{Name}" of the run's package placeholders replaced.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public string ReadPackageText(string path) => ExpandPlaceholders(File.ReadAllText(path));

    /// <summary>Replaces every "{Name}" that names a package placeholder; other braces stay as written.</summary>
    public string ExpandPlaceholders(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_placeholders.Count == 0 || !text.Contains('{'))
        {
            return text;
        }
        var result = new StringBuilder(text);
        foreach (var (name, value) in _placeholders)
        {
            result.Replace("{" + name + "}", value);
        }
        return result.ToString();
    }

    /// <summary>Puts "{Name}" back in place of each package placeholder's value: the text as the package writes it.</summary>
    internal string CollapsePlaceholders(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new StringBuilder(text);
        // Longest values first, so a value inside another cannot break it up.
        foreach (var (name, value) in _placeholders.Where(p => p.Value.Length > 0).OrderByDescending(p => p.Value.Length))
        {
            result.Replace(value, "{" + name + "}");
        }
        return result.ToString();
    }

    /// <summary>The per-user default data folder of a product: $XDG_DATA_HOME/name, else ~/.local/share/name.</summary>
    /// <exception cref="DirectoryNotFoundException">Neither XDG_DATA_HOME nor the home folder names an existing folder.</exception>
    public static string DefaultDataFolder(string productName)
    {
        ArgumentException.ThrowIfNullOrEmpty(productName);
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid and is ignored, as the base-directory rules say.
        if (!string.IsNullOrEmpty(root) && Path.IsPathRooted(root))
        {
            return Path.Combine(root, productName);
        }
        // DoNotVerify: the default option answers "" for a missing home, which would put the data under the current folder.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
        {
            throw new DirectoryNotFoundException(
                $"The home folder '{home}' does not exist, so there is no default data folder; set HOME or XDG_DATA_HOME to an existing folder.");
        }
        return Path.Combine(home, ".local", "share", productName);
    }
}
