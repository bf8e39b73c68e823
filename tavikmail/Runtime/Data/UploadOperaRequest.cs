namespace TavikMail.Runtime.Data;

/// <summary>Puts one of the player's works on show.</summary>
public sealed class UploadOperaRequest
{
    public string? UserId { get; set; }

    public string? ClientId { get; set; }

    public string? OperaId { get; set; }

    public string? Name { get; set; }

    public string? Info { get; set; }

    public string? Summary { get; set; }

    public string? History { get; set; }

    public string? Review { get; set; }

    public string? Sign { get; set; }
}
