namespace Engine.Render;

/// <summary>What a renderer pass draws through while it executes: the frame's back end and the pipeline's command buffers.</summary>
/// <remarks>Valid only during the pass's execution, on the main thread.</remarks>
public sealed class RenderContext
{
    private IRenderBackend? _backend;

    internal RenderContext(CommandBufferPool pool)
    {
        CommandBuffers = pool;
    }

    /// <summary>The pipeline's pool of command buffers.</summary>
    public CommandBufferPool CommandBuffers { get; }

    internal IRenderBackend Backend
    {
        get => _backend ?? throw new InvalidOperationException("Command buffers run only while the pipeline renders a frame.");
        set => _backend = value;
    }

    /// <summary>Runs the buffer's commands now, in order; the buffer keeps them until cleared.</summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Execute(Backend);
    }
}
