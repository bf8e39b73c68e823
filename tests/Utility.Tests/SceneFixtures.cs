using Engine.Scene;

namespace Utility.Tests;

internal static class SceneFixtures
{
    /// <summary>A user-interface object (with a rectangle transform) in an additive scene, optionally under a parent.</summary>
    public static SceneObject RectObject(string name, string sceneName = "ui")
    {
        var scene = SceneManager.LoadSceneFromText(sceneName, $$"""{"objects":[{"name":"{{name}}","rect":true}]}""", LoadSceneMode.Additive);
        return scene.Roots[0];
    }
}
