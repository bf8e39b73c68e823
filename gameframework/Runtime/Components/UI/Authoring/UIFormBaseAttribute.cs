namespace Tavik.Framework.Runtime.UI.Authoring;

/// <summary>Authoring marker of form types.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class UIFormBaseAttribute : Attribute
{
}
