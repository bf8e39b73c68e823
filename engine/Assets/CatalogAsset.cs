using Engine.Mathematics;

namespace Engine.Assets;

/// <summary>One asset of a catalog document, with what its provider needs.</summary>
internal sealed class CatalogAsset
{
    public required string Key { get; init; }

    public required string Name { get; init; }

    public required IReadOnlyList<string> Labels { get; init; }

    public required AssetProvider Provider { get; init; }

    /// <summary>The entry's name inside its bundle.</summary>
    public required string Entry { get; init; }

    /// <summary>Its own bundle first, then the dependencies.</summary>
    public required IReadOnlyList<CatalogBundle> Bundles { get; init; }

    /// <summary>The data asset type's name ("data").</summary>
    public string? TypeName { get; init; }

    /// <summary>The sprite's rectangle (x, y, width, height) in texture pixels; null for the whole texture.</summary>
    public (Vec2Int Position, Vec2Int Size)? Rect { get; init; }

    public Vec2 Pivot { get; init; } = new(0.5f, 0.5f);

    public required AssetLocation Location { get; init; }
}
