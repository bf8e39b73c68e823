namespace TavikUtility.Runtime;

/// <summary>Marks an asset-reference field for the authoring editor's create tool; no behaviour in a player.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class CustomCreate : Attribute
{
}
