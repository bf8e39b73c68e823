namespace TavikMail.Runtime.Data;

/// <summary>Body of the closed-test login gate.</summary>
internal sealed class TestLoginRequest
{
    public string? Test { get; set; }

    public string? UserId { get; set; }

    public string? Sign { get; set; }
}
