using Engine.Logging;
using Engine.Platform;
using Engine.Scene;

namespace Engine.UI;

/// <summary>The root of drawn user interface: graphics below it are drawn in hierarchy order, canvases by sorting order.</summary>
/// <remarks>
/// A root canvas (no canvas above it) fills the screen: its rectangle is the screen size divided by its scale factor,
/// which the <see cref="CanvasScaler"/> on its object sets (1 without one). A nested canvas is drawn with its parent's
/// graphics unless <see cref="OverrideSorting"/> is on; then it is drawn by its own <see cref="SortingOrder"/>.
/// Canvases of equal order draw in the order they were enabled. Needs a rectangle transform. Main thread only.
/// </remarks>
public sealed class Canvas : SceneBehaviour
{
    [SerializeField] private bool m_OverrideSorting;
    [SerializeField] private int m_SortingOrder;
    private bool _warnedNoRect;

    /// <summary>Whether a nested canvas is drawn by its own sorting order; a root canvas always is.</summary>
    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    /// <summary>The drawing order among sorting canvases: higher draws later (on top) and is hit first.</summary>
    public int SortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas => Transform.Parent is { } parent ? Find(parent.SceneObject) : null;

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The root canvas this one is drawn in (itself for a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var canvas = this;
            while (canvas.ParentCanvas is { } parent)
            {
                canvas = parent;
            }
            return canvas;
        }
    }

    /// <summary>Whether this canvas is drawn by its own sorting order (a root canvas, or one overriding sorting).</summary>
    public bool IsSortingRoot => OverrideSorting || IsRootCanvas;

    /// <summary>The order this canvas is drawn by: its own when it is a sorting root, else its sorting parent's.</summary>
    public int EffectiveSortingOrder => IsSortingRoot ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>Screen pixels per canvas unit, set from the root canvas's scaler each frame.</summary>
    public float ScaleFactor => IsRootCanvas ? RootScale : RootCanvas.RootScale;

    public RectTransform? RectTransform => Transform as RectTransform;

    internal float RootScale { get; private set; } = 1f;

    /// <summary>The root rectangle's height in canvas units.</summary>
    internal float CanvasHeight => RootCanvas.RectTransform is { } rect ? rect.SizeDelta.Y : 0f;

    internal int EnableSerial { get; private set; }

    /// <summary>The nearest live, enabled canvas on <paramref name="sceneObject"/> or above it, or null.</summary>
    public static Canvas? Find(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        for (Transform? t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { IsAlive: true, Enabled: true } canvas)
                {
                    return canvas;
                }
            }
        }
        return null;
    }

    /// <summary>Sizes a root canvas's rectangle to the screen; false when it cannot be drawn.</summary>
    internal bool FitToScreen(ScreenState screen)
    {
        if (RectTransform is not { } rect)
        {
            if (!_warnedNoRect)
            {
                _warnedNoRect = true;
                Log.Error($"The canvas on '{Name}' has no rectangle transform (\"rect\" in its scene file); it is not drawn.");
            }
            return false;
        }
        if (!IsRootCanvas)
        {
            return true;
        }
        var scaler = GetComponent<CanvasScaler>();
        var scale = scaler is { Enabled: true } ? scaler.ScaleFor(screen.Width, screen.Height) : 1f;
        RootScale = scale > 0f && float.IsFinite(scale) ? scale : 1f;
        rect.AnchorMin = Mathematics.Vec2.Zero;
        rect.AnchorMax = Mathematics.Vec2.Zero;
        rect.Pivot = Mathematics.Vec2.Zero;
        rect.AnchoredPosition = Mathematics.Vec2.Zero;
        rect.SizeDelta = new Mathematics.Vec2(screen.Width / RootScale, screen.Height / RootScale);
        return true;
    }

    private void OnSceneEnable()
    {
        var ui = UserInterface.Current;
        EnableSerial = ui.NextCanvasSerial();
        ui.Register(this);
    }

    private void OnSceneDisable() => UserInterface.Current.Unregister(this);
}
