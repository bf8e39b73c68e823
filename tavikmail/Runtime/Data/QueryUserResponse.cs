namespace TavikMail.Runtime.Data;

/// <summary>The reply of a user query.</summary>
public sealed class QueryUserResponse
{
    public long Code { get; set; }

    public string? ErrorMsg { get; set; }

    public UserInfo? Info { get; set; }

    public string? Sign { get; set; }
}
