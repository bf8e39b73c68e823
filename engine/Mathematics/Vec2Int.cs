namespace Engine.Mathematics;

/// <summary>A 2-D vector of 32-bit whole numbers.</summary>
public readonly record struct Vec2Int(int X, int Y)
{
    public static readonly Vec2Int Zero = new(0, 0);

    public static Vec2Int operator +(Vec2Int a, Vec2Int b) => new(a.X + b.X, a.Y + b.Y);

    public static Vec2Int operator -(Vec2Int a, Vec2Int b) => new(a.X - b.X, a.Y - b.Y);

    public override string ToString() => FormattableString.Invariant($"({X}, {Y})");
}
