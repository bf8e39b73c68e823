using System.Buffers.Binary;
using KcpProtocol;

namespace Kcp.Tests;

public class EngineApiTests
{
    private const uint Conv = 0xA1B2C3D4;

    public static TheoryData<string, byte[], int> RefusedDatagrams() => new()
    {
        { "empty", [], -1 },
        { "shorter than a header", new byte[23], -1 },
        { "other conversation", Segment(Conv + 1, 81, 0, []), -1 },
        { "unknown command", Segment(Conv, 99, 0, []), -1 },
        { "length beyond the datagram", Segment(Conv, 81, 0, new byte[10])[..30], -2 },
        { "trailing bytes after a segment", [.. Segment(Conv, 81, 0, [1]), 0, 0, 0], -2 },
        { "second segment of another conversation", [.. Segment(Conv, 81, 0, [1]), .. Segment(Conv + 1, 81, 1, [2])], -2 },
        { "plain text", "hello, not a segment at all"u8.ToArray(), -1 },
    };

    [Theory]
    [MemberData(nameof(RefusedDatagrams))]
    public void Input_NotWellFormedSegmentsOfThisConversation_RefusedAndNothingApplied(string name, byte[] datagram, int expected)
    {
        _ = name;
        var sent = new List<byte[]>();
        using var kcp = new KCP(Conv, (buffer, size) => sent.Add(buffer.AsSpan(0, size).ToArray()));
        kcp.Update(0);

        Assert.Equal(expected, kcp.Input(datagram, datagram.Length));

        kcp.Update(100);
        Assert.Equal(-1, kcp.PeekSize());
        Assert.Empty(sent); // nothing to acknowledge
    }

    [Fact]
    public void Input_SegmentOfThisConversation_AcknowledgedOnWireFormat()
    {
        var sent = new List<byte[]>();
        using var kcp = new KCP(Conv, (buffer, size) => sent.Add(buffer.AsSpan(0, size).ToArray()));
        kcp.Update(1000);

        Assert.Equal(0, kcp.Input(Segment(Conv, 81, 0, [7, 8, 9], ts: 900)));
        kcp.Update(1200);

        var ack = Assert.Single(sent);
        Assert.Equal(KCP.Overhead, ack.Length);
        Assert.Equal(Conv, BinaryPrimitives.ReadUInt32LittleEndian(ack));
        Assert.Equal(82, ack[4]);
        Assert.Equal(127, BinaryPrimitives.ReadUInt16LittleEndian(ack.AsSpan(6))); // window less the queued message
        Assert.Equal(900u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(8)));  // echoes the sender's time
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(12)));   // acknowledged number
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(16)));   // next expected
        var buffer = new byte[8];
        Assert.Equal(3, kcp.Recv(buffer, buffer.Length));
        Assert.Equal([7, 8, 9], buffer[..3]);
    }

    [Fact]
    public void Dispose_Twice_ReturnsEveryRentedArrayExactlyOnce()
    {
        var pool = new CountingPool();
        var kcp = new KCP(Conv, (_, _) => { }, pool);
        kcp.Send(new byte[5000], 5000);
        kcp.Update(0);
        Assert.Equal(KCP.OutputBufferSize(KCP.DefaultMtu), pool.RentedLengths[0]);

        kcp.Dispose();
        kcp.Dispose();

        Assert.Equal(pool.Rented, pool.Returned);
        Assert.Throws<ObjectDisposedException>(() => kcp.Send(new byte[1], 1));
    }

    [Fact]
    public void Exchange_SteadyState_AllocatesNothing()
    {
        var pool = new CountingPool();
        var datagramsToB = new byte[64][];
        var sizesToB = new int[64];
        var pendingToB = 0;
        KCP? a = null;
        a = new KCP(Conv, (buffer, size) =>
        {
            datagramsToB[pendingToB] ??= new byte[2048];
            buffer.AsSpan(0, size).CopyTo(datagramsToB[pendingToB]);
            sizesToB[pendingToB++] = size;
        }, pool);
        var ackBuffer = new byte[2048];
        var b = new KCP(Conv, (buffer, size) =>
        {
            buffer.AsSpan(0, size).CopyTo(ackBuffer);
            a!.Input(ackBuffer, size);
        }, pool);
        LossyLink.ConfigureFast(a);
        LossyLink.ConfigureFast(b);
        var message = new byte[1024];
        var receive = new byte[2048];
        uint now = 0;

        void Round()
        {
            a.Send(message, message.Length);
            now += 10;
            a.Update(now);
            for (var i = 0; i < pendingToB; i++)
            {
                b.Input(datagramsToB[i], sizesToB[i]);
            }
            pendingToB = 0;
            while (b.Recv(receive, receive.Length) >= 0)
            {
            }
            b.Update(now);
        }

        for (var i = 0; i < 2000; i++)
        {
            Round();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++)
        {
            Round();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, a.WaitSnd);
        a.Dispose();
        b.Dispose();
    }

    [Fact]
    public void Check_NothingInFlight_NextFlushWithinInterval()
    {
        using var kcp = new KCP(Conv, (_, _) => { });
        kcp.interval = 20;
        kcp.Update(uint.MaxValue - 5);

        var next = kcp.Check(uint.MaxValue - 5);

        Assert.Equal(20, KCP.TimeDiff(next, uint.MaxValue - 5));
    }

    private static byte[] Segment(uint conv, byte cmd, uint sn, byte[] payload, uint ts = 0)
    {
        var data = new byte[KCP.Overhead + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(data, conv);
        data[4] = cmd;
        data[5] = 0;
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(6), 128);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(16), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(20), (uint)payload.Length);
        payload.CopyTo(data, KCP.Overhead);
        return data;
    }

    private sealed class CountingPool : IKcpBufferPool
    {
        private readonly Stack<byte[]> _idle = new();

        public int Rented { get; private set; }

        public int Returned { get; private set; }

        public List<int> RentedLengths { get; } = [];

        public byte[] Rent(int length)
        {
            Rented++;
            if (RentedLengths.Count < 16)
            {
                RentedLengths.Add(length);
            }
            return _idle.Count > 0 && _idle.Peek().Length >= length ? _idle.Pop() : new byte[length];
        }

        public void Return(byte[] buffer)
        {
            Returned++;
            _idle.Push(buffer);
        }
    }
}
