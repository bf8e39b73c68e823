namespace Nrbf.Writing;

/// <summary>Stands in the stream for a dictionary's default key comparer: a member-less system record under the platform's comparer name.</summary>
/// <remarks>One instance per key type, so dictionaries with the same key type refer to one comparer record, as in the platform's streams.</remarks>
internal sealed class DefaultComparer
{
    public DefaultComparer(string name)
    {
        Name = name;
    }

    public string Name { get; }
}
