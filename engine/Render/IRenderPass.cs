namespace Engine.Render;

/// <summary>One pass of the render pipeline (a camera's view, a renderer feature); the canvases are always the last pass.</summary>
public interface IRenderPass
{
    /// <summary>Draws this pass into the frame; runs in the render stage, on the main thread.</summary>
    void Render(IRenderBackend backend);
}
