namespace TavikMail.Runtime.Data;

/// <summary>Reply of the load-interval query.</summary>
public sealed class CloudLoadIntervalResponse
{
    public long ErrorCode { get; set; }

    /// <summary>The interval as the server reports it; 0 when <see cref="ErrorCode"/> is not 0.</summary>
    public long Duration { get; set; }
}
