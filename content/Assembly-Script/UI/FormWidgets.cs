using Engine.Scene;
using Engine.UI;

namespace Orvane.UI;

/// <summary>Looks up the widgets a form's template carries.</summary>
internal static class FormWidgets
{
    /// <summary>The component at <paramref name="path"/> below <paramref name="root"/>.</summary>
    /// <exception cref="InvalidOperationException">The template has no such object or component.</exception>
    public static T Find<T>(Transform root, string path) where T : class =>
        root.Find(path)?.SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"The template '{root.SceneObject.Name}' has no {typeof(T).Name} at '{path}'.");

    public static Button Button(Transform root, string path) => Find<Button>(root, path);
}
