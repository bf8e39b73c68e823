using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;

namespace Orvane.Level;

/// <summary>Walks the player slowly round a small circle, so the follow camera and the minimap marker have something to track.</summary>
public sealed class Wanderer : SceneBehaviour
{
    public Vec3 Centre { get; set; }

    public float Radius { get; set; } = 1.5f;

    private void OnSceneUpdate()
    {
        var angle = (float)GameTime.Time * 0.6f;
        Transform.Position = Centre + new Vec3(MathF.Cos(angle) * Radius, MathF.Sin(angle) * Radius, 0f);
    }
}
