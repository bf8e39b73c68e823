namespace KcpProtocol;

/// <summary>A ring-buffer double-ended queue with indexed access; grows by doubling and never shrinks.</summary>
internal sealed class Deque<T>
    where T : class
{
    private T?[] _items;
    private int _head;

    public Deque(int capacity)
    {
        _items = new T?[Math.Max(4, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity))];
    }

    public int Count { get; private set; }

    public T this[int index] => _items[(_head + index) & (_items.Length - 1)]!;

    public T Front => this[0];

    public T Back => this[Count - 1];

    public void PushBack(T item)
    {
        if (Count == _items.Length)
        {
            Grow();
        }
        _items[(_head + Count) & (_items.Length - 1)] = item;
        Count++;
    }

    public T PopFront()
    {
        var item = _items[_head]!;
        _items[_head] = null;
        _head = (_head + 1) & (_items.Length - 1);
        Count--;
        return item;
    }

    private void Grow()
    {
        var bigger = new T?[_items.Length * 2];
        for (var i = 0; i < Count; i++)
        {
            bigger[i] = this[i];
        }
        _items = bigger;
        _head = 0;
    }
}
