namespace Nrbf;

/// <summary>What a read may build and how large a stream it accepts.</summary>
public sealed class NrbfReadOptions
{
    /// <summary>The defaults: no extra types, depth 64, arrays of up to 64 Mi elements, streams of up to 256 MiB.</summary>
    public static NrbfReadOptions Default { get; } = new();

    /// <summary>Types the caller allows besides the root type and what its fields reach (for example the concrete types behind an object field).</summary>
    public IReadOnlyCollection<Type> KnownTypes { get; init; } = [];

    /// <summary>How deeply records may nest below the root before the stream is refused.</summary>
    public int MaxDepth { get; init; } = 64;

    /// <summary>The longest array (elements) accepted.</summary>
    public int MaxArrayLength { get; init; } = 64 * 1024 * 1024;

    /// <summary>The largest stream (bytes) accepted.</summary>
    public long MaxPayloadBytes { get; init; } = 256L * 1024 * 1024;
}
