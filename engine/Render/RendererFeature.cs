namespace Engine.Render;

/// <summary>A plug-in of the feature renderer: made once, then asked per camera and frame which passes to queue.</summary>
/// <remarks>
/// Order per camera: <see cref="AddRenderPasses"/> of every active feature, then <see cref="SetupRenderPasses"/> of
/// each, then the queued passes run by event. <see cref="Create"/> runs when the feature is added to the renderer.
/// Main thread only.
/// </remarks>
public abstract class RendererFeature
{
    /// <summary>Whether the renderer asks it for passes.</summary>
    public bool IsActive { get; set; } = true;

    /// <summary>The creation step: makes the feature's passes.</summary>
    public abstract void Create();

    /// <summary>The queueing step: enqueues passes for this camera with <see cref="FeatureRenderer.EnqueuePass"/>.</summary>
    public abstract void AddRenderPasses(FeatureRenderer renderer, Camera camera);

    /// <summary>The set-up step, after every feature queued its passes; the base does nothing.</summary>
    public virtual void SetupRenderPasses(FeatureRenderer renderer, Camera camera)
    {
    }
}
