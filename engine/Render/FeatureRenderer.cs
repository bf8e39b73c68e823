namespace Engine.Render;

/// <summary>The pipeline's renderer: draws each camera's renderers and runs the passes its features queue, by event.</summary>
/// <remarks>Main thread only. Features are kept in the order they were added.</remarks>
public sealed class FeatureRenderer
{
    private readonly List<RendererPass> _queue = [];
    private readonly List<Renderer> _visible = [];

    internal FeatureRenderer()
    {
    }

    // Read by name through reflection by game code that looks for its feature; keep the name and kind.
#pragma warning disable IDE1006
    private List<RendererFeature> rendererFeatures { get; } = [];
#pragma warning restore IDE1006

    /// <summary>The features, in the order they were added.</summary>
    public IReadOnlyList<RendererFeature> Features => rendererFeatures;

    /// <summary>Adds a feature and runs its creation step.</summary>
    /// <exception cref="InvalidOperationException">The feature is already added.</exception>
    public void AddFeature(RendererFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        if (rendererFeatures.Contains(feature))
        {
            throw new InvalidOperationException("This renderer feature is already added.");
        }
        rendererFeatures.Add(feature);
        feature.Create();
    }

    /// <summary>Removes a feature; false when it was not added.</summary>
    public bool RemoveFeature(RendererFeature feature) => rendererFeatures.Remove(feature);

    /// <summary>Queues a pass into the current camera's frame; only during a feature's queueing step.</summary>
    public void EnqueuePass(RendererPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        _queue.Add(pass);
    }

    internal void RenderCamera(Camera camera, IRenderBackend backend, RenderContext context, List<Renderer> renderers)
    {
        _queue.Clear();
        for (var i = 0; i < rendererFeatures.Count; i++)
        {
            if (rendererFeatures[i].IsActive)
            {
                rendererFeatures[i].AddRenderPasses(this, camera);
            }
        }
        for (var i = 0; i < rendererFeatures.Count; i++)
        {
            if (rendererFeatures[i].IsActive)
            {
                rendererFeatures[i].SetupRenderPasses(this, camera);
            }
        }
        SortQueue();

        Bind(camera, backend);
        backend.ClearTarget(clearDepth: true, camera.ClearColour, camera.BackgroundColor);

        var next = RunPasses(context, camera, backend, 0, RenderPassEvent.AfterRenderingOpaques);
        if (next > 0)
        {
            Bind(camera, backend);
        }
        CollectVisible(camera, renderers);
        for (var i = 0; i < _visible.Count; i++)
        {
            backend.DrawRenderer(_visible[i], _visible[i].SharedMaterial!);
        }
        RunPasses(context, camera, backend, next, (RenderPassEvent)int.MaxValue);
        _visible.Clear();
        _queue.Clear();
    }

    // The camera's target, viewport and matrices; passes may change them, so they are bound again after one.
    private static void Bind(Camera camera, IRenderBackend backend)
    {
        var (width, height) = camera.TargetSize;
        backend.SetRenderTarget(camera.TargetTexture);
        backend.SetViewport(camera.Rect.ToPixels(width, height));
        backend.SetViewProjection(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
    }

    private int RunPasses(RenderContext context, Camera camera, IRenderBackend backend, int from, RenderPassEvent before)
    {
        var i = from;
        for (; i < _queue.Count && _queue[i].RenderPassEvent < before; i++)
        {
            if (i > from)
            {
                Bind(camera, backend);
            }
            _queue[i].Execute(context, camera);
        }
        return i;
    }

    // Insertion sorts: stable (queue order, then enable order break ties) and allocation-free.
    private void SortQueue()
    {
        for (var i = 1; i < _queue.Count; i++)
        {
            var item = _queue[i];
            var j = i - 1;
            while (j >= 0 && _queue[j].RenderPassEvent > item.RenderPassEvent)
            {
                _queue[j + 1] = _queue[j];
                j--;
            }
            _queue[j + 1] = item;
        }
    }

    private void CollectVisible(Camera camera, List<Renderer> renderers)
    {
        _visible.Clear();
        var mask = camera.CullingMask;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var layer = renderer.SceneObject.Layer;
            if (renderer.IsDrawable && renderer.IsActiveAndEnabled && layer is >= 0 and < 32 && (mask & (1 << layer)) != 0)
            {
                _visible.Add(renderer);
            }
        }
        for (var i = 1; i < _visible.Count; i++)
        {
            var item = _visible[i];
            var j = i - 1;
            while (j >= 0 && After(_visible[j], item))
            {
                _visible[j + 1] = _visible[j];
                j--;
            }
            _visible[j + 1] = item;
        }
    }

    private static bool After(Renderer a, Renderer b) =>
        a.SortingLayerID != b.SortingLayerID ? a.SortingLayerID > b.SortingLayerID
        : a.SortingOrder != b.SortingOrder ? a.SortingOrder > b.SortingOrder
        : a.RegisterSerial > b.RegisterSerial;
}
