namespace TavikMail.Runtime.Data;

/// <summary>One slot of a multi-slot load.</summary>
public sealed class CloudLoadResult
{
    /// <summary>0 when the slot's object arrived, 8 when not.</summary>
    public long LoadCode { get; set; }

    /// <summary>The slot's position in the server's lists.</summary>
    public int SaveIndex { get; set; }

    /// <summary>The object's bytes; null when <see cref="LoadCode"/> is 8.</summary>
    public byte[]? Data { get; set; }

    /// <summary>The slot's summary, decoded.</summary>
    public string? Summary { get; set; }
}
