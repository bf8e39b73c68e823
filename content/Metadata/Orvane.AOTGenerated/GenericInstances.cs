namespace Orvane.AOTGenerated;

/// <summary>Closed generic types the hot code uses that ahead-of-time code must know of.</summary>
public static class GenericInstances
{
    /// <summary>Names every instance once, so each is part of the metadata.</summary>
    public static IReadOnlyList<Type> All { get; } =
    [
        typeof(List<int>),
        typeof(Dictionary<string, long>),
        typeof(KeyValuePair<string, float>),
        typeof(Func<int, bool>),
    ];
}
