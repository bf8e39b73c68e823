using Engine.Scene;

namespace Tavik.Framework.Runtime.UI.Authoring;

/// <summary>Authoring: a placeholder for a form.</summary>
public class UIFormBasePlaceholder : UIPlaceholder
{
    [SerializeField]
    private string m_BaseType = typeof(UIFormBase).FullName!;

    public string BaseType => m_BaseType;
}
