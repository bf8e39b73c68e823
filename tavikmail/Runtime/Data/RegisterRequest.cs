namespace TavikMail.Runtime.Data;

/// <summary>The friend-server registration request.</summary>
public sealed class RegisterRequest
{
    public string? Name { get; set; }

    public string? ClientId { get; set; }

    public string? Lv1 { get; set; }

    public string? Sign { get; set; }
}
