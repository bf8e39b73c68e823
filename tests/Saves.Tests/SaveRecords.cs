namespace Saves.Tests;

[Serializable]
public sealed class GameState
{
    public int Level;
    public string? Player;
    public List<Item> Bag = [];
    public Dictionary<string, int> Counters = [];
}

[Serializable]
public sealed class Item
{
    public string? Name;
    public long Count;
}

/// <summary>A simple record for the JSON saves.</summary>
public sealed class Settings
{
    public string Name = "";
    public float Volume;
    public List<int> Slots = [];
}

[Serializable]
public sealed class Node
{
    public Node? Next;
    public int Value;

    public static Node Chain(int length)
    {
        var head = new Node { Value = length };
        for (var i = length - 1; i > 0; i--)
        {
            head = new Node { Next = head, Value = i };
        }
        return head;
    }
}

[Serializable]
public sealed class Blob
{
    public byte[]? Data;
}

/// <summary>Ways to hold a chain: each kind of holder nests differently in the binary format.</summary>
[Serializable]
public sealed class Nest
{
    public List<Node>? Items;
    public Dictionary<string, Node>? Map;
    public Node[]? Array;
    public StructNode? Structs;
    public Dictionary<string, Link>? StructMap;
}

[Serializable]
public sealed class StructNode
{
    public Link Link;

    public static StructNode Chain(int length)
    {
        var head = new StructNode();
        for (var i = 1; i < length; i++)
        {
            head = new StructNode { Link = new Link { Next = head } };
        }
        return head;
    }
}

/// <summary>A struct written in place inside its holder.</summary>
[Serializable]
public struct Link
{
    public StructNode? Next;
}
