namespace TavikMail.Runtime.Data;

/// <summary>A list of users: the friends or the friend requests, both in Requests.</summary>
public sealed class FriendsResponse
{
    public long Code { get; set; }

    public string? ErrorMsg { get; set; }

    public List<UserInfo>? Requests { get; set; }

    public string? Sign { get; set; }
}
