namespace Engine.Render;

/// <summary>The render pipeline's reusable command buffers.</summary>
/// <remarks>Main thread only. A released buffer is cleared and handed out again by a later <see cref="Get"/>.</remarks>
public sealed class CommandBufferPool
{
    private readonly Stack<CommandBuffer> _free = new();

    internal CommandBufferPool()
    {
    }

    /// <summary>Buffers waiting in the pool.</summary>
    public int FreeCount => _free.Count;

    /// <summary>An empty buffer named <paramref name="name"/>.</summary>
    public CommandBuffer Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_free.TryPop(out var buffer))
        {
            buffer.InPool = false;
            buffer.Name = name;
            return buffer;
        }
        return new CommandBuffer(name);
    }

    /// <summary>Clears the buffer and keeps it for reuse.</summary>
    /// <exception cref="InvalidOperationException">The buffer is already in the pool.</exception>
    public void Release(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.InPool)
        {
            throw new InvalidOperationException($"The command buffer '{buffer.Name}' was already released; take a new one with Get.");
        }
        buffer.Clear();
        buffer.InPool = true;
        _free.Push(buffer);
    }
}
