namespace TavikMail.Runtime.Data;

/// <summary>The user-data query's reply.</summary>
public sealed class UserInfoResponse
{
    public long ErrorCode { get; set; }

    public TavikUser? Info { get; set; }

    public string? Sign { get; set; }
}
