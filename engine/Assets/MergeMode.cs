namespace Engine.Assets;

/// <summary>How a load by several keys or labels combines the assets each one names.</summary>
public enum MergeMode
{
    /// <summary>Assets named by any of the keys.</summary>
    Union,
    /// <summary>Assets named by every one of the keys.</summary>
    Intersection,
}
