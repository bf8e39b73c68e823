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
