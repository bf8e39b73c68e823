using Engine.Mathematics;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Orvane.Tools;

/// <summary>Pads one horizontal edge of a user-interface rectangle by the screen's safe-area inset in the matching landscape orientation, again whenever the orientation changes.</summary>
/// <remarks>The inset is measured in screen pixels and converted to canvas units by the canvas's scale.</remarks>
public sealed class UIAlpha : SceneBehaviour
{
    /// <summary>The object's rectangle transform.</summary>
    [SerializeField] public RectTransform? rectTransform;
    /// <summary>Which edge is padded.</summary>
    [SerializeField] public SafeAreaEdge edge;
    /// <summary>The orientation at the last application.</summary>
    public ScreenOrientation last;
    /// <summary>The edge's offset as authored.</summary>
    public float origin;

    public void OnSceneStart()
    {
        rectTransform = Transform as RectTransform;
        if (rectTransform is null)
        {
            Engine.Logging.Log.Warning($"UIAlpha on '{SceneObject.Name}' needs a rectangle transform; it pads nothing.");
            return;
        }
        origin = edge == SafeAreaEdge.Right ? rectTransform.OffsetMax.X : rectTransform.OffsetMin.X;
        ApplySafeArea();
    }

    /// <summary>Pads the edge for the current orientation and safe area, and records the orientation.</summary>
    public void ApplySafeArea()
    {
        var orientation = Screen.Orientation;
        last = orientation;
        if (rectTransform is not { } rect)
        {
            return;
        }
        var safe = Screen.SafeArea;
        var scale = Canvas.Find(SceneObject)?.ScaleFactor ?? 1f;
        if (!(scale > 0f) || !float.IsFinite(scale))
        {
            scale = 1f;
        }
        if (edge == SafeAreaEdge.Right)
        {
            var x = orientation == ScreenOrientation.LandscapeRight ? origin - ((Screen.Width - (safe.X + safe.Width)) / scale) : origin;
            rect.OffsetMax = new Vec2(x, rect.OffsetMax.Y);
        }
        else
        {
            var x = orientation == ScreenOrientation.LandscapeLeft ? (safe.X / scale) + origin : origin;
            rect.OffsetMin = new Vec2(x, rect.OffsetMin.Y);
        }
    }

    public void OnSceneUpdate()
    {
        if (Screen.Orientation != last)
        {
            ApplySafeArea();
        }
    }
}
