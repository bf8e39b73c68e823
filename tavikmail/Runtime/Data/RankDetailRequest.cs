namespace TavikMail.Runtime.Data;

/// <summary>Body of the ranked player's detail query.</summary>
internal sealed class RankDetailRequest
{
    public string? RankId { get; set; }

    public string? RankUserId { get; set; }

    public long SaveIdx { get; set; }

    public string? Version { get; set; }
}
