using TavikUtility.Runtime;

namespace Orvane.Tools;

/// <summary>The scene-object factory of plain objects; reached through <c>FactoryMgr.Instance()</c>.</summary>
public sealed class FactoryMgr : SceneSingleton<FactoryMgr>, IFactory
{
    /// <inheritdoc/>
    public T Create<T>() where T : new() => new();
}
