namespace Engine.Render;

/// <summary>A pass of the render pipeline drawn after the cameras and before the canvases, which are always the last pass.</summary>
public interface IRenderPass
{
    /// <summary>Draws this pass into the frame; runs in the render stage, on the main thread.</summary>
    void Render(IRenderBackend backend);
}
