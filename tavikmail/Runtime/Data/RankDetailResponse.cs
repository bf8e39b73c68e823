namespace TavikMail.Runtime.Data;

/// <summary>The data text stored with a ranked player's score.</summary>
public sealed class RankDetailResponse
{
    public long ErrorCode { get; set; }

    public string? RankData { get; set; }
}
