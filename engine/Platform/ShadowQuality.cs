namespace Engine.Platform;

/// <summary>Which shadows the app asks to be drawn.</summary>
public enum ShadowQuality
{
    /// <summary>No shadows.</summary>
    Disable = 0,

    /// <summary>Hard shadows only.</summary>
    HardOnly = 1,

    /// <summary>Hard and soft shadows.</summary>
    All = 2,
}
