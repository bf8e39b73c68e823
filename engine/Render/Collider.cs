using Engine.Scene;

namespace Engine.Render;

/// <summary>Base of the shapes that mark an extent in the world (a level's area); the stand-in has no physics, only bounds.</summary>
public abstract class Collider : SceneBehaviour
{
    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }
}
