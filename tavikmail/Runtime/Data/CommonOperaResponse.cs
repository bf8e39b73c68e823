namespace TavikMail.Runtime.Data;

/// <summary>The works reply that carries only a code and a message.</summary>
public sealed class CommonOperaResponse
{
    public long Code { get; set; }

    public string? ErrorMsg { get; set; }
}
