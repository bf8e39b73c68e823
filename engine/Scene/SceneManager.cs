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
    /// <exception cref="SceneFileException">The file is missing or malformed, or names an unknown type or field.</exception>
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
        catch (IOException exception)
        {
            throw new SceneFileException($"Cannot read the scene file '{full}'.", exception);
        }
        var name = Path.GetFileName(full);
        var dot = name.IndexOf('.');
        return LoadSceneFromText(dot > 0 ? name[..dot] : name, text, mode);
    }

    /// <summary>Loads a scene from its JSON text.</summary>
    /// <exception cref="SceneFileException">The text is malformed or names an unknown type or field.</exception>
    public static LoadedScene LoadSceneFromText(string name, string json, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var file = SceneFile.Parse(json);
        var scene = Registry.CreateScene(name, mode == LoadSceneMode.Single);
        SceneFile.Instantiate(file, scene, parent: null);
        return scene;
    }

    public static void UnloadScene(LoadedScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Registry.UnloadScene(scene);
    }
}
