using Engine.Input;
using Engine.Loop;
using Engine.Render;

namespace Engine.UI;

/// <summary>The user interface of one engine run: its canvases, fonts, render pipeline, event system and tweens.</summary>
/// <remarks>
/// Owned by <see cref="EngineRuntime"/>. The window host calls <see cref="ProcessInput"/> in the input stage and
/// <see cref="Render"/> in the render stage; tweens advance in the routine stage. Main thread only.
/// </remarks>
public sealed class UserInterface
{
    private readonly EngineRuntime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sortingRoots = [];
    private int _canvasSerial;
    private int _sortedFrame = -1;

    internal UserInterface(EngineRuntime runtime)
    {
        _runtime = runtime;
        Fonts = new FontLibrary(runtime.Folders.PackageDataFolder);
        Pipeline = new RenderPipeline(new CanvasPass(this));
        Events = new EventSystem(this);
        Tweens = new TweenRunner();
    }

    /// <summary>The running engine's user interface.</summary>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public static UserInterface Current => EngineRuntime.Require().UserInterface;

    public FontLibrary Fonts { get; }

    /// <summary>The frame's passes; the canvases are its last pass.</summary>
    public RenderPipeline Pipeline { get; }

    /// <summary>Hit-testing and pointer events.</summary>
    public EventSystem Events { get; }

    public TweenRunner Tweens { get; }

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Reads one frame of input: sizes the root canvases to the screen, hit-tests and sends the pointer events.</summary>
    public void ProcessInput(InputFrame frame)
    {
        Events.Process(frame);
    }

    /// <summary>Draws the frame: the pipeline's passes, the canvases last.</summary>
    public void Render(IRenderBackend backend) => Pipeline.Render(backend);

    /// <summary>The sorting canvases of this frame in drawing order (lowest order first, then enable order).</summary>
    internal List<Canvas> SortingRoots()
    {
        var frame = _runtime.Time.FrameCount;
        if (_sortedFrame == frame && _runtime.Loop.Stage != FrameStage.Render)
        {
            return _sortingRoots;
        }
        _sortedFrame = frame;
        _sortingRoots.Clear();
        var screen = _runtime.Screen;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsAlive && canvas.IsActiveAndEnabled && canvas.IsSortingRoot && canvas.RootCanvas.FitToScreen(screen) && canvas.FitToScreen(screen))
            {
                _sortingRoots.Add(canvas);
            }
        }
        // Insertion sort: stable and allocation-free, and the list is nearly sorted from frame to frame.
        for (var i = 1; i < _sortingRoots.Count; i++)
        {
            var item = _sortingRoots[i];
            var j = i - 1;
            while (j >= 0 && Before(item, _sortingRoots[j]))
            {
                _sortingRoots[j + 1] = _sortingRoots[j];
                j--;
            }
            _sortingRoots[j + 1] = item;
        }
        return _sortingRoots;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.EnableSerial < b.EnableSerial;

    internal int NextCanvasSerial() => ++_canvasSerial;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
        _sortedFrame = -1;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _sortedFrame = -1;
    }
}
