using Newtonsoft.Json.Linq;

namespace Engine.Serialization;

/// <summary>What a reader of serialized fields asks its caller for: references to scene objects and catalog assets.</summary>
internal interface IFieldReadHost
{
    /// <summary>The scene object or component a field of an engine object type names.</summary>
    /// <exception cref="FieldReadException">The token names nothing of that type, or references are not allowed here.</exception>
    object? ResolveReference(JToken token, Type type);

    /// <summary>The asset <c>{"$asset":"key"}</c> names, assignable to <paramref name="type"/>.</summary>
    /// <exception cref="FieldReadException">The key is unknown, the asset is of another type, or there is no resolver.</exception>
    object ResolveAsset(string key, Type type, JToken at);
}
