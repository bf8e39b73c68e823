namespace TavikMail.Runtime.Data;

/// <summary>One of the player's own works, kept in the works store.</summary>
[Serializable]
public sealed class SelfOperaInfo
{
    public string? Id { get; set; }

    public string? Name { get; set; }

    public string? Info { get; set; }

    /// <summary>Seconds since 1970-01-01 UTC.</summary>
    public long Time { get; set; }
}
