using Engine.Scene;
using Engine.UI;

namespace Tavik.Framework.Runtime.UI;

/// <summary>Names the mask template's background image.</summary>
public sealed class MaskBackground : SceneBehaviour
{
    [SerializeField]
    private Image? m_Background = null;

    public Image? Image => m_Background;
}
