namespace Engine.Render;

/// <summary>A pass a renderer feature queues into a camera's frame.</summary>
/// <remarks>Runs in the render stage on the main thread, at its <see cref="RenderPassEvent"/> in the camera's frame.</remarks>
public abstract class RendererPass
{
    /// <summary>When in the camera's frame it runs.</summary>
    public RenderPassEvent RenderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>The extra camera inputs it asked for.</summary>
    public PassInput Input { get; private set; }

    /// <summary>Declares the extra camera inputs the pass needs.</summary>
    public void ConfigureInput(PassInput input) => Input = input;

    /// <summary>Draws the pass for <paramref name="camera"/>.</summary>
    public abstract void Execute(RenderContext context, Camera camera);
}
