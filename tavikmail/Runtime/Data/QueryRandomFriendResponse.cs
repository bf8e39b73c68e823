namespace TavikMail.Runtime.Data;

/// <summary>Random users to befriend.</summary>
public sealed class QueryRandomFriendResponse
{
    public long Code { get; set; }

    public string? ErrorMsg { get; set; }

    public List<UserInfo>? Recommender { get; set; }

    public string? Sign { get; set; }
}
