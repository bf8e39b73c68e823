namespace Tavik.Game.Framework.CustomDataStruct;

/// <summary>A locked pool of idle objects of one type, shared by every thread.</summary>
/// <typeparam name="T">The pooled type; made with its public parameterless constructor when none is idle.</typeparam>
public sealed class ObjPool<T> : ObjPoolBase
    where T : new()
{
    /// <summary>Idle objects kept at most; a release beyond it drops the object.</summary>
    public const int POOL_SIZE_LIMIT = 1000;

    private static ObjPool<T>? instance;

    private readonly Queue<T> pool = new(32);

    private ObjPool()
    {
    }

    /// <summary>The number of idle objects held now.</summary>
    public static int IdleCount
    {
        get
        {
            var p = Instance();
            lock (p.pool)
            {
                return p.pool.Count;
            }
        }
    }

    /// <summary>An idle object, or a new one when none is idle.</summary>
    public static T Get()
    {
        var p = Instance();
        lock (p.pool)
        {
            if (p.pool.Count > 0)
            {
                return p.pool.Dequeue();
            }
        }
        return new T();
    }

    /// <summary>Keeps <paramref name="obj"/> for a later <see cref="Get"/> while fewer than 1000 are idle.</summary>
    public static void Release(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var p = Instance();
        lock (p.pool)
        {
            if (p.pool.Count < POOL_SIZE_LIMIT)
            {
                p.pool.Enqueue(obj);
            }
        }
    }

    /// <summary>Drops the idle objects and forgets this pool, so the next use makes and registers a fresh one.</summary>
    public override void Dispose()
    {
        lock (pool)
        {
            pool.Clear();
        }
        Interlocked.CompareExchange(ref instance, null, this);
    }

    private static ObjPool<T> Instance()
    {
        var p = Volatile.Read(ref instance);
        if (p is not null)
        {
            return p;
        }
        lock (instanceList)
        {
            if (instance is null)
            {
                instance = new ObjPool<T>();
                AddInstance(instance);
            }
            return instance;
        }
    }
}
