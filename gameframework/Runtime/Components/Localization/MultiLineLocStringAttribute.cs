namespace Tavik.Framework.Runtime.Localization;

/// <summary>Marks a key field as multi-line for inspectors; <see cref="Lines"/> is at least 1.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class MultiLineLocStringAttribute : Attribute
{
    public MultiLineLocStringAttribute(int lines)
    {
        Lines = Math.Max(1, lines);
    }

    public int Lines { get; }
}
