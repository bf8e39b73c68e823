using KcpProtocol;

namespace Kcp.Tests;

/// <summary>Two engines joined by a seeded in-memory link that loses, duplicates and reorders datagrams, driven by a
/// fake millisecond clock.</summary>
internal sealed class LossyLink : IDisposable
{
    private readonly Random _random;
    private readonly double _loss;
    private readonly double _duplication;
    private readonly int _latencyMs;
    private readonly int _jitterMs;
    private readonly List<InFlight> _toA = [];
    private readonly List<InFlight> _toB = [];
    private long _order;

    public LossyLink(int seed, double loss, double duplication = 0, int latencyMs = 5, int jitterMs = 0, uint startClock = 0, uint conv = 0x11223344)
    {
        _random = new Random(seed);
        _loss = loss;
        _duplication = duplication;
        _latencyMs = latencyMs;
        _jitterMs = jitterMs;
        Now = startClock;
        A = new KCP(conv, (buffer, size) => Carry(buffer, size, _toB));
        B = new KCP(conv, (buffer, size) => Carry(buffer, size, _toA));
    }

    public KCP A { get; }

    public KCP B { get; }

    public uint Now { get; private set; }

    /// <summary>When set, decides per datagram to A→B whether it is dropped (true), after the random loss.</summary>
    public Func<ReadOnlyMemory<byte>, bool>? DropToB { get; set; }

    public int DatagramsToB { get; private set; }

    public static void ConfigureFast(KCP kcp) => kcp.UseLowLatency();

    /// <summary>Advances the clock by <paramref name="stepMs"/>, delivers what is due, and updates both engines.</summary>
    public void Step(int stepMs = 1)
    {
        Now += (uint)stepMs;
        Deliver(_toB, B);
        Deliver(_toA, A);
        A.Update(Now);
        B.Update(Now);
    }

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
    }

    private void Carry(byte[] buffer, int size, List<InFlight> queue)
    {
        var copy = buffer.AsSpan(0, size).ToArray();
        if (queue == _toB)
        {
            DatagramsToB++;
            if (DropToB?.Invoke(copy) == true)
            {
                return;
            }
        }
        if (_random.NextDouble() < _loss)
        {
            return;
        }
        var copies = _random.NextDouble() < _duplication ? 2 : 1;
        for (var i = 0; i < copies; i++)
        {
            var due = Now + (uint)(_latencyMs + (_jitterMs > 0 ? _random.Next(_jitterMs + 1) : 0));
            queue.Add(new InFlight(due, _order++, copy));
        }
    }

    private void Deliver(List<InFlight> queue, KCP target)
    {
        // Due datagrams in order of due time, so jitter reorders them.
        queue.Sort(static (x, y) => x.Due != y.Due ? KCP.TimeDiff(x.Due, y.Due) : x.Order.CompareTo(y.Order));
        var taken = 0;
        while (taken < queue.Count && KCP.TimeDiff(Now, queue[taken].Due) >= 0)
        {
            Assert.Equal(0, target.Input(queue[taken].Data, queue[taken].Data.Length));
            taken++;
        }
        queue.RemoveRange(0, taken);
    }

    private readonly record struct InFlight(uint Due, long Order, byte[] Data);
}
