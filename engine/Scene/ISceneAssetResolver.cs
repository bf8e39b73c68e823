namespace Engine.Scene;

/// <summary>Resolves the catalog assets that scene, template and data asset files name as <c>{"$asset":"key"}</c>.</summary>
/// <remarks>Called on the main thread, synchronously, during a load; the load fails when it throws.</remarks>
public interface ISceneAssetResolver
{
    /// <summary>The asset stored under <paramref name="key"/>.</summary>
    /// <param name="key">The key the file names.</param>
    /// <param name="expectedType">The type of the field (or list element) the asset goes into.</param>
    /// <returns>An asset assignable to <paramref name="expectedType"/>.</returns>
    /// <exception cref="KeyNotFoundException">No asset has that key.</exception>
    /// <exception cref="InvalidCastException">The asset under that key is of another type.</exception>
    object ResolveAsset(string key, Type expectedType);
}
