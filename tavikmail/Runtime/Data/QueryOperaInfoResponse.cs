namespace TavikMail.Runtime.Data;

/// <summary>The player's own works: parallel lists, one index per work on show, and the ids off show.</summary>
public sealed class QueryOperaInfoResponse
{
    public long Code { get; set; }

    public List<string>? OnIds { get; set; }

    public List<long>? UpTimes { get; set; }

    public List<string>? OnNames { get; set; }

    public List<string>? OnInfos { get; set; }

    public List<string>? OffList { get; set; }
}
