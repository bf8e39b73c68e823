namespace Engine.Storage;

/// <summary>The folders of an engine run.</summary>
public sealed class AppFolders
{
    internal AppFolders(string dataFolder, string packageDataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(packageDataFolder);
        DataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        PackageDataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(packageDataFolder));
        Directory.CreateDirectory(DataFolder);
    }

    /// <summary>The app's private, writable data folder; absolute, no trailing separator.</summary>
    public string DataFolder { get; }

    /// <summary>The read-only data shipped in the app package; absolute, no trailing separator.</summary>
    public string PackageDataFolder { get; }

    /// <summary>The per-user default data folder of a product: $XDG_DATA_HOME/name, else ~/.local/share/name.</summary>
    public static string DefaultDataFolder(string productName)
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, productName);
    }
}
