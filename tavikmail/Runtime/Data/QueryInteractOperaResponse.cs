namespace TavikMail.Runtime.Data;

/// <summary>The works actions after a mark and the new mark.</summary>
public sealed class QueryInteractOperaResponse
{
    public long Code { get; set; }

    public string? ErrorMsg { get; set; }

    public long Last { get; set; }

    public List<OperaInteractInfo>? Actions { get; set; }
}
