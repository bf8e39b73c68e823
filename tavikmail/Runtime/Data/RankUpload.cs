namespace TavikMail.Runtime.Data;

/// <summary>Body of a score upload.</summary>
internal sealed class RankUpload
{
    public string? RankId { get; set; }

    public RankInfoMsg? UserInfo { get; set; }

    public string? RankData { get; set; }

    public string? Version { get; set; }

    public string? Sign { get; set; }
}
