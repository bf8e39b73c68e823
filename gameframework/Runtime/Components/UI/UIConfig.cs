using Engine.Scene;
using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.UI;

/// <summary>The settings of the user-interface component, set in the first scene.</summary>
public class UIConfig : ComponentConfig
{
    /// <summary>Catalog key of the shared mask form's template.</summary>
    [SerializeField]
    private string m_MaskUIFormTemplate = "";

    /// <summary>Parent of open forms.</summary>
    [SerializeField]
    private Transform? m_Root = null;

    /// <summary>Parent of loaded and closed forms.</summary>
    [SerializeField]
    private Transform? m_StandBy = null;

    [SerializeField]
    private string m_TemplatePath = "Assets/Template/UIForms";

    /// <summary>Catalog key of the shared mask form's template.</summary>
    public string MaskUiFormTemplate => m_MaskUIFormTemplate;

    /// <summary>Parent of open forms.</summary>
    public Transform? Root => m_Root;

    /// <summary>Parent of loaded and closed forms.</summary>
    public Transform? StandBy => m_StandBy;

    /// <summary>Asset folder of form templates.</summary>
    public string TemplatePath
    {
        get => m_TemplatePath;
        set => m_TemplatePath = value;
    }
}
