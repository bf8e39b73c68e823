using Engine.Loop;

namespace Engine.Scene;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (not the kept objects) first.</summary>
    Single,
    /// <summary>Add to the loaded scenes.</summary>
    Additive,
}

/// <summary>Loads and unloads scenes of the running engine.</summary>
public static class SceneManager
{
    internal static SceneRegistry Registry => EngineRuntime.Require().Scenes;

    public static LoadedScene ActiveScene => Registry.ActiveScene;

    /// <summary>The loaded scenes in load order, then the scene of the objects kept across loads.</summary>
    public static IReadOnlyList<LoadedScene> LoadedScenes => Registry.LoadedScenes.ToArray();

    /// <summary>Loads a scene file (a path, or a path relative to the package data folder); its objects wake inside this call.</summary>
    /// <remarks>Assets the file names resolve through <see cref="EngineRuntime.SceneAssets"/>.</remarks>
    /// <exception cref="SceneFileException">The file is missing or malformed, or names an unknown type or field; the loaded scenes stay as they were.</exception>
    public static LoadedScene LoadScene(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folders = EngineRuntime.Require().Folders;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(folders.PackageDataFolder, path);
        string text;
        try
        {
            text = folders.ReadPackageText(full);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(path, "", $"Cannot read the scene file '{full}'.", exception);
        }
        var name = Path.GetFileName(full);
        var dot = name.IndexOf('.');
        return Load(dot > 0 ? name[..dot] : name, SceneFile.Parse(text, path), mode);
    }

    /// <summary>Loads a scene from its JSON text; <paramref name="name"/> also names it in error messages.</summary>
    /// <exception cref="SceneFileException">The text is malformed or names an unknown type or field; the loaded scenes stay as they were.</exception>
    public static LoadedScene LoadSceneFromText(string name, string json, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Load(name, SceneFile.Parse(json, name), mode);
    }

    private static LoadedScene Load(string name, SceneFile file, LoadSceneMode mode)
    {
        var runtime = EngineRuntime.Require();
        var registry = runtime.Scenes;
        // Built inactive beside the loaded scenes first, so a bad file leaves them as they were.
        var scene = registry.AddScene(name);
        SceneFile.BuiltTrees built;
        try
        {
            built = SceneFile.BuildInactive(file, scene, parent: null, runtime.SceneAssets);
        }
        catch
        {
            registry.UnloadScene(scene);
            throw;
        }
        registry.MakeActive(scene, unloadOthers: mode == LoadSceneMode.Single);
        SceneFile.Activate(built);
        return scene;
    }

    public static void UnloadScene(LoadedScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Registry.UnloadScene(scene);
    }
}
