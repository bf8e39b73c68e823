namespace Engine.Assets;

/// <summary>Identifies one load or instantiation done through the asset catalog; released through <see cref="AssetCatalog"/>.</summary>
public readonly record struct AssetHandle(int Id)
{
    /// <summary>Whether the handle still names an operation the catalog holds.</summary>
    public bool IsValid => Id != 0 && AssetCatalog.IsHeld(this);
}
