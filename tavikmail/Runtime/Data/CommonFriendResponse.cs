namespace TavikMail.Runtime.Data;

/// <summary>The friend server's reply that carries only a code and a message.</summary>
public sealed class CommonFriendResponse
{
    public long Code { get; set; }

    public string? ErrorMsg { get; set; }
}
