using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Tavik.Framework.Runtime.UI.Authoring;

/// <summary>Authoring: lists the components of its own object, labelled by path, for binding form fields.</summary>
public class UIField : SceneBehaviour
{
    public bool IgnoreRectangleTransform;

    public List<Component> Components = [];

    /// <summary>The components of this object.</summary>
    public virtual List<Component> GetList() => [.. SceneObject.Components];

    /// <summary>The bindable components with their labels: path relative to the parent's path, then the readable type name.</summary>
    /// <remarks>Fields, transforms (when ignored) and "UIIdKey" types are left out; a repeated label gets " ID:" and the component's id.</remarks>
    public List<(string Label, Component Component)> GetComponentsList()
    {
        var parentPath = Utility.Path.GetPath(Transform.Parent);
        var result = new List<(string, Component)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var component in GetList())
        {
            if (component is UIField || component.GetType().Name == "UIIdKey"
                || (IgnoreRectangleTransform && component is RectTransform))
            {
                continue;
            }
            var path = Utility.Path.GetPath(component.Transform);
            var relative = path.StartsWith(parentPath, StringComparison.Ordinal) ? path[parentPath.Length..] : path;
            var label = relative + " (" + UIComponent.ReadableName(component.GetType()) + ")";
            if (!seen.Add(label))
            {
                label += string.Format(System.Globalization.CultureInfo.InvariantCulture, " ID:{0}", RuntimeHelpers.GetHashCode(component));
            }
            result.Add((label, component));
        }
        return result;
    }
}
