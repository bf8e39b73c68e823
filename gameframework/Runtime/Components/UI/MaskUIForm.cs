using Engine.Mathematics;
using Engine.UI;

namespace Tavik.Framework.Runtime.UI;

/// <summary>The shared mask form: a background image that darkens and blocks what lies below a form that needs it.</summary>
/// <remarks>Its background is the template's image named by the <see cref="MaskBackground"/> behaviour, or the first image in the template.</remarks>
public class MaskUIForm : UIFormBase
{
    private Image? m_Background;

    /// <summary>The background image; null when the template has none.</summary>
    public Image? Background => m_Background;

    /// <summary>Binds the background from the template.</summary>
    public override void InstallField()
    {
        m_Background = SceneObject.GetComponentInChildren<MaskBackground>(includeInactive: true)?.Image
            ?? SceneObject.GetComponentInChildren<Image>(includeInactive: true);
    }

    /// <summary>Sets the background's colour and whether it catches pointer hits.</summary>
    /// <exception cref="InvalidOperationException">The mask template has no image.</exception>
    public void SetColor(Colour color, bool rayCast)
    {
        var background = m_Background ?? throw new InvalidOperationException("The mask template has no background image.");
        background.Color = color;
        background.RaycastTarget = rayCast;
    }
}
