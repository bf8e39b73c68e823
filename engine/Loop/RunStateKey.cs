namespace Engine.Loop;

/// <summary>Names one piece of per-run state and makes its first value in each run.</summary>
/// <remarks>The owner keeps the key in a static field: the key is shared, the value belongs to one run (see <see cref="RunState"/>).</remarks>
public sealed class RunStateKey<T>
    where T : class
{
    public RunStateKey(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        Create = create;
    }

    internal Func<T> Create { get; }
}
