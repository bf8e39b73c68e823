using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Base of drawn widgets: a colour, a material, whether the pointer hits it, and whether masks clip it.</summary>
/// <remarks>
/// Drawn by the canvas above it in hierarchy order while active and enabled. The base uses none of the named scene
/// callbacks, so subclasses may declare any of them freely. Needs a rectangle transform.
/// </remarks>
public abstract class Graphic : SceneBehaviour
{
    [SerializeField] private Colour m_Color = Colour.White;
    [SerializeField] private Material? m_Material;
    [SerializeField] private bool m_RaycastTarget = true;
    [SerializeField] private bool m_Maskable = true;

    /// <summary>The colour; multiplied into sprites and used for text.</summary>
    public Colour Color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>The material slot; null for the default.</summary>
    public Material? Material
    {
        get => m_Material;
        set => m_Material = value;
    }

    /// <summary>Whether the pointer hits this graphic (so events reach its object).</summary>
    public bool RaycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>Whether rect masks and scroll views above clip this graphic, drawn and hit.</summary>
    public bool Maskable
    {
        get => m_Maskable;
        set => m_Maskable = value;
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The enabled selectable on this object or above whose target graphic this is, or null.</summary>
    private Selectable? TintSource
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                var components = t.SceneObject.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Selectable { IsAlive: true, Enabled: true } selectable && ReferenceEquals(selectable.EffectiveTargetGraphic, this))
                    {
                        return selectable;
                    }
                }
            }
            return null;
        }
    }

    /// <summary>The canvas this graphic is drawn in, or null.</summary>
    public Canvas? Canvas => Canvas.Find(SceneObject);

    /// <summary>Sizes the rectangle to the content's own size (a sprite's pixels, a text's preferred size).</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Whether a point inside the rectangle counts as a hit; the whole rectangle by default.</summary>
    /// <param name="screenPoint">The point in screen pixels.</param>
    /// <param name="screenRect">This graphic's rectangle in screen pixels.</param>
    public virtual bool IsRaycastLocationValid(Vec2 screenPoint, RenderRect screenRect) => true;

    internal void Draw(IRenderBackend backend, in GraphicDrawState state)
    {
        if (RectTransform is not { } rect)
        {
            return;
        }
        var screen = RectLayout.ToScreen(rect, state.Scale, state.CanvasHeight);
        var colour = m_Color;
        if (TintSource is { } selectable)
        {
            colour = ColourMath.Multiply(colour, selectable.CurrentTint);
        }
        if (m_Material is { } material)
        {
            colour = ColourMath.Multiply(colour, material.Tint);
        }
        colour = ColourMath.WithAlpha(colour, state.Alpha);
        if (colour.A <= 0f)
        {
            return;
        }
        OnDraw(backend, screen, colour, state);
    }

    /// <summary>Draws the graphic into its final screen rectangle with its final colour (group alpha applied).</summary>
    private protected abstract void OnDraw(IRenderBackend backend, RenderRect screenRect, Colour colour, in GraphicDrawState state);
}
