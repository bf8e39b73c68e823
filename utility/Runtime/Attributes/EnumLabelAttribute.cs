namespace TavikUtility.Runtime;

/// <summary>The display label of an enumeration member, read by <see cref="Extension.GetEnumLabel"/>.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class EnumLabelAttribute : Attribute
{
    public EnumLabelAttribute(string label)
    {
        Label = label;
    }

    public string Label { get; }
}
