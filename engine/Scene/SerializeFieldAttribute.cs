namespace Engine.Scene;

/// <summary>Marks a non-public field as set from scene files and written by the engine JSON.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
