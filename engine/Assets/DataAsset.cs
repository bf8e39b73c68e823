using Engine.Loop;
using Engine.Scene;
using Engine.Serialization;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Assets;

/// <summary>Base of configuration records (data assets) read from JSON with the rules of scene component fields.</summary>
/// <remarks>
/// The JSON is an object of serialized fields by exact name: public fields and non-public ones marked
/// <see cref="SerializeFieldAttribute"/>; type-valued fields take type names; nested records, lists, arrays,
/// dictionaries and engine values take their JSON forms; <c>{"$asset":"key"}</c> names a catalog asset for any field
/// or list element. An unknown member, a value of the wrong kind or out of range, or an unresolved asset fails the load.
/// </remarks>
public abstract class DataAsset
{
    /// <summary>The asset's name: the source's file name without extension, unless its loader names it.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>Reads a data asset of type <typeparamref name="T"/>.</summary>
    /// <param name="json">The asset's JSON object.</param>
    /// <param name="sourceName">The file the text came from, for error messages and the asset's name.</param>
    /// <param name="assets">Resolves <c>$asset</c> references; without one they fail the load.</param>
    /// <exception cref="SceneFileException">The text does not fit the type; the message names the source and the JSON path.</exception>
    public static T FromJson<T>(string json, string sourceName, ISceneAssetResolver? assets = null) where T : DataAsset =>
        (T)FromJson(typeof(T), json, sourceName, assets);

    /// <inheritdoc cref="FromJson{T}(string, string, ISceneAssetResolver?)"/>
    /// <param name="type">A concrete type deriving from <see cref="DataAsset"/>.</param>
    /// <param name="json">The asset's JSON object.</param>
    /// <param name="sourceName">The file the text came from, for error messages and the asset's name.</param>
    /// <param name="assets">Resolves <c>$asset</c> references; without one they fail the load.</param>
    /// <exception cref="ArgumentException"><paramref name="type"/> is not a concrete data asset type.</exception>
    public static DataAsset FromJson(Type type, string json, string sourceName, ISceneAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sourceName);
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete data asset type.", nameof(type));
        }
        JToken root;
        try
        {
            root = FieldReader.ParseDocument(json);
        }
        catch (JsonException exception)
        {
            throw new SceneFileException(sourceName, "", "The data asset is not valid JSON: " + exception.Message, exception);
        }
        DataAsset asset;
        try
        {
            asset = (DataAsset)FieldReader.Scene.Read(root, type, new SceneFieldHost(assets))!;
        }
        catch (FieldReadException exception)
        {
            throw SceneFieldHost.Fail(sourceName, exception);
        }
        asset.Name = Path.GetFileNameWithoutExtension(sourceName);
        return asset;
    }

    /// <summary>Reads a data asset from a file of the package data folder, resolving assets through <see cref="EngineRuntime.SceneAssets"/>.</summary>
    /// <param name="relativePath">The file's path relative to the package data folder.</param>
    /// <exception cref="ArgumentException">The path is rooted or leaves the package data folder.</exception>
    /// <exception cref="SceneFileException">The file cannot be read or does not fit the type.</exception>
    public static T LoadFromPackage<T>(string relativePath) where T : DataAsset
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        var runtime = EngineRuntime.Require();
        var full = InsidePackage(runtime.Folders.PackageDataFolder, relativePath);
        string text;
        try
        {
            text = File.ReadAllText(full);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(relativePath, "", "The data asset file cannot be read: " + exception.Message, exception);
        }
        return FromJson<T>(text, relativePath, runtime.SceneAssets);
    }

    private static string InsidePackage(string folder, string relativePath)
    {
        if (PathContainment.TryResolve(folder, relativePath, out var full))
        {
            return full;
        }
        throw new ArgumentException(Path.IsPathRooted(relativePath)
            ? $"'{relativePath}' is rooted; name a file relative to the package data folder."
            : $"'{relativePath}' leaves the package data folder.", nameof(relativePath));
    }
}
