using Engine.Loop;

namespace Engine.Storage;

/// <summary>Text resources shipped in the package: files under its "Resources" folder, found by name.</summary>
public static class TextResources
{
    private static readonly string[] s_extensions = [".json", ".txt", ".xml", ""];

    /// <summary>The text of the resource <paramref name="name"/> ("Resources/name.json", ".txt", ".xml" or no extension), or null.</summary>
    /// <remarks>Null also for a name that would lie outside the Resources folder or pass through a link inside it.</remarks>
    public static string? Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var folders = EngineRuntime.Require().Folders;
        var folder = Path.Combine(folders.PackageDataFolder, "Resources");
        foreach (var extension in s_extensions)
        {
            // A name that leaves the folder finds nothing, as a missing one does.
            if (PathContainment.TryResolve(folder, name + extension, out var path) && File.Exists(path))
            {
                return folders.ReadPackageText(path);
            }
        }
        return null;
    }
}
