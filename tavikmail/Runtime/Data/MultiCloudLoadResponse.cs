namespace TavikMail.Runtime.Data;

/// <summary>Result of a multi-slot load.</summary>
public sealed class MultiCloudLoadResponse
{
    /// <summary>0, or the failure code of the exchange with the service server.</summary>
    public long ErrorCode { get; set; }

    /// <summary>One entry per chosen slot, in the order of the choice; null when <see cref="ErrorCode"/> is not 0.</summary>
    public CloudLoadResult[]? LoadResults { get; set; }
}
