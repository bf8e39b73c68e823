using Engine.Input;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Render;

namespace Engine.Window;

/// <summary>What every window host does once attached: owns the input stage (screen size, then input through the user interface) and the render stage (the pipeline, then the overlay), through back ends its factories make.</summary>
/// <remarks>
/// A concrete host supplies the back ends (<see cref="CreateRenderBackend"/>, <see cref="CreateInputBackend"/>) and its
/// screen; drawing and event handling are the same code in every host. The back ends are made on attach and
/// disposed with the host. Main thread only.
/// </remarks>
public abstract class WindowHostBase : IWindowHost, IFrameInput, IFrameRenderer
{
    /// <summary>The colour each frame starts from.</summary>
    public static readonly Colour Background = new(24f / 255f, 28f / 255f, 38f / 255f);

    private readonly DiagnosticsOverlay? _overlay;
    private readonly string? _fontPath;
    private IRenderBackend? _renderBackend;
    private IInputBackend? _inputBackend;
    private bool _disposed;

    /// <param name="overlay">The diagnostics overlay, or null.</param>
    /// <param name="fontPath">The default font of texts and the overlay, or null.</param>
    /// <param name="input">An input back end that owns input in place of the host's own (a script), or null.</param>
    protected WindowHostBase(DiagnosticsOverlay? overlay, string? fontPath, IInputBackend? input = null)
    {
        _overlay = overlay;
        _fontPath = fontPath;
        _inputBackend = input;
    }

    /// <summary>The run this host is attached to, or null.</summary>
    protected EngineRuntime? Runtime { get; private set; }

    /// <summary>Where frames are drawn; made by <see cref="CreateRenderBackend"/> on first use.</summary>
    public IRenderBackend RenderBackend
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _renderBackend ??= CreateRenderBackend();
        }
    }

    /// <summary>Where input is read from: the one given at construction, else made by <see cref="CreateInputBackend"/> on first use.</summary>
    public IInputBackend InputBackend
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _inputBackend ??= CreateInputBackend();
        }
    }

    public abstract bool CloseRequested { get; }

    /// <inheritdoc/>
    public virtual bool HasFocus => true;

    public abstract bool HasScreen { get; }

    /// <summary>Makes the render back end.</summary>
    protected abstract IRenderBackend CreateRenderBackend();

    /// <summary>Makes the input back end.</summary>
    protected abstract IInputBackend CreateInputBackend();

    public void Attach(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (ReferenceEquals(Runtime, runtime))
        {
            return;
        }
        if (Runtime is not null)
        {
            throw new InvalidOperationException("This window is attached to another engine run; make a new window for this one.");
        }
        runtime.Loop.Input = this;
        runtime.Loop.Renderer = this;
        Runtime = runtime;
        if (_fontPath is not null)
        {
            runtime.UserInterface.Fonts.DefaultFontPath = _fontPath;
        }
        _ = RenderBackend;
        _ = InputBackend;
        ReadScreen(runtime);
    }

    /// <summary>Reports the screen, then reads this frame's input and hands it to the user interface; the diagnostics key toggles the overlay's log lines.</summary>
    public void ReadInput()
    {
        if (Runtime is not { } runtime)
        {
            return;
        }
        ReadScreen(runtime);
        var input = InputBackend.Read(runtime.Time.FrameCount);
        if (input.ToggleDiagnostics && _overlay is { } overlay)
        {
            overlay.ShowLog = !overlay.ShowLog;
        }
        runtime.UserInterface.ProcessInput(input);
    }

    /// <summary>Draws the frame: the render pipeline (the cameras first, the canvases last), then the diagnostics overlay.</summary>
    public void RenderFrame()
    {
        if (Runtime is not { } runtime)
        {
            return;
        }
        BeforeRender(runtime);
        var backend = RenderBackend;
        var screen = runtime.Screen;
        backend.BeginFrame(screen.Width, screen.Height, Background);
        runtime.UserInterface.Render(backend);
        if (_overlay is { Visible: true } overlay)
        {
            overlay.Draw(backend, runtime.UserInterface.Fonts.Default, runtime.Time, screen.Width);
        }
        OnFrameDrawn();
        backend.EndFrame();
    }

    public abstract void CaptureNextFrame(string pngPath);

    public abstract void WaitForNextFrame(TimeSpan frameElapsed);

    /// <summary>Reports the host's screen to the runtime; called on attach and at the start of each input stage.</summary>
    protected virtual void ReadScreen(EngineRuntime runtime)
    {
    }

    /// <summary>Applies frame settings before drawing.</summary>
    protected virtual void BeforeRender(EngineRuntime runtime)
    {
    }

    /// <summary>Runs when everything is drawn, before the frame ends (a capture).</summary>
    protected virtual void OnFrameDrawn()
    {
    }

    /// <summary>Runs last in <see cref="Dispose"/>, after the back ends are gone (a window closes).</summary>
    protected virtual void OnDisposed()
    {
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (Runtime is { } runtime)
        {
            if (ReferenceEquals(runtime.Loop.Input, this))
            {
                runtime.Loop.Input = null;
            }
            if (ReferenceEquals(runtime.Loop.Renderer, this))
            {
                runtime.Loop.Renderer = null;
            }
            Runtime = null;
        }
        _renderBackend?.Dispose();
        _renderBackend = null;
        OnDisposed();
        GC.SuppressFinalize(this);
    }
}
