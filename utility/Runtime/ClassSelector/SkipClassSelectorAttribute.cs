namespace TavikUtility.Runtime;

/// <summary>Keeps a class out of the authoring editor's class selector; no behaviour in a player.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class SkipClassSelectorAttribute : Attribute
{
}
