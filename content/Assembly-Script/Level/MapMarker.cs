using Engine.Mathematics;
using Engine.Scene;

namespace Orvane.Level;

/// <summary>Keeps a minimap marker over the object it stands for.</summary>
public sealed class MapMarker : SceneBehaviour
{
    public Transform? Subject { get; set; }

    private void OnSceneLateUpdate()
    {
        if (Subject is { IsAlive: true } subject)
        {
            var p = subject.Position;
            Transform.Position = new Vec3(p.X, p.Y, Transform.Position.Z);
        }
    }
}
