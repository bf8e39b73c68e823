using Engine.Loop;

namespace Engine.Storage;

/// <summary>Text resources shipped in the package: files under its "Resources" folder, found by name.</summary>
public static class TextResources
{
    private static readonly string[] s_extensions = [".json", ".txt", ".xml", ""];

    /// <summary>The text of the resource <paramref name="name"/> ("Resources/name.json", ".txt", ".xml" or no extension), or null.</summary>
    public static string? Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            return null;
        }
        var folders = EngineRuntime.Require().Folders;
        var folder = Path.Combine(folders.PackageDataFolder, "Resources");
        foreach (var extension in s_extensions)
        {
            var path = Path.Combine(folder, name + extension);
            if (File.Exists(path))
            {
                return folders.ReadPackageText(path);
            }
        }
        return null;
    }
}
