namespace TavikMail.Runtime.Data;

/// <summary>What the player has done with one mail.</summary>
public enum EnumMailReadState
{
    Received = 0,
    Read = 1,
    GotReward = 2,
    Deleted = 3,
    /// <summary>The mail needs a newer application version.</summary>
    VersionMismatch = 4,
}
