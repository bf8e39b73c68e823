namespace TavikMail.Runtime.Data;

/// <summary>Judges another user's work.</summary>
public sealed class JudgeOperaRequest
{
    public string? UserId { get; set; }

    public string? ClientId { get; set; }

    public string? OtherId { get; set; }

    public string? OperaId { get; set; }

    public long JType { get; set; }

    public string? Sign { get; set; }
}
