namespace Build.Runtime;

/// <summary>The label the authoring tools show for a build step type.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BuildConfigLabelAttribute(string label) : Attribute
{
    public string Label { get; } = label;
}
