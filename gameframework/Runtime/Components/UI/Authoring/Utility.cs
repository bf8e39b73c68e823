using Engine.Scene;

namespace Tavik.Framework.Runtime.UI.Authoring;

/// <summary>Authoring helpers for scene set-up; no run-time flow calls them.</summary>
public static class Utility
{
    /// <summary>Hierarchy paths of transforms.</summary>
    public static class Path
    {
        private const string CanvasEnvironment = "/Canvas (Environment)";

        /// <summary>The names from the root down to <paramref name="transform"/>, each preceded by "/"; empty for none.</summary>
        public static string GetPath(Transform? transform)
        {
            if (transform is null)
            {
                return "";
            }
            var names = new List<string>();
            for (var t = transform; t is not null; t = t.Parent)
            {
                names.Add(t.SceneObject.Name);
            }
            names.Reverse();
            return "/" + string.Join("/", names);
        }

        /// <summary><see cref="GetPath"/> without any "/Canvas (Environment)" and without leading "/".</summary>
        public static string GetPathWithoutCanvasEnvironment(Transform? transform) =>
            GetPath(transform).Replace(CanvasEnvironment, "", StringComparison.Ordinal).TrimStart('/');
    }
}
