using Engine.Mathematics;
using Engine.Scene;

namespace SceneBench;

/// <summary>A row's layout settings.</summary>
public sealed class RowLayout : SceneBehaviour
{
    public Vec2 Spacing;
    public int Padding;
}
