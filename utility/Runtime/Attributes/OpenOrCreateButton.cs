namespace TavikUtility.Runtime;

/// <summary>Marks an asset-reference field for the authoring editor's open-or-create button; no behaviour in a player.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class OpenOrCreateButton : Attribute
{
}
