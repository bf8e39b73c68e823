using Engine.Scene;

namespace Tavik.Framework.Runtime.Localization;

/// <summary>An authoring tool: builds a tree of empty objects from folder paths whose names are separated by backslashes.</summary>
/// <remarks>Main thread only.</remarks>
public class CreateTemplateFromFolder : SceneBehaviour
{
    /// <summary>The part of each folder path above the template.</summary>
    public string Prefix = "Assets\\";

    /// <summary>The folder paths to build.</summary>
    public List<string> Folder = [];

    /// <summary>Walks <paramref name="path"/> below <paramref name="parent"/> (the tool's own object without one), making each missing object.</summary>
    /// <returns>The object of the last name; <paramref name="parent"/> (or the tool's object) for an empty path.</returns>
    public Transform CreateTransform(Transform? parent, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = parent ?? Transform;
        foreach (var name in path.Split('\\', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? found = null;
            foreach (var child in current.Children)
            {
                if (string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal))
                {
                    found = child;
                    break;
                }
            }
            if (found is null)
            {
                found = new SceneObject(name).Transform;
                found.SetParent(current);
            }
            current = found;
        }
        return current;
    }
}
