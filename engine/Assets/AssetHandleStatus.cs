namespace Engine.Assets;

/// <summary>Where an asset operation stands.</summary>
public enum AssetHandleStatus
{
    /// <summary>Still running.</summary>
    None,
    /// <summary>Done; the result is set.</summary>
    Succeeded,
    /// <summary>Done without a result; the exception says why.</summary>
    Failed,
}
