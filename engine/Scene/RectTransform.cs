namespace Engine.Scene;

/// <summary>The transform of a user-interface object: a rectangle placed by anchors, pivot and offsets inside its parent.</summary>
public class RectTransform : Transform
{
}
