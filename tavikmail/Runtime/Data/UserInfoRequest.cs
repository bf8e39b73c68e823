namespace TavikMail.Runtime.Data;

/// <summary>Body of the user-data query; sent unsigned.</summary>
internal sealed class UserInfoRequest
{
    public string? UserId { get; set; }
}
