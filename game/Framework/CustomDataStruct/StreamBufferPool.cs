using Engine.Logging;

namespace Tavik.Game.Framework.CustomDataStruct;

/// <summary>A locked pool of byte arrays keyed by exact length, shared by the KCP receive thread and the main thread.</summary>
/// <remarks>
/// Arrays are zeroed when they come back, so a pooled array never shows an earlier owner's bytes. An array recycled
/// while it is already idle is refused, so no array can end up with two owners.
/// </remarks>
public static class StreamBufferPool
{
    /// <summary>Idle arrays held, over all lengths; recycling stops once more than this many are held.</summary>
    public const int BUFFER_POOL_SIZE = 2000;

    private static readonly Dictionary<int, Queue<byte[]>> bufferPool = [];
    private static readonly HashSet<byte[]> idleArrays = new(ReferenceEqualityComparer.Instance);
    private static int bufferCount;

    /// <summary>The number of idle arrays held now.</summary>
    public static int IdleCount
    {
        get
        {
            lock (bufferPool)
            {
                return bufferCount;
            }
        }
    }

    /// <summary>An array of exactly <paramref name="expectedSize"/> bytes, all zero: an idle one, else a new one.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="expectedSize"/> is 0 or negative.</exception>
    public static byte[] GetBuffer(int expectedSize)
    {
        if (expectedSize <= 0)
        {
            // No parameter name: it would append the runtime's suffix to the message, which callers match exactly.
            throw new ArgumentOutOfRangeException(paramName: null, message: "expectedSize must > 0!");
        }
        lock (bufferPool)
        {
            if (bufferPool.TryGetValue(expectedSize, out var queue) && queue.Count > 0)
            {
                var buffer = queue.Dequeue();
                idleArrays.Remove(buffer);
                bufferCount--;
                return buffer;
            }
            if (queue is null)
            {
                bufferPool[expectedSize] = new Queue<byte[]>();
            }
        }
        return new byte[expectedSize];
    }

    /// <summary>Takes an array back for reuse. Null and empty arrays are ignored, and so is an array when more than
    /// 2000 are idle; the caller must not touch the array afterwards.</summary>
    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0)
        {
            return;
        }
        lock (bufferPool)
        {
            if (bufferCount > BUFFER_POOL_SIZE)
            {
                return;
            }
            if (!idleArrays.Add(buffer))
            {
                Log.Error("StreamBufferPool.RecycleBuffer: array of " + buffer.Length + " bytes recycled twice; ignored");
                return;
            }
            if (!bufferPool.TryGetValue(buffer.Length, out var queue))
            {
                queue = new Queue<byte[]>();
                bufferPool[buffer.Length] = queue;
            }
            Array.Clear(buffer);
            bufferCount++;
            queue.Enqueue(buffer);
        }
    }

    /// <summary>A pooled array of the source's length holding a copy of it; an empty array for a null or empty source.</summary>
    public static byte[] DeepCopy(byte[]? source)
    {
        if (source is null || source.Length == 0)
        {
            return [];
        }
        var copy = GetBuffer(source.Length);
        source.AsSpan().CopyTo(copy);
        return copy;
    }

    /// <summary>Forgets every idle array.</summary>
    public static void ClearPool()
    {
        lock (bufferPool)
        {
            bufferPool.Clear();
            idleArrays.Clear();
            bufferCount = 0;
        }
    }
}
