namespace TavikMail.Runtime.Data;

/// <summary>One work of a random-works reply.</summary>
public sealed class RandomOperaInfo
{
    public string? UserId { get; set; }

    public string? OperaId { get; set; }

    public string? Name { get; set; }

    public string? Info { get; set; }
}
