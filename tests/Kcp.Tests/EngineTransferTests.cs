using KcpProtocol;

namespace Kcp.Tests;

// Test names follow Subject_Condition_Expected.
public class EngineTransferTests
{
    private const int MaxSteps = 2_000_000;
    private static readonly int s_largest = (KCP.DefaultMtu - KCP.Overhead) * 127;

    public static TheoryData<double, int> LossAndSize()
    {
        var data = new TheoryData<double, int>();
        foreach (var loss in new[] { 0.0, 0.1, 0.3 })
        {
            foreach (var size in new[] { 1, 1375, 1376, 1377, 4096, s_largest })
            {
                data.Add(loss, size);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LossAndSize))]
    public void MessageMode_LossyReorderingDuplicatingLink_EveryMessageOnceInOrderExact(double loss, int size)
    {
        using var link = new LossyLink(seed: size ^ (int)(loss * 1000), loss, duplication: 0.05, latencyMs: 20, jitterMs: 30);
        LossyLink.ConfigureFast(link.A);
        LossyLink.ConfigureFast(link.B);
        var count = size >= 100_000 ? 4 : 40;

        var (sent, received) = Exchange(link, count, _ => size, seed: 7);

        Assert.Equal(sent.Count, received.Count);
        for (var i = 0; i < sent.Count; i++)
        {
            Assert.Equal(sent[i], received[i]);
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.3)]
    public void MessageMode_ClockWrapsDuringTransfer_EveryMessageOnceInOrderExact(double loss)
    {
        using var link = new LossyLink(seed: 99, loss, duplication: 0.05, latencyMs: 15, jitterMs: 20, startClock: uint.MaxValue - 300);
        LossyLink.ConfigureFast(link.A);
        LossyLink.ConfigureFast(link.B);
        var random = new Random(5);

        var (sent, received) = Exchange(link, 600, _ => random.Next(0, 3000), seed: 11);

        Assert.True(link.Now < uint.MaxValue - 300, "the clock must have wrapped during the transfer");
        Assert.Equal(sent, received);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.3)]
    public void StreamMode_RandomWrites_ByteStreamArrivesExact(double loss)
    {
        using var link = new LossyLink(seed: 3, loss, duplication: 0.05, latencyMs: 10, jitterMs: 20);
        foreach (var kcp in new[] { link.A, link.B })
        {
            LossyLink.ConfigureFast(kcp);
            kcp.stream = true;
        }
        var random = new Random(1);
        var expected = new byte[300_000];
        random.NextBytes(expected);
        var received = new List<byte>(expected.Length);
        var readBuffer = new byte[1000];
        var written = 0;

        for (var step = 0; step < MaxSteps && received.Count < expected.Length; step++)
        {
            if (written < expected.Length && link.A.WaitSnd < 256)
            {
                var chunk = Math.Min(random.Next(1, 5000), expected.Length - written);
                Assert.Equal(0, link.A.Send(expected.AsSpan(written, chunk)));
                written += chunk;
            }
            link.Step();
            int read;
            while ((read = link.B.Recv(readBuffer, readBuffer.Length)) > 0)
            {
                received.AddRange(readBuffer.AsSpan(0, read));
            }
        }

        Assert.Equal(expected, received.ToArray());
    }

    [Fact]
    public void Send_MessageOneBeyondLargest_RefusedAndLargestAccepted()
    {
        using var link = new LossyLink(seed: 1, loss: 0);
        LossyLink.ConfigureFast(link.A);

        Assert.Equal(s_largest, link.A.MaxMessageSize);
        Assert.Equal(-2, link.A.Send(new byte[s_largest + 1], s_largest + 1));
        Assert.Equal(0, link.A.WaitSnd);
        Assert.Equal(0, link.A.Send(new byte[s_largest], s_largest));
        Assert.Equal(127, link.A.WaitSnd);
    }

    [Fact]
    public void Recv_EmptyMessageBetweenOthers_ReadAsZeroBytesAndDoesNotBlock()
    {
        using var link = new LossyLink(seed: 1, loss: 0);
        link.A.Send([1, 2, 3], 3);
        link.A.Send([], 0);
        link.A.Send([4], 1);
        var sizes = new List<int>();
        var buffer = new byte[16];

        for (var step = 0; step < 1000 && sizes.Count < 3; step++)
        {
            link.Step();
            while (link.B.PeekSize() >= 0)
            {
                sizes.Add(link.B.Recv(buffer, buffer.Length));
            }
        }

        Assert.Equal([3, 0, 1], sizes);
    }

    [Fact]
    public void Recv_ReceiverStopsReading_WindowClosesThenReopensAndAllArrive()
    {
        using var link = new LossyLink(seed: 4, loss: 0.1, latencyMs: 10);
        LossyLink.ConfigureFast(link.A);
        LossyLink.ConfigureFast(link.B);
        const int count = 400;
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(0, link.A.Send(BitConverter.GetBytes(i)));
        }

        // Not reading fills the receive window; the sender must stall rather than lose anything.
        for (var step = 0; step < 3000; step++)
        {
            link.Step();
        }
        Assert.True(link.A.WaitSnd > 0);

        var received = new List<int>();
        var buffer = new byte[4];
        for (var step = 0; step < 200_000 && received.Count < count; step++)
        {
            link.Step();
            while (link.B.Recv(buffer, 4) == 4)
            {
                received.Add(BitConverter.ToInt32(buffer));
            }
        }

        Assert.Equal(Enumerable.Range(0, count), received);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void Flush_FirstSegmentLostThenLaterOnesAcknowledged_FastResendOnlyWhenEnabled(int fastresend, bool expectEarly)
    {
        using var link = new LossyLink(seed: 1, loss: 0, latencyMs: 5);
        LossyLink.ConfigureFast(link.A);
        LossyLink.ConfigureFast(link.B);
        link.A.fastresend = fastresend;
        var dropped = false;
        link.DropToB = datagram =>
        {
            // Drop the first datagram carrying segment 0, whatever else shares it.
            if (dropped || datagram.Span[4] != 81)
            {
                return false;
            }
            dropped = true;
            return true;
        };
        var start = link.Now;
        var payload = new byte[KCP.DefaultMtu - KCP.Overhead];
        for (var i = 0; i < 5; i++)
        {
            // Apart by more than the receiver's interval, so each acknowledgement arrives in a datagram of its own.
            link.A.Send(payload, payload.Length);
            for (var ms = 0; ms < 12; ms++)
            {
                link.Step();
            }
        }

        var buffer = new byte[payload.Length];
        while (link.B.Recv(buffer, buffer.Length) < 0 && KCP.TimeDiff(link.Now, start) < 5000)
        {
            link.Step();
        }
        var elapsed = KCP.TimeDiff(link.Now, start);

        Assert.True(dropped);
        // The first time-out is 200 ms before any round trip is measured; fast resend comes well before it.
        Assert.Equal(expectEarly, elapsed < 150);
        Assert.Equal(1, link.A.RetransmitCount);
    }

    private static (List<byte[]> Sent, List<byte[]> Received) Exchange(LossyLink link, int count, Func<int, int> sizeOf, int seed)
    {
        var random = new Random(seed);
        var sent = new List<byte[]>(count);
        var received = new List<byte[]>(count);
        var buffer = new byte[s_largest];
        var next = 0;
        for (var step = 0; step < MaxSteps && received.Count < count; step++)
        {
            // Keep the sender's queue short so the run exercises the windows rather than one huge backlog.
            while (next < count && link.A.WaitSnd < 256)
            {
                var message = new byte[sizeOf(next)];
                random.NextBytes(message);
                Assert.Equal(0, link.A.Send(message, message.Length));
                sent.Add(message);
                next++;
            }
            link.Step();
            int size;
            while ((size = link.B.PeekSize()) >= 0)
            {
                Assert.Equal(size, link.B.Recv(buffer, buffer.Length));
                received.Add(buffer.AsSpan(0, size).ToArray());
            }
        }
        return (sent, received);
    }
}
