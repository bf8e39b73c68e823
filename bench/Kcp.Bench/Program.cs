/*
 * Measures the KCP transport in four sections: bytes allocated in steady state, processor time of
 * an idle socket, throughput and latency with and without packet loss, and the cost of single
 * protocol engine calls. The first three use real KCPSocket objects on loopback; the last joins
 * two KCP engines in memory, with a captured buffer in place of the network. Where messages flow,
 * the bench itself must keep calling Update. Some rows carry a target, but a missed one does not
 * change the exit code.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kcp.Tests;
using KcpProtocol;
using Tavik.Game.Framework.KCP;

// A plain harness: each section prints its own numbers. Not a test; nothing here passes or fails.
const uint Key = 0x5A5A0002;

Console.WriteLine("KCP transport bench (" + Environment.ProcessorCount + " cores)");
SteadyStateAllocation();
IdleReceiveThread();
foreach (var loss in new[] { 0.0, 0.1 })
{
    ThroughputAndLatency(loss);
}
EngineOperationCost();
return 0;

// Runs the same traffic twice and measures only the second run, so that JIT work and growing
// buffers have settled. The counter covers the whole process, receive threads included.
static void SteadyStateAllocation()
{
    using var a = new KCPSocket(0, Key);
    using var b = new KCPSocket(0, Key);
    var toB = new IPEndPoint(IPAddress.Loopback, b.LocalPort);
    var delivered = 0L;
    b.AddReceiveListener((_, _, _) => delivered++);
    var message = new byte[1024];

    void Run(int rounds)
    {
        for (var i = 0; i < rounds; i++)
        {
            a.SendTo(message, message.Length, toB);
            a.Update();
            b.Update();
            Thread.Sleep(1);
        }
        // Further updates without new sends give messages in flight time to arrive and be
        // acknowledged, so little spills over into the next run's counts.
        for (var i = 0; i < 50; i++)
        {
            a.Update();
            b.Update();
            Thread.Sleep(1);
        }
    }

    Run(3000);
    var datagramsBefore = a.DatagramsReceived + b.DatagramsReceived;
    var deliveredBefore = delivered;
    // Read last before the run and first after it, so the bench's own bookkeeping and printing
    // stay outside the measured span.
    var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
    Run(3000);
    var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
    var datagrams = a.DatagramsReceived + b.DatagramsReceived - datagramsBefore;
    var messages = delivered - deliveredBefore;
    Console.WriteLine($"steady state: {allocated} bytes allocated (whole process) over {datagrams} datagrams and {messages} messages: "
        + $"{(double)allocated / Math.Max(1, datagrams):F2} B/datagram, {(double)allocated / Math.Max(1, messages):F2} B/message");
    // Max(1, ...) avoids a division by zero when nothing arrived. With a limit of 0 the rounded
    // figure decides: 32 stray bytes over 3,000 datagrams give 0.0107, printed as 0.01 and not
    // met.
    BenchReport.AtMost("kcp: steady state, bytes allocated per datagram received (whole process)", (double)allocated / Math.Max(1, datagrams), "B", 0);
    BenchReport.AtMost("kcp: steady state, bytes allocated per message delivered (whole process)", (double)allocated / Math.Max(1, messages), "B", 0);
}

static void IdleReceiveThread()
{
    using var socket = new KCPSocket(0, Key);
    // Lets the socket's start-up work finish before the first reading.
    Thread.Sleep(200);
    var before = Process.GetCurrentProcess().TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    Thread.Sleep(2000);
    // Processor time is summed over all threads and cores. Divided by wall time it gives a share
    // of one core: 20 ms in 2,000 ms is 1 %, just on the limit.
    var cpu = Process.GetCurrentProcess().TotalProcessorTime - before;
    Console.WriteLine($"idle socket: {cpu.TotalMilliseconds:F1} ms CPU in {wall.Elapsed.TotalMilliseconds:F0} ms for the whole process ({cpu / wall.Elapsed:P2})");
    // "Near 0" read as under 1% of one core.
    BenchReport.AtMost("kcp: idle receive thread CPU (whole process)", cpu / wall.Elapsed * 100, "%", 1);
}

// Offers 20 messages per 10 ms tick, or 2,000 a second, so the 5,000 messages take at least about
// 2.5 s to send. The rest of the elapsed time is delivery and recovery from loss.
static void ThroughputAndLatency(double loss)
{
    const int count = 5000;
    const int perTick = 20;
    using var a = new KCPSocket(0, Key);
    using var b = new KCPSocket(0, Key);
    // Each socket talks to the relay instead of its peer, and the relay applies the loss. The seed
    // is fixed.
    using var relay = new UdpRelay(IPAddress.Loopback, new IPEndPoint(IPAddress.Loopback, a.LocalPort), new IPEndPoint(IPAddress.Loopback, b.LocalPort), loss, seed: 9);
    var latencies = new List<double>(count);
    b.AddReceiveListener((buffer, size, _) =>
    {
        // The first 8 bytes carry the sender's timestamp. This works because both ends run in one
        // process and read the same clock.
        var sentAt = BinaryPrimitives.ReadInt64LittleEndian(buffer);
        latencies.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
    });
    var message = new byte[1024];
    var sent = 0;
    var clock = Stopwatch.StartNew();
    var nextTick = TimeSpan.Zero;
    // Ends when all messages have arrived or after 120 s, so the count delivered may be below
    // 5,000 and the rates below use the real count.
    while (latencies.Count < count && clock.Elapsed < TimeSpan.FromSeconds(120))
    {
        for (var i = 0; i < perTick && sent < count; i++, sent++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(message, Stopwatch.GetTimestamp());
            a.SendTo(message, message.Length, relay.ForA);
        }
        a.Update();
        b.Update();
        // Update at 100 Hz.
        nextTick += TimeSpan.FromMilliseconds(10);
        // Ticks follow a fixed timetable, not a pause after each one. If a tick ends at 25 ms when
        // the next was due at 20, the wait is negative and the loop goes on at once until it has
        // caught up.
        var wait = nextTick - clock.Elapsed;
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
    }
    var elapsed = clock.Elapsed;
    var retransmits = a.GetKcp(relay.ForA)!.Engine!.RetransmitCount;
    latencies.Sort();
    // With 5,000 sorted samples p50 is index 2,500 and p99 is index 4,950. With none, NaN is
    // printed instead of reading past the list.
    var p50 = latencies.Count > 0 ? latencies[latencies.Count / 2] : double.NaN;
    var p99 = latencies.Count > 0 ? latencies[(int)(latencies.Count * 0.99)] : double.NaN;
    Console.WriteLine($"loss {loss:P0}: {latencies.Count}/{count} messages of 1 KiB in {elapsed.TotalSeconds:F2} s "
        + $"({latencies.Count / elapsed.TotalSeconds:F0} msg/s offered {perTick * 100}/s), latency p50 {p50:F1} ms p99 {p99:F1} ms, "
        + $"{(double)retransmits / count:F3} retransmissions per message");
    var lossText = $"{loss:P0} loss";
    BenchReport.Figure($"kcp: 1 KiB messages, Update at 100 Hz, {lossText}: throughput ({latencies.Count}/{count} delivered)", latencies.Count / elapsed.TotalSeconds, "msg/s");
    BenchReport.Figure($"kcp: 1 KiB messages, Update at 100 Hz, {lossText}: latency p99", p99, "ms");
    BenchReport.Figure($"kcp: 1 KiB messages, Update at 100 Hz, {lossText}: retransmissions per message", (double)retransmits / count, "");
}

// Passes one message per round from sender to receiver and times only the receiver's four calls.
// Time is simulated, 10 ms per round, so nothing sleeps.
static void EngineOperationCost()
{
    const int rounds = 200_000;
    var datagram = new byte[2048];
    var datagramSize = 0;
    var sender = new KCP(Key, (buffer, size) =>
    {
        // Keeps only datagrams larger than a bare header, so one without payload does not replace
        // the data. A later datagram overwrites an earlier one, so each round relies on its
        // message leaving in one piece.
        if (size > KCP.Overhead)
        {
            buffer.AsSpan(0, size).CopyTo(datagram);
            datagramSize = size;
        }
    });
    // The receiver's output is dropped; AckFor builds the acknowledgement the sender gets instead.
    var receiver = new KCP(Key, (_, _) => { });
    sender.UseLowLatency();
    receiver.UseLowLatency();
    var message = new byte[1024];
    var readBuffer = new byte[2048];
    long inputTicks = 0, recvTicks = 0, updateTicks = 0, checkTicks = 0;
    uint now = 0;
    for (var i = 0; i < rounds; i++)
    {
        sender.Send(message, message.Length);
        now += 10;
        sender.Update(now);

        // Neighbouring calls share a timestamp, so the four spans meet without gaps and the
        // sender's work falls outside them.
        var t0 = Stopwatch.GetTimestamp();
        receiver.Input(datagram, datagramSize);
        var t1 = Stopwatch.GetTimestamp();
        receiver.Recv(readBuffer, readBuffer.Length);
        var t2 = Stopwatch.GetTimestamp();
        receiver.Update(now);
        var t3 = Stopwatch.GetTimestamp();
        receiver.Check(now);
        var t4 = Stopwatch.GetTimestamp();
        inputTicks += t1 - t0;
        recvTicks += t2 - t1;
        updateTicks += t3 - t2;
        checkTicks += t4 - t3;

        // Acknowledge everything directly so the sender's buffer stays small.
        sender.Input(AckFor(receiver, now), KCP.Overhead);
    }
    // Average nanoseconds per call. At 10,000,000 ticks a second, 2,000,000 ticks are 200,000,000
    // ns, or 1,000 ns for each of the 200,000 rounds.
    double Ns(long ticks) => ticks * 1e9 / Stopwatch.Frequency / rounds;
    Console.WriteLine($"engine CPU per call (1 KiB message): Input {Ns(inputTicks):F0} ns, Recv {Ns(recvTicks):F0} ns, Update {Ns(updateTicks):F0} ns, Check {Ns(checkTicks):F0} ns");
    BenchReport.Figure("kcp: protocol engine Input per 1 KiB message", Ns(inputTicks), "ns");
    BenchReport.Figure("kcp: protocol engine Recv per 1 KiB message", Ns(recvTicks), "ns");
    BenchReport.Figure("kcp: protocol engine Update per call", Ns(updateTicks), "ns");
    BenchReport.Figure("kcp: protocol engine Check per call", Ns(checkTicks), "ns");
    sender.Dispose();
    receiver.Dispose();
}

// Returns the same array on each call, so the caller must be done with it before the next one.
// Bytes not written here, such as 5 and 12 to 15, keep the zeros of the new array.
static byte[] AckFor(KCP receiver, uint now)
{
    // An empty push-free segment that only carries the receiver's next expected number (una).
    s_ack ??= new byte[KCP.Overhead];
    BinaryPrimitives.WriteUInt32LittleEndian(s_ack, Key);
    s_ack[4] = 84;
    BinaryPrimitives.WriteUInt16LittleEndian(s_ack.AsSpan(6), 128);
    BinaryPrimitives.WriteUInt32LittleEndian(s_ack.AsSpan(8), now);
    BinaryPrimitives.WriteUInt32LittleEndian(s_ack.AsSpan(16), receiver.NextExpected);
    return s_ack;
}

internal static partial class Program
{
    /// <summary>
    /// Created on AckFor's first call and reused. It is a field because a static local function
    /// cannot capture a top-level variable.
    /// </summary>
    private static byte[]? s_ack;
}
