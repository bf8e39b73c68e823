namespace Tavik.Framework.Runtime.UI;

/// <summary>Names the template of a form type: the key is the template path, "/", this name and ".template".</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class UITemplateName : Attribute
{
    /// <summary>The template's name.</summary>
    public string Name;

    public UITemplateName(string name)
    {
        Name = name;
    }
}
