namespace TavikMail.Runtime.Data;

/// <summary>Renames the player on the friend server.</summary>
public sealed class RenameRequest
{
    public string? ServerId { get; set; }

    public string? ClientId { get; set; }

    public string? Name { get; set; }

    public string? Sign { get; set; }
}
