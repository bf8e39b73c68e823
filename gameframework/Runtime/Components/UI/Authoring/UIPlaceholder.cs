using Engine.Scene;

namespace Tavik.Framework.Runtime.UI.Authoring;

/// <summary>Authoring: marks where a run-time group goes in a template.</summary>
public abstract class UIPlaceholder : SceneBehaviour
{
    [SerializeField]
    private string m_Guid = System.Guid.NewGuid().ToString();

    [SerializeField]
    private string m_RuntimeUIGroupType = "";

    [SerializeField]
    private string m_RuntimeUIGroupTypeFullName = "";

    public string Guid => m_Guid;

    public string RuntimeUIGroupType => m_RuntimeUIGroupType;

    public string RuntimeUIGroupTypeFullName => m_RuntimeUIGroupTypeFullName;

    public void SetRuntimeUIGroupType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        m_RuntimeUIGroupType = type.Name;
        m_RuntimeUIGroupTypeFullName = type.FullName ?? type.Name;
    }

    public virtual bool NeedShow() => false;
}
