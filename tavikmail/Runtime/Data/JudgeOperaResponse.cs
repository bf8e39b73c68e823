namespace TavikMail.Runtime.Data;

/// <summary>The reply of a judgement, with its reward.</summary>
public sealed class JudgeOperaResponse
{
    public long Code { get; set; }

    public string? ErrorMsg { get; set; }

    public long Reward { get; set; }

    public string? Sign { get; set; }
}
