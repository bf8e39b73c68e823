using Engine.Scene;

namespace Tavik.Framework.Runtime.UI.Authoring;

/// <summary>Authoring: as <see cref="UIField"/>, over the object and all its children, inactive ones included.</summary>
public class UIInChildrenField : UIField
{
    public override List<Component> GetList() => [.. SceneObject.GetComponentsInChildren<Component>(includeInactive: true)];
}
