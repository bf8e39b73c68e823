namespace Tavik.Framework.Runtime.UI.Authoring;

/// <summary>Authoring: shows a field as a drop-down of the values a member yields; nothing at run time reads it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class CustomValueDropdownAttribute : Attribute
{
    /// <summary>The name of the member that yields the values.</summary>
    public string ValuesGetter;
    public int NumberOfItemsBeforeEnablingSearch = 10;
    public bool IsUniqueList;
    public bool DrawDropdownForListElements = true;
    public bool DisableListAddButtonBehaviour;
    public bool ExcludeExistingValuesInList;
    public bool ExpandAllMenuItems;
    public bool AppendNextDrawer;
    public bool DisableGUIInAppendedDrawer;
    public bool DoubleClickToConfirm;
    public bool FlattenTreeView;
    public int DropdownWidth;
    public int DropdownHeight;
    public string? DropdownTitle;
    public bool SortDropdownItems;
    public bool HideChildProperties;
    public bool CopyValues = true;
    public bool OnlyChangeValueOnConfirm;

    public CustomValueDropdownAttribute(string valuesGetter)
    {
        ValuesGetter = valuesGetter;
    }

    /// <summary>The same as <see cref="ValuesGetter"/>.</summary>
    public string MemberName
    {
        get => ValuesGetter;
        set => ValuesGetter = value;
    }
}
