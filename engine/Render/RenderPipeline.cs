using Engine.Loop;

namespace Engine.Render;

/// <summary>The frame's drawing, in order: every enabled camera (by depth) with its renderers and its features' passes, then the added passes, then the user interface last.</summary>
/// <remarks>Main thread only. The window host runs it in the render stage, then draws the diagnostics overlay on top.</remarks>
public sealed class RenderPipeline
{
    private readonly List<IRenderPass> _passes = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly IRenderPass _last;
    private readonly RenderContext _context;
    private int _serial;

    internal RenderPipeline(IRenderPass last)
    {
        _last = last;
        CommandBuffers = new CommandBufferPool();
        _context = new RenderContext(CommandBuffers);
        Renderer = new FeatureRenderer();
    }

    /// <summary>The running engine's pipeline, or null when no engine runs.</summary>
    public static RenderPipeline? Current => EngineRuntime.Current?.UserInterface.Pipeline;

    /// <summary>The renderer that draws the cameras and holds the renderer features.</summary>
    public FeatureRenderer Renderer { get; }

    /// <summary>The reusable command buffers of renderer passes.</summary>
    public CommandBufferPool CommandBuffers { get; }

    /// <summary>The passes drawn after the cameras and before the user interface, in order.</summary>
    public IReadOnlyList<IRenderPass> Passes => _passes;

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Adds a pass after the other added passes (still before the user interface).</summary>
    public void AddPass(IRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (_passes.Contains(pass))
        {
            throw new InvalidOperationException("This pass is already in the pipeline.");
        }
        _passes.Add(pass);
    }

    /// <summary>Removes a pass; false when it was not in the pipeline.</summary>
    public bool RemovePass(IRenderPass pass) => _passes.Remove(pass);

    /// <summary>Runs the cameras, the added passes, then the user interface.</summary>
    public void Render(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (_cameras.Count > 0)
        {
            RenderCameras(backend);
        }
        for (var i = 0; i < _passes.Count; i++)
        {
            _passes[i].Render(backend);
        }
        _last.Render(backend);
    }

    internal int Register(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
        return ++_serial;
    }

    internal void Unregister(Camera camera) => _cameras.Remove(camera);

    internal int Register(Renderer renderer)
    {
        if (!_renderers.Contains(renderer))
        {
            _renderers.Add(renderer);
        }
        return ++_serial;
    }

    internal void Unregister(Renderer renderer) => _renderers.Remove(renderer);

    private void RenderCameras(IRenderBackend backend)
    {
        // Lowest depth first; equal depths keep their enable order. Insertion sort: stable and allocation-free.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var item = _cameras[i];
            var j = i - 1;
            while (j >= 0 && (_cameras[j].Depth > item.Depth || (_cameras[j].Depth == item.Depth && _cameras[j].RegisterSerial > item.RegisterSerial)))
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = item;
        }
        _context.Backend = backend;
        try
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                var camera = _cameras[i];
                if (camera.IsAlive && camera.IsActiveAndEnabled && camera.TargetTexture is not { IsDisposed: true })
                {
                    Renderer.RenderCamera(camera, backend, _context, _renderers);
                }
            }
        }
        finally
        {
            _context.Backend = null!;
            // The canvases draw in screen pixels on the screen.
            backend.SetRenderTarget(null);
        }
    }
}
