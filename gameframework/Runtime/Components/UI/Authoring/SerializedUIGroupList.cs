namespace Tavik.Framework.Runtime.UI.Authoring;

/// <summary>Authoring asset holding group objects; nothing at run time reads it.</summary>
public class SerializedUIGroupList
{
    public List<UIGroupBase> UIGroup = [];
}
