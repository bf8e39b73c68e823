namespace Tavik.Framework.Runtime.UI.Authoring;

/// <summary>Authoring marker of group types.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class UIGroupBaseAttribute : Attribute
{
}
