namespace Tavik.Game.Framework.KCP;

/// <summary>A hand-over queue from one producer thread to one consumer thread: the producer pushes under the lock,
/// the consumer switches the two queues under the lock and pops without it.</summary>
/// <remarks><see cref="Pop"/> and <see cref="Empty"/> belong to the consumer thread only.</remarks>
public sealed class SwitchQueue<T>
{
    private readonly Lock _lock = new();
    private readonly int _maxCount;
    private Queue<T> mConsumeQueue;
    private Queue<T> mProduceQueue;

    public SwitchQueue()
        : this(16)
    {
    }

    public SwitchQueue(int capacity)
        : this(capacity, int.MaxValue)
    {
    }

    /// <param name="capacity">Initial capacity of each side.</param>
    /// <param name="maxCount">Items the producer side holds at most; a push beyond it is refused.</param>
    public SwitchQueue(int capacity, int maxCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxCount);
        mConsumeQueue = new Queue<T>(capacity);
        mProduceQueue = new Queue<T>(capacity);
        _maxCount = maxCount;
    }

    /// <summary>Queues an item for the consumer; false (and nothing queued) when the producer side is full.</summary>
    public bool Push(T item)
    {
        lock (_lock)
        {
            if (mProduceQueue.Count >= _maxCount)
            {
                return false;
            }
            mProduceQueue.Enqueue(item);
            return true;
        }
    }

    /// <summary>Makes the produced items available to <see cref="Pop"/>.</summary>
    /// <remarks>Does nothing while the consumer side still holds items, so items always come out in push order.</remarks>
    public void Switch()
    {
        lock (_lock)
        {
            if (mConsumeQueue.Count > 0)
            {
                return;
            }
            (mConsumeQueue, mProduceQueue) = (mProduceQueue, mConsumeQueue);
        }
    }

    /// <summary>Empties both sides without releasing their items.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            mConsumeQueue.Clear();
            mProduceQueue.Clear();
        }
    }

    /// <summary>Empties both sides, handing every item to <paramref name="release"/> in push order.</summary>
    public void Clear(Action<T> release)
    {
        ArgumentNullException.ThrowIfNull(release);
        lock (_lock)
        {
            while (mConsumeQueue.Count > 0)
            {
                release(mConsumeQueue.Dequeue());
            }
            while (mProduceQueue.Count > 0)
            {
                release(mProduceQueue.Dequeue());
            }
        }
    }

    /// <summary>The next switched item.</summary>
    /// <exception cref="InvalidOperationException">Nothing is switched in; test <see cref="Empty"/> first.</exception>
    public T Pop() => mConsumeQueue.Dequeue();

    /// <summary>Whether no switched item is left.</summary>
    public bool Empty() => mConsumeQueue.Count == 0;
}
