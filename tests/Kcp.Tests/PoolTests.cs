using System.Net;
using Engine.Logging;
using Tavik.Game.Framework.CustomDataStruct;
using Tavik.Game.Framework.KCP;

namespace Kcp.Tests;

public class PoolTests
{
    public PoolTests()
    {
        StreamBufferPool.ClearPool();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void GetBuffer_SizeNotPositive_RaisesNamedError(int size)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => StreamBufferPool.GetBuffer(size));

        Assert.Equal("expectedSize must > 0!", error.Message);
    }

    [Theory]
    [InlineData(1024, 1024, true)]
    [InlineData(1024, 1000, false)]
    [InlineData(4272, 4272, true)]
    [InlineData(4272, 4096, false)]
    public void GetBuffer_AfterRecycle_ReturnsThatArrayZeroedOnlyForExactLength(int recycled, int requested, bool same)
    {
        var array = new byte[recycled];
        Array.Fill(array, (byte)0xAB);
        StreamBufferPool.RecycleBuffer(array);

        var got = StreamBufferPool.GetBuffer(requested);

        Assert.Equal(same, ReferenceEquals(array, got));
        Assert.Equal(requested, got.Length);
        Assert.All(got, b => Assert.Equal(0, b));
    }

    [Fact]
    public void RecycleBuffer_With2001Idle_DropsFurtherArrays()
    {
        for (var i = 0; i < 2001; i++)
        {
            StreamBufferPool.RecycleBuffer(new byte[8]);
        }
        Assert.Equal(2001, StreamBufferPool.IdleCount);

        var extra = new byte[8];
        StreamBufferPool.RecycleBuffer(extra);

        Assert.Equal(2001, StreamBufferPool.IdleCount);
        for (var i = 0; i < 2001; i++)
        {
            Assert.NotSame(extra, StreamBufferPool.GetBuffer(8));
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    public void RecycleBuffer_NullOrEmpty_Ignored(int? length)
    {
        StreamBufferPool.RecycleBuffer(length is null ? null : new byte[length.Value]);

        Assert.Equal(0, StreamBufferPool.IdleCount);
    }

    [Fact]
    public void RecycleBuffer_SameArrayTwice_HeldOnceAndErrorLogged()
    {
        using var logs = Log.Capture();
        var array = new byte[64];

        StreamBufferPool.RecycleBuffer(array);
        StreamBufferPool.RecycleBuffer(array);

        Assert.Equal(1, StreamBufferPool.IdleCount);
        Assert.Contains(logs.Messages(LogLevel.Error), m => m.Contains("recycled twice", StringComparison.Ordinal));
        Assert.Same(array, StreamBufferPool.GetBuffer(64));
        Assert.NotSame(array, StreamBufferPool.GetBuffer(64));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(new byte[0], 0)]
    [InlineData(new byte[] { 1, 2, 3 }, 3)]
    public void DeepCopy_Source_PooledCopyOfSameLength(byte[]? source, int length)
    {
        var copy = StreamBufferPool.DeepCopy(source);

        Assert.Equal(length, copy.Length);
        Assert.Equal(source ?? [], copy);
        Assert.NotSame(source, copy);
    }

    [Fact]
    public void ObjPool_ReleaseWith1000Idle_DropsAndGetOnEmptyCreates()
    {
        ObjPoolBase.Cleanup();
        var fresh = ObjPool<Probe>.Get();
        Assert.NotNull(fresh);
        for (var i = 0; i < ObjPool<Probe>.POOL_SIZE_LIMIT; i++)
        {
            ObjPool<Probe>.Release(new Probe());
        }

        var extra = new Probe();
        ObjPool<Probe>.Release(extra);

        Assert.Equal(1000, ObjPool<Probe>.IdleCount);
        for (var i = 0; i < 1000; i++)
        {
            Assert.NotSame(extra, ObjPool<Probe>.Get());
        }
        Assert.NotSame(extra, ObjPool<Probe>.Get());
    }

    [Fact]
    public void ObjPool_Cleanup_DropsIdleObjectsAndPoolRegistersAgain()
    {
        var kept = new Probe();
        ObjPool<Probe>.Release(kept);

        ObjPoolBase.Cleanup();

        Assert.Equal(0, ObjPool<Probe>.IdleCount);
        Assert.NotSame(kept, ObjPool<Probe>.Get());
    }

    [Fact]
    public void InnerByteArray_ReleasedTwice_ArrayAndHolderRecycledOnce()
    {
        ObjPoolBase.Cleanup();
        var holder = ObjPool<KCPProxy.InnerByteArray>.Get();
        var array = StreamBufferPool.GetBuffer(16);
        holder.Fill(array, 10);

        holder.Release();
        holder.Release();

        Assert.Null(holder.dataArray);
        Assert.Equal(0, holder.dataSize);
        Assert.Equal(1, StreamBufferPool.IdleCount);
        Assert.Equal(1, ObjPool<KCPProxy.InnerByteArray>.IdleCount);
    }

    [Fact]
    public void Pools_TwoThreadsCyclingArraysAndHolders_NoArrayHasTwoOwners()
    {
        ObjPoolBase.Cleanup();
        var owners = new System.Collections.Concurrent.ConcurrentDictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        var conflicts = 0;
        using var handOver = new System.Collections.Concurrent.BlockingCollection<KCPProxy.InnerByteArray>(256);

        void Own(byte[] array, int who)
        {
            if (!owners.TryAdd(array, who))
            {
                Interlocked.Increment(ref conflicts);
            }
        }

        void Disown(byte[] array) => owners.TryRemove(array, out _);

        // The producer plays the receive thread, the consumer the main thread; both also take arrays for themselves.
        var producer = new Thread(() =>
        {
            for (var i = 0; i < 50_000; i++)
            {
                var size = 1 << (i % 12);
                var array = StreamBufferPool.GetBuffer(size);
                Own(array, 1);
                array[0] = 1;
                var holder = ObjPool<KCPProxy.InnerByteArray>.Get();
                holder.Fill(array, size);
                Disown(array);
                handOver.Add(holder);
            }
            handOver.CompleteAdding();
        })
        { IsBackground = true, Name = "pool stress producer" };
        producer.Start();

        var nonZero = 0;
        foreach (var holder in handOver.GetConsumingEnumerable())
        {
            var array = holder.dataArray!;
            Own(array, 2);
            Disown(array);
            holder.Release();
            var mine = StreamBufferPool.GetBuffer(1 << (array.Length % 7));
            Own(mine, 2);
            if (mine.Any(b => b != 0))
            {
                nonZero++;
            }
            Disown(mine);
            StreamBufferPool.RecycleBuffer(mine);
        }
        Assert.True(producer.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal(0, conflicts);
        Assert.Equal(0, nonZero);
        Assert.InRange(StreamBufferPool.IdleCount, 1, StreamBufferPool.BUFFER_POOL_SIZE + 1);
    }

    [Fact]
    public void BetterIPEndPoint_PortSetToSameValue_KeepsCachedAddress()
    {
        var endPoint = new BetterIPEndPoint(IPAddress.Loopback, 4000);
        var first = endPoint.Serialize();

        endPoint.Port = 4000;

        Assert.Same(first, endPoint.Serialize());
    }

    [Fact]
    public void BetterIPEndPoint_NewPort_RebuildsAddressOnNextSerialize()
    {
        var endPoint = new BetterIPEndPoint(IPAddress.Loopback, 4000);
        var first = endPoint.Serialize();

        endPoint.Port = 4001;
        var second = endPoint.Serialize();

        Assert.NotSame(first, second);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 4001).Serialize(), second);
        Assert.Same(second, endPoint.Serialize());
    }

    [Fact]
    public void BetterIPEndPoint_Create_MarksCacheDirty()
    {
        var endPoint = new BetterIPEndPoint(new IPEndPoint(IPAddress.Loopback, 4000));
        var first = endPoint.Serialize();

        var made = endPoint.Create(new IPEndPoint(IPAddress.Loopback, 5000).Serialize());

        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 5000), made);
        Assert.NotSame(first, endPoint.Serialize());
    }

    [Fact]
    public void BetterIPEndPoint_Equality_WrappedByValueSelfByReference()
    {
        var wrapped = new IPEndPoint(IPAddress.Loopback, 4000);
        var endPoint = new BetterIPEndPoint(wrapped);

        Assert.Same(wrapped, endPoint.GetIPEndPoint);
        Assert.True(endPoint.Equals(new IPEndPoint(IPAddress.Loopback, 4000)));
        Assert.False(endPoint.Equals(new IPEndPoint(IPAddress.Loopback, 4001)));
        Assert.False(endPoint.Equals(new BetterIPEndPoint(IPAddress.Loopback, 4000)));
        Assert.Equal(wrapped.GetHashCode(), endPoint.GetHashCode());
        Assert.Equal("127.0.0.1:4000", endPoint.ToString());
    }

    public sealed class Probe
    {
    }
}
