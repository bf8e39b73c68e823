using System.Buffers;

namespace KcpProtocol;

/// <summary>The default pool of an engine: the process-wide shared array pool.</summary>
public sealed class SharedKcpBufferPool : IKcpBufferPool
{
    public static SharedKcpBufferPool Instance { get; } = new();

    private SharedKcpBufferPool()
    {
    }

    /// <inheritdoc/>
    public byte[] Rent(int length) => ArrayPool<byte>.Shared.Rent(length);

    /// <inheritdoc/>
    public void Return(byte[] buffer) => ArrayPool<byte>.Shared.Return(buffer);
}
