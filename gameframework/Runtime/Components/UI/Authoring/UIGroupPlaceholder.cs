using Engine.Scene;

namespace Tavik.Framework.Runtime.UI.Authoring;

/// <summary>Authoring: a placeholder for a group; shown when it is a template.</summary>
public class UIGroupPlaceholder : UIPlaceholder
{
    [SerializeField]
    private bool m_Template = false;

    [SerializeField]
    private string m_BaseType = typeof(UIGroupBase).FullName!;

    public bool Template => m_Template;

    public string BaseType => m_BaseType;

    public override bool NeedShow() => m_Template;
}
