// Small serializable records that the graph table is built from.
#pragma warning disable CS0414, CS0649, CS0169
namespace Nrbf.Tests;

[Serializable]
public sealed class AllPrimitives
{
    public bool Flag;
    public byte Byte;
    public sbyte SByte;
    public char Char;
    public short Short;
    public ushort UShort;
    public int Int;
    public uint UInt;
    public long Long;
    public ulong ULong;
    public float Float;
    public double Double;
    public decimal Decimal;
    public DateTime Utc;
    public DateTime Local;
    public DateTime Unspecified;
    public TimeSpan Span;
}

[Serializable]
public sealed class Texts
{
    public string? Null;
    public string Empty = "";
    public string Chinese = "";
    public string? Same;
    public string? SameAgain;
    public string? EqualCopy;
}

[Serializable]
public class Leaf
{
    public int Value;
    public string? Name;
}

[Serializable]
public sealed class Branch
{
    public Leaf? Left;
    public Leaf? Right;
    public Branch? Child;
}

[Serializable]
public sealed class Node
{
    public int Id;
    public Node? Next;
}

[Serializable]
public sealed class Arrays
{
    public int[] Empty = [];
    public int[]? Ints;
    public byte[]? Bytes;
    public bool[]? Bools;
    public char[]? Chars;
    public double[]? Doubles;
    public decimal[]? Decimals;
    public DateTime[]? Dates;
    public string?[]? Strings;
    public Leaf?[]? Leaves;
    public Point[]? Points;
    public Color[]? Colors;
}

[Serializable]
public sealed class Lists
{
    public List<int> Ints = [];
    public List<string?> Strings = [];
    public List<Leaf?> Leaves = [];
    public List<int> Empty = [];
    public List<int> AlsoEmpty = [];
    public List<List<int>> Nested = [];
}

[Serializable]
public sealed class Dictionaries
{
    public Dictionary<string, int> NeverUsed = [];
    public Dictionary<string, int> Emptied = [];
    public Dictionary<string, Leaf> ByName = [];
    public Dictionary<int, string?> ById = [];
    public Dictionary<long, Color> States = [];
    public Dictionary<Color, int> ByColor = [];
    public Dictionary<Shade, int> ByShade = [];
    public Dictionary<string, List<Leaf>> Groups = [];
}

public enum Color
{
    Red,
    Green = 5,
    Blue = -3,
}

public enum Shade : byte
{
    Light = 1,
    Dark = 200,
}

public enum Wide : long
{
    Far = long.MaxValue,
}

[Serializable]
public sealed class Enums
{
    public Color Color;
    public Shade Shade;
    public Wide Wide;
    public DayOfWeek Day;
    public Color[] Palette = [];
}

[Serializable]
public struct Point
{
    public int X;
    public int Y;
}

[Serializable]
public struct Labelled
{
    public Point At;
    public string? Label;
    public Leaf? Owner;
}

[Serializable]
public sealed class WithStruct
{
    public Labelled First;
    public Labelled Second;
    public Point Plain;
}

[Serializable]
public class Animal
{
    private int _legs = 4;
    protected string Sound = "";
    public string Name { get; set; } = "";

    public int Legs => _legs;
}

[Serializable]
public sealed class Dog : Animal
{
    private int _legs = 3;
    public bool Good { get; set; }

    [NonSerialized]
    public int Cache = 7;
}

[Serializable]
public sealed class Loose
{
    public object? Value;
    public object? Other;
    public object?[]? Items;
}

[Serializable]
public sealed class Entry
{
    public string? FileName;
    public byte[]? FileBuffer;
    public bool IsFile;
}

[Serializable]
public sealed class Chain
{
    public Chain? Next;
}

[Serializable]
public sealed class Foreign
{
    public int Secret;
}

public static class Samples
{
    public static void Touch()
    {
    }
}

public sealed class Unmarked
{
    public int X;
}
