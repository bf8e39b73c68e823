namespace TavikMail.Runtime.Data;

/// <summary>Body of the self-reported ban.</summary>
internal sealed class EngineBanInfoRequest
{
    public string? ClientId { get; set; }

    public string? Reason { get; set; }

    public string? Sign { get; set; }
}
