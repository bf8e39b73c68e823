using Engine.Scene;

namespace TavikUtility.Runtime;

/// <summary>The text the authoring editor's class selector shows for a class; no behaviour in a player.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class ClassSelectorLabelAttribute : Attribute
{
    [SerializeField]
    private string m_Label;

    public ClassSelectorLabelAttribute(string label)
    {
        m_Label = label;
    }

    public string Label => m_Label;
}
