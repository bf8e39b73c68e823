namespace Tavik.Framework.Runtime.UI.Authoring;

/// <summary>Authoring asset holding a form object; nothing at run time reads it.</summary>
public class SerializedUIForm
{
    public UIBase? UIFormBase;
}
