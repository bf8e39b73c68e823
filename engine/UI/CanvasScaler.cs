using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Sets the scale of the root canvas on its object from the screen size.</summary>
/// <remarks>
/// With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the scale blends, in log space, the width ratio and the
/// height ratio of the screen to <see cref="ReferenceResolution"/> by <see cref="MatchWidthOrHeight"/> (0 width, 1 height),
/// so a layout made for the reference resolution keeps its proportions on other screens.
/// </remarks>
public sealed class CanvasScaler : SceneBehaviour
{
    [SerializeField] private CanvasScaleMode m_UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [SerializeField] private Vec2 m_ReferenceResolution = new(1280f, 720f);
    [SerializeField] private float m_MatchWidthOrHeight;
    [SerializeField] private float m_ScaleFactor = 1f;

    public CanvasScaleMode UiScaleMode
    {
        get => m_UiScaleMode;
        set => m_UiScaleMode = value;
    }

    /// <summary>The resolution the layout was made for; (1280, 720) by default.</summary>
    public Vec2 ReferenceResolution
    {
        get => m_ReferenceResolution;
        set => m_ReferenceResolution = value;
    }

    /// <summary>0 follows the width, 1 the height, between blends them.</summary>
    public float MatchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set => m_MatchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => m_ScaleFactor;
        set => m_ScaleFactor = value;
    }

    /// <summary>The scale for a screen of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (m_UiScaleMode == CanvasScaleMode.ConstantPixelSize || m_ReferenceResolution.X <= 0f || m_ReferenceResolution.Y <= 0f)
        {
            return m_ScaleFactor;
        }
        var width = MathF.Log2(screenWidth / m_ReferenceResolution.X);
        var height = MathF.Log2(screenHeight / m_ReferenceResolution.Y);
        var match = Math.Clamp(m_MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, width + ((height - width) * match));
    }
}
