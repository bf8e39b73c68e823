namespace Tavik.Game.Framework.CustomDataStruct;

/// <summary>The registry of every object pool made so far.</summary>
/// <remarks>The registry list is also its lock; each pool has a lock of its own.</remarks>
public abstract class ObjPoolBase
{
    /// <summary>Every registered pool, in creation order; also the registry's lock.</summary>
    protected static readonly List<ObjPoolBase> instanceList = [];

    /// <summary>Appends a pool to the registry.</summary>
    public static void AddInstance(ObjPoolBase pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        lock (instanceList)
        {
            instanceList.Add(pool);
        }
    }

    /// <summary>Disposes every registered pool and empties the registry; a pool used again afterwards registers anew.</summary>
    public static void Cleanup()
    {
        lock (instanceList)
        {
            foreach (var pool in instanceList)
            {
                pool.Dispose();
            }
            instanceList.Clear();
        }
    }

    /// <summary>Called by <see cref="Cleanup"/> with the registry lock held.</summary>
    public virtual void Dispose()
    {
    }
}
