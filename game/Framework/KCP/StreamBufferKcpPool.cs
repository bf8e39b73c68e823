using KcpProtocol;
using Tavik.Game.Framework.CustomDataStruct;

namespace Tavik.Game.Framework.KCP;

/// <summary>Gives the protocol engines their arrays from <see cref="StreamBufferPool"/>.</summary>
internal sealed class StreamBufferKcpPool : IKcpBufferPool
{
    public static StreamBufferKcpPool Instance { get; } = new();

    private StreamBufferKcpPool()
    {
    }

    public byte[] Rent(int length) => StreamBufferPool.GetBuffer(length);

    public void Return(byte[] buffer) => StreamBufferPool.RecycleBuffer(buffer);
}
