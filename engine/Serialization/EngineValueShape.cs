using Engine.Mathematics;

namespace Engine.Serialization;

/// <summary>The JSON form of one engine value type: an object of named numeric members, e.g. <c>{"X":1,"Y":2}</c>.</summary>
/// <remarks>
/// The engine values are positional record structs whose state lives in compiler-made backing fields, which field
/// serialization skips; this table is the one place their members are named, for the engine JSON and the scene fields alike.
/// </remarks>
internal sealed class EngineValueShape
{
    private static readonly EngineValueShape[] s_shapes =
    [
        new(typeof(Vec2), ["X", "Y"], [0, 0], wholeNumbers: false,
            v => new Vec2((float)v[0], (float)v[1]),
            (o, v) => { var x = (Vec2)o; v[0] = x.X; v[1] = x.Y; }),
        new(typeof(Vec3), ["X", "Y", "Z"], [0, 0, 0], wholeNumbers: false,
            v => new Vec3((float)v[0], (float)v[1], (float)v[2]),
            (o, v) => { var x = (Vec3)o; v[0] = x.X; v[1] = x.Y; v[2] = x.Z; }),
        new(typeof(Vec2Int), ["X", "Y"], [0, 0], wholeNumbers: true,
            v => new Vec2Int((int)v[0], (int)v[1]),
            (o, v) => { var x = (Vec2Int)o; v[0] = x.X; v[1] = x.Y; }),
        new(typeof(Rotation), ["X", "Y", "Z", "W"], [0, 0, 0, 1], wholeNumbers: false,
            v => new Rotation((float)v[0], (float)v[1], (float)v[2], (float)v[3]),
            (o, v) => { var x = (Rotation)o; v[0] = x.X; v[1] = x.Y; v[2] = x.Z; v[3] = x.W; }),
        new(typeof(Colour), ["R", "G", "B", "A"], [0, 0, 0, 1], wholeNumbers: false,
            v => new Colour((float)v[0], (float)v[1], (float)v[2], (float)v[3]),
            (o, v) => { var x = (Colour)o; v[0] = x.R; v[1] = x.G; v[2] = x.B; v[3] = x.A; }),
    ];

    private readonly Func<double[], object> _create;
    private readonly Action<object, double[]> _split;

    private EngineValueShape(Type type, string[] members, double[] defaults, bool wholeNumbers, Func<double[], object> create, Action<object, double[]> split)
    {
        Type = type;
        Members = members;
        Defaults = defaults;
        WholeNumbers = wholeNumbers;
        _create = create;
        _split = split;
    }

    public Type Type { get; }

    /// <summary>The member names, in constructor order.</summary>
    public IReadOnlyList<string> Members { get; }

    /// <summary>The value a member takes when the JSON leaves it out (a colour's alpha and a rotation's w are 1).</summary>
    public IReadOnlyList<double> Defaults { get; }

    /// <summary>Whether the members are 32-bit whole numbers rather than floats.</summary>
    public bool WholeNumbers { get; }

    /// <summary>The shape of <paramref name="type"/>, or null when it is not an engine value type.</summary>
    public static EngineValueShape? For(Type type)
    {
        foreach (var shape in s_shapes)
        {
            if (shape.Type == type)
            {
                return shape;
            }
        }
        return null;
    }

    /// <summary>The index of a member by name, or -1.</summary>
    public int IndexOf(string name, StringComparison comparison)
    {
        for (var i = 0; i < Members.Count; i++)
        {
            if (string.Equals(Members[i], name, comparison))
            {
                return i;
            }
        }
        return -1;
    }

    public double[] NewComponents() => [.. Defaults];

    public object Create(double[] components) => _create(components);

    public double[] Split(object value)
    {
        var components = new double[Members.Count];
        _split(value, components);
        return components;
    }

    /// <summary>Why <paramref name="value"/> cannot be member <paramref name="index"/>, or null when it can.</summary>
    public string? CheckRange(int index, double value)
    {
        if (WholeNumbers)
        {
            if (value != Math.Floor(value) || value < int.MinValue || value > int.MaxValue)
            {
                return $"'{Members[index]}' of {Type.Name} must be a whole number within the 32-bit range; {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not.";
            }
            return null;
        }
        if (double.IsFinite(value) && Math.Abs(value) > float.MaxValue)
        {
            return $"'{Members[index]}' of {Type.Name} is out of the float range.";
        }
        return null;
    }
}
