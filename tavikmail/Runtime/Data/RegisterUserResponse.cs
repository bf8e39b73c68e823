namespace TavikMail.Runtime.Data;

/// <summary>The registration reply.</summary>
public sealed class RegisterUserResponse
{
    public long Code { get; set; }

    public string? ErrorMsg { get; set; }

    public UserInfo? Info { get; set; }

    public string? Sign { get; set; }
}
