namespace Engine.Loop;

/// <summary>The owner of the loop's render stage (the window host).</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the frame; runs on the main thread after late update, before end-of-frame waits complete.</summary>
    void RenderFrame();
}
