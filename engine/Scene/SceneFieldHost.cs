using Engine.Serialization;
using Newtonsoft.Json.Linq;

namespace Engine.Scene;

/// <summary>The field reader's host for files without scene references: resolves <c>$asset</c> through the load's resolver.</summary>
internal class SceneFieldHost(ISceneAssetResolver? assets) : IFieldReadHost
{
    public virtual object? ResolveReference(JToken token, Type type) =>
        throw new FieldReadException(token.Path, $"A {type.Name} is a scene reference; this file cannot hold one.");

    public object ResolveAsset(string key, Type type, JToken at)
    {
        if (assets is null)
        {
            throw new FieldReadException(at.Path, $"The asset reference '{key}' needs an asset resolver, and this load has none.");
        }
        object? asset;
        try
        {
            asset = assets.ResolveAsset(key, type);
        }
        catch (KeyNotFoundException exception)
        {
            throw new FieldReadException(at.Path, $"Unknown asset '{key}'.", exception);
        }
        catch (InvalidCastException exception)
        {
            throw new FieldReadException(at.Path, $"The asset '{key}' is not a {type.Name}.", exception);
        }
        catch (Exception exception) when (exception is not (FieldReadException or OutOfMemoryException))
        {
            throw new FieldReadException(at.Path, $"The asset '{key}' cannot be loaded: {exception.Message}", exception);
        }
        if (asset is null || !type.IsInstanceOfType(asset))
        {
            throw new FieldReadException(at.Path, $"The asset '{key}' is not a {type.Name}.");
        }
        return asset;
    }

    /// <summary>The load's failure for a reader error in <paramref name="sourceName"/>.</summary>
    public static SceneFileException Fail(string sourceName, FieldReadException exception) =>
        new(sourceName, exception.JsonPath, exception.Message, exception.InnerException ?? exception);
}
