using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Logging;
using KcpProtocol;
using Tavik.Game.Framework.KCP;

namespace Kcp.Tests;

public class SocketTests
{
    private const uint Key = 0x5A5A0001;
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);

    public static TheoryData<AddressFamily> Families() => [AddressFamily.InterNetwork, AddressFamily.InterNetworkV6];

    [Theory]
    [MemberData(nameof(Families))]
    public void TwoSockets_LossyRelay_2000MessagesEachWayOnceInOrderExact(AddressFamily family)
    {
        using var logs = Log.Capture();
        var loopback = Loopback(family);
        var clock = new ManualTimeProvider();
        using var a = new KCPSocket(0, Key, family, new KCPSocketOptions { Clock = clock });
        using var b = new KCPSocket(0, Key, family, new KCPSocketOptions { Clock = clock });
        using var relay = new UdpRelay(loopback, new IPEndPoint(loopback, a.LocalPort), new IPEndPoint(loopback, b.LocalPort), loss: 0.1, seed: 42);
        const int count = 2000;
        var toB = Messages(count, seed: 1);
        var toA = Messages(count, seed: 2);
        var atA = new List<byte[]>();
        var atB = new List<byte[]>();
        var wrongArrays = 0;
        void Collect(List<byte[]> into, byte[] buffer, int size)
        {
            // Delivered in a pooled array of the smallest power of two that holds the message.
            if (buffer.Length != KCPProxy.SizeClass(size))
            {
                wrongArrays++;
            }
            into.Add(buffer.AsSpan(0, size).ToArray());
        }
        a.AddReceiveListener(relay.ForA, (buffer, size, _) => Collect(atA, buffer, size));
        b.AddReceiveListener((buffer, size, _) => Collect(atB, buffer, size));

        foreach (var message in toB)
        {
            Assert.True(a.SendTo(message, message.Length, relay.ForA));
        }
        foreach (var message in toA)
        {
            Assert.True(b.SendTo(message, message.Length, relay.ForB));
        }
        Pump(() => atA.Count >= count && atB.Count >= count, clock, a, b);

        Assert.Equal(toB, atB);
        Assert.Equal(toA, atA);
        Assert.Equal(0, wrongArrays);
        Assert.Equal(1000, toB[0].Length);
        Assert.Empty(logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Update_UnansweredMessage_ResentOnceTheSocketsClockPassesTheTimeoutNotBefore()
    {
        var clock = new ManualTimeProvider();
        using var socket = new KCPSocket(0, Key, AddressFamily.InterNetwork, new KCPSocketOptions { Clock = clock });
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var buffer = new byte[4096];
        // Bounded wait for one loopback datagram; it never sends anything back, so nothing is acknowledged.
        bool Arrives() => silent.Poll(TimeSpan.FromSeconds(10), SelectMode.SelectRead) && silent.Receive(buffer) > 0;

        Assert.True(socket.SendTo("hello", (IPEndPoint)silent.LocalEndPoint!));
        socket.Update();
        Assert.True(Arrives());
        for (var i = 0; i < 10; i++)
        {
            socket.Update();
        }
        var resentWhileHeld = silent.Poll(0, SelectMode.SelectRead);
        clock.Advance(TimeSpan.FromSeconds(1));
        socket.Update();

        Assert.False(resentWhileHeld);
        Assert.True(Arrives());
    }

    [Fact]
    public void Socket_EmptyDatagramThenRawAndKcpMixed_RawUnchangedInOrderAndMessagesInOrder()
    {
        using var logs = Log.Capture();
        using var socket = new KCPSocket(0, Key);
        var target = new IPEndPoint(IPAddress.Loopback, socket.LocalPort);
        using var peer = new ManagedPeer(Key, target);
        var raws = new List<string>();
        var messages = new List<string>();
        var rawSizesMatch = true;
        socket.AddReceiveListener((buffer, size, _) =>
        {
            var text = Encoding.UTF8.GetString(buffer, 0, size);
            if (text.StartsWith("raw-", StringComparison.Ordinal))
            {
                rawSizesMatch &= size == Encoding.UTF8.GetByteCount(text);
                raws.Add(text);
            }
            else
            {
                messages.Add(text);
            }
        });

        peer.SendRaw([]);
        peer.Kcp.Send([]);
        for (var i = 0; i < 100; i++)
        {
            peer.Kcp.Send(Encoding.UTF8.GetBytes("kcp-" + i));
            peer.Pump();
            peer.SendRaw(Encoding.UTF8.GetBytes("raw-" + i));
        }
        Pump(() => { peer.Pump(); return raws.Count >= 100 && messages.Count >= 101; }, socket);

        Assert.Equal(Enumerable.Range(0, 100).Select(i => "raw-" + i), raws);
        // The empty message comes first, with size 0, and does not hold up the ones behind it.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "kcp-" + i).Prepend(""), messages);
        Assert.True(rawSizesMatch);
        Assert.Equal(1, socket.PeerCount);
        Assert.Empty(logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Socket_OversizeDatagram_DroppedWithWarningAndNextDelivered()
    {
        using var logs = Log.Capture();
        using var socket = new KCPSocket(0, Key);
        using var peer = new ManagedPeer(Key, new IPEndPoint(IPAddress.Loopback, socket.LocalPort));
        var received = new List<int>();
        socket.AddReceiveListener((_, size, _) => received.Add(size));

        peer.SendRaw(new byte[5000]);
        peer.SendRaw(new byte[4096]);
        peer.SendRaw("raw-last"u8.ToArray());
        Pump(() => received.Count >= 2, socket);

        Assert.Equal([4096, 8], received);
        Assert.Contains(logs.Messages(LogLevel.Warning), m => m.Contains("larger than 4096", StringComparison.Ordinal));
    }

    [Fact]
    public void Socket_CreateTrafficDispose200Times_PortRebindableAtOnce()
    {
        using var logs = Log.Capture();
        var port = 0;
        for (var cycle = 0; cycle < 200; cycle++)
        {
            using var server = new KCPSocket(port, Key);
            port = server.LocalPort;
            using var client = new KCPSocket(0, Key);
            var serverPoint = new IPEndPoint(IPAddress.Loopback, port);
            string? reply = null;
            server.AddReceiveListener((buffer, size, from) => server.SendTo("echo " + Encoding.UTF8.GetString(buffer, 0, size), from));
            client.AddReceiveListener(serverPoint, (buffer, size, _) => reply = Encoding.UTF8.GetString(buffer, 0, size));

            Assert.True(client.SendTo("cycle " + cycle, serverPoint));
            Pump(() => reply is not null, client, server);

            Assert.Equal("echo cycle " + cycle, reply);
        }
        Assert.Empty(logs.Messages(LogLevel.Error));
    }

    public static TheoryData<string> Unreachable() => ["null", "port 0", "any address", "other family", "broadcast without permission"];

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void SendTo_EndpointNoPeerCanHave_FalseAndNoProxy(string which)
    {
        using var socket = new KCPSocket(0, Key);
        IPEndPoint? target = which switch
        {
            "null" => null,
            "port 0" => new IPEndPoint(IPAddress.Loopback, 0),
            "any address" => new IPEndPoint(IPAddress.Any, 4000),
            "other family" => new IPEndPoint(IPAddress.IPv6Loopback, 4000),
            _ => new IPEndPoint(IPAddress.Broadcast, 4000),
        };

        Assert.False(socket.SendTo(new byte[4], 4, target!));
        Assert.Null(socket.GetKcp(target));
        Assert.Equal(0, socket.PeerCount);
    }

    [Fact]
    public void SendTo_BroadcastWithPermission_RawDatagramAndNoProxy()
    {
        using var socket = new KCPSocket(0, Key);
        socket.EnableBroadcast = true;

        // Whether a broadcast route exists depends on the machine; the socket must not make a peer of it either way.
        socket.SendTo(new byte[4], 4, new IPEndPoint(IPAddress.Broadcast, 4000));

        Assert.True(socket.EnableBroadcast);
        Assert.Equal(0, socket.PeerCount);
    }

    [Fact]
    public void SendTo_BufferSizeOutsideArray_FalseWithError()
    {
        using var logs = Log.Capture();
        using var socket = new KCPSocket(0, Key);

        Assert.False(socket.SendTo(new byte[4], 5, new IPEndPoint(IPAddress.Loopback, 4000)));
        Assert.Contains(logs.Messages(LogLevel.Error), m => m.Contains("outside the buffer", StringComparison.Ordinal));
        Assert.Equal(0, socket.PeerCount);
    }

    [Fact]
    public void AddReceiveListener_EndpointWithoutProxy_CreatesProxy()
    {
        using var socket = new KCPSocket(0, Key);
        var peer = new IPEndPoint(IPAddress.Loopback, 4000);

        socket.AddReceiveListener(peer, (_, _, _) => { });

        Assert.Equal(1, socket.PeerCount);
        Assert.NotNull(socket.GetKcp(peer));
        Assert.Equal(1, socket.PeerCount);
    }

    [Fact]
    public void Socket_PeerLimitReached_FurtherPeersDroppedWithWarning()
    {
        using var logs = Log.Capture();
        using var socket = new KCPSocket(0, Key, AddressFamily.InterNetwork, maxPeerCount: 2, maxQueuedDatagrams: 16);
        var target = new IPEndPoint(IPAddress.Loopback, socket.LocalPort);
        var peers = Enumerable.Range(0, 3).Select(_ => new ManagedPeer(Key, target)).ToArray();
        var heard = new HashSet<int>();
        socket.AddReceiveListener((_, _, from) => heard.Add(from.Port));
        try
        {
            foreach (var peer in peers)
            {
                peer.SendRaw("raw-hello"u8.ToArray());
            }
            Pump(() => logs.Messages(LogLevel.Warning).Count > 0 && heard.Count >= 2, socket);

            Assert.Equal(2, socket.PeerCount);
            Assert.Equal(2, heard.Count);
            Assert.Contains(logs.Messages(LogLevel.Warning), m => m.Contains("peer limit of 2", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var peer in peers)
            {
                peer.Dispose();
            }
        }
    }

    [Fact]
    public void Socket_PeerTableFull_WarnsThenNewPeerReplacesTheOneSilentPastTheTimeout()
    {
        using var logs = Log.Capture();
        var clock = new ManualTimeProvider();
        using var socket = new KCPSocket(0, Key, AddressFamily.InterNetwork, new KCPSocketOptions { MaxPeerCount = 2, Clock = clock });
        var target = new IPEndPoint(IPAddress.Loopback, socket.LocalPort);
        using var a = new ManagedPeer(Key, target);
        using var b = new ManagedPeer(Key, target);
        using var c = new ManagedPeer(Key, target);
        var heard = new List<int>();
        socket.AddReceiveListener((_, _, from) => heard.Add(from.Port));
        void Send(ManagedPeer peer)
        {
            var before = socket.DatagramsReceived;
            peer.SendRaw("raw-hello"u8.ToArray());
            WaitFor(() => socket.DatagramsReceived > before);
        }
        int[] Ports() => socket.PeerEndPoints().Select(p => p.Port).Order().ToArray();
        string[] Warnings() => logs.Messages(LogLevel.Warning).Where(m => m.Contains("peer limit of 2", StringComparison.Ordinal)).ToArray();

        Send(a);
        Send(b);
        socket.Update();
        clock.Advance(TimeSpan.FromSeconds(10));
        Send(c);
        Send(c);
        Assert.Equal(new[] { a.LocalPort, b.LocalPort }.Order(), Ports());
        Assert.Single(Warnings());

        clock.Advance(TimeSpan.FromSeconds(40));
        Send(a);
        clock.Advance(TimeSpan.FromSeconds(15));
        Send(c);

        // b has been silent 65 s, a only 15 s: c takes b's place, on the receive thread, before any sweep.
        Assert.Equal(new[] { a.LocalPort, c.LocalPort }.Order(), Ports());
        socket.Update();
        Assert.Equal([a.LocalPort, b.LocalPort, a.LocalPort, c.LocalPort], heard);
        Assert.Single(Warnings());
    }

    [Fact]
    public void Update_PeerSilentPastTimeout_Dropped_PeerHeardLatelyKept()
    {
        var clock = new ManualTimeProvider();
        using var socket = new KCPSocket(0, Key, AddressFamily.InterNetwork, new KCPSocketOptions { Clock = clock });
        var target = new IPEndPoint(IPAddress.Loopback, socket.LocalPort);
        using var quiet = new ManagedPeer(Key, target);
        using var talking = new ManagedPeer(Key, target);
        quiet.SendRaw("raw-1"u8.ToArray());
        talking.SendRaw("raw-1"u8.ToArray());
        WaitFor(() => socket.PeerCount == 2);
        socket.Update();

        clock.Advance(TimeSpan.FromSeconds(30));
        talking.SendRaw("raw-2"u8.ToArray());
        WaitFor(() => socket.DatagramsReceived == 3);
        clock.Advance(TimeSpan.FromSeconds(30));
        socket.Update();

        Assert.Equal([talking.LocalPort], socket.PeerEndPoints().Select(p => p.Port));
    }

    [Fact]
    public void Dispose_ReceiveThreadDoesNotStop_LogsErrorAndReleasesTheRest()
    {
        using var logs = Log.Capture();
        using var socket = new KCPSocket(0, Key, AddressFamily.InterNetwork, new KCPSocketOptions { StopTimeout = TimeSpan.FromMilliseconds(50) });
        using var peer = new ManagedPeer(Key, new IPEndPoint(IPAddress.Loopback, socket.LocalPort));

        // The receive thread stalls in the holder pool, which must register itself anew after the clean-up.
        StalledPoolRegistry.While(() =>
        {
            peer.SendRaw("raw-stall"u8.ToArray());
            WaitFor(() => socket.PeerCount == 1);
            socket.Dispose();
        });

        Assert.Contains(logs.Messages(LogLevel.Error), m => m.Contains("did not stop within 0.05 s", StringComparison.Ordinal));
        Assert.Null(socket.SystemSocket);
        Assert.Equal(0, socket.PeerCount);
    }

    public static TheoryData<string> NullListenerCalls() =>
        ["socket add", "socket remove", "socket add for endpoint", "socket remove for endpoint", "proxy add", "proxy remove"];

    [Theory]
    [MemberData(nameof(NullListenerCalls))]
    public void ReceiveListener_Null_DoesNothing(string call)
    {
        using var socket = new KCPSocket(0, Key);
        using var peer = new ManagedPeer(Key, new IPEndPoint(IPAddress.Loopback, socket.LocalPort));
        var heard = new List<int>();
        socket.AddReceiveListener((_, size, _) => heard.Add(size));
        var other = new IPEndPoint(IPAddress.Loopback, 4000);
        var proxy = call.StartsWith("proxy", StringComparison.Ordinal) ? socket.GetKcp(new IPEndPoint(IPAddress.Loopback, peer.LocalPort)) : null;

        switch (call)
        {
            case "socket add": socket.AddReceiveListener(null); break;
            case "socket remove": socket.RemoveReceiveListener(null); break;
            case "socket add for endpoint": socket.AddReceiveListener(other, null); break;
            case "socket remove for endpoint": socket.RemoveReceiveListener(other, null); break;
            case "proxy add": proxy!.AddReceiveListener(null); break;
            default: proxy!.RemoveReceiveListener(null); break;
        }
        peer.SendRaw("raw-after"u8.ToArray());
        Pump(() => heard.Count > 0, socket);

        Assert.Equal([9], heard);
        Assert.DoesNotContain(socket.PeerEndPoints(), p => p.Port == 4000);
    }

    [Fact]
    public void Socket_HandOverQueueFull_FurtherDatagramsDroppedWithWarning()
    {
        using var logs = Log.Capture();
        using var socket = new KCPSocket(0, Key, AddressFamily.InterNetwork, maxPeerCount: 4, maxQueuedDatagrams: 4);
        using var peer = new ManagedPeer(Key, new IPEndPoint(IPAddress.Loopback, socket.LocalPort));
        var received = new List<string>();
        socket.AddReceiveListener((buffer, size, _) => received.Add(Encoding.UTF8.GetString(buffer, 0, size)));

        for (var i = 0; i < 20; i++)
        {
            peer.SendRaw(Encoding.UTF8.GetBytes("raw-" + i));
        }
        var clock = Stopwatch.StartNew();
        while (socket.DatagramsReceived < 20 && clock.Elapsed < s_limit)
        {
            Thread.Sleep(1);
        }
        socket.Update();
        socket.Update();

        Assert.Equal(["raw-0", "raw-1", "raw-2", "raw-3"], received);
        Assert.Contains(logs.Messages(LogLevel.Warning), m => m.Contains("is full", StringComparison.Ordinal));
    }

    [Fact]
    public void Dispose_Twice_LaterCallsDoNothing()
    {
        var socket = new KCPSocket(0, Key);
        var peer = new IPEndPoint(IPAddress.Loopback, 4000);
        var heard = 0;
        socket.AddReceiveListener((_, _, _) => heard++);
        using (var sender = new ManagedPeer(Key, new IPEndPoint(IPAddress.Loopback, socket.LocalPort)))
        {
            sender.SendRaw("raw-late"u8.ToArray());
        }

        socket.Dispose();
        socket.Dispose();
        socket.Update();
        socket.HandleRecvQueue();

        Assert.Equal(0, heard);
        Assert.False(socket.SendTo(new byte[1], 1, peer));
        Assert.Null(socket.GetKcp(peer));
        Assert.Equal(0, socket.PeerCount);
        Assert.Null(socket.SystemSocket);
        using var again = new KCPSocket(socket.LocalPort, Key);
        Assert.Equal(socket.LocalPort, again.LocalPort);
    }

    [Fact]
    public void Constructor_UnsupportedFamily_ArgumentException()
    {
        var error = Assert.Throws<ArgumentException>(() => new KCPSocket(0, Key, AddressFamily.Unix));

        Assert.Contains("InterNetwork", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void GetIPEndPointAny_Families_AnyAddressOfFamilyOrNull()
    {
        Assert.Same(KCPSocket.IPEP_Any, KCPSocket.GetIPEndPointAny(AddressFamily.InterNetwork, 0));
        Assert.Same(KCPSocket.IPEP_IPv6Any, KCPSocket.GetIPEndPointAny(AddressFamily.InterNetworkV6, 0));
        Assert.Equal(new IPEndPoint(IPAddress.IPv6Any, 7), KCPSocket.GetIPEndPointAny(AddressFamily.InterNetworkV6, 7));
        Assert.Null(KCPSocket.GetIPEndPointAny(AddressFamily.Unix, 0));
    }

    /// <summary>As <see cref="Pump(Func{bool}, KCPSocket[])"/>, with the sockets' clock moved one protocol interval
    /// (10 ms) a pass, so retransmission time-outs pass in passes, not in waits.</summary>
    internal static void Pump(Func<bool> done, ManualTimeProvider clock, params KCPSocket[] sockets) =>
        Pump(() =>
        {
            clock.Advance(TimeSpan.FromMilliseconds(10));
            return done();
        }, sockets);

    internal static void Pump(Func<bool> done, params KCPSocket[] sockets)
    {
        // Bounded wait for loopback traffic: the outcome is checked by the caller, never inferred from time.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < s_limit)
        {
            foreach (var socket in sockets)
            {
                socket.Update();
            }
            Thread.Sleep(1);
        }
    }

    private static void WaitFor(Func<bool> done)
    {
        // Bounded wait for the receive thread; the assertions that follow decide the outcome.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < s_limit)
        {
            Thread.Sleep(1);
        }
        Assert.True(done(), "the receive thread did not get there in time");
    }

    /// <summary>Holds the object pools' registry lock, so a pool that must register itself waits.</summary>
    private sealed class StalledPoolRegistry : Tavik.Game.Framework.CustomDataStruct.ObjPoolBase
    {
        public static void While(Action action)
        {
            Cleanup();
            lock (instanceList)
            {
                action();
            }
        }
    }

    private static IPAddress Loopback(AddressFamily family) =>
        family == AddressFamily.InterNetwork ? IPAddress.Loopback : IPAddress.IPv6Loopback;

    private static List<byte[]> Messages(int count, int seed)
    {
        var random = new Random(seed);
        var messages = new List<byte[]>(count);
        for (var i = 0; i < count; i++)
        {
            var message = new byte[i == 0 ? 1000 : random.Next(4, 3000)];
            random.NextBytes(message);
            BinaryPrimitives.WriteInt32LittleEndian(message, i);
            messages.Add(message);
        }
        return messages;
    }

    /// <summary>A plain UDP socket with a managed engine of its own, on the test thread.</summary>
    internal sealed class ManagedPeer : IDisposable
    {
        private readonly Socket _socket;
        private readonly IPEndPoint _target;
        private readonly byte[] _buffer = new byte[65536];

        public ManagedPeer(uint key, IPEndPoint target, bool stream = false)
        {
            _target = target;
            _socket = new Socket(target.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            _socket.Bind(new IPEndPoint(target.AddressFamily == AddressFamily.InterNetwork ? IPAddress.Loopback : IPAddress.IPv6Loopback, 0));
            Kcp = new KCP(key, (buffer, size) => _socket.SendTo(buffer, 0, size, SocketFlags.None, Remote ?? _target));
            LossyLink.ConfigureFast(Kcp);
            Kcp.stream = stream;
        }

        public KCP Kcp { get; }

        /// <summary>Where the engine sends: the target, or the last sender heard from.</summary>
        public IPEndPoint? Remote { get; private set; }

        public int LocalPort => ((IPEndPoint)_socket.LocalEndPoint!).Port;

        public void SendRaw(byte[] datagram) => _socket.SendTo(datagram, _target);

        /// <summary>Reads what arrived into the engine and runs its timer.</summary>
        public void Pump()
        {
            EndPoint from = new IPEndPoint(_target.AddressFamily == AddressFamily.InterNetwork ? IPAddress.Any : IPAddress.IPv6Any, 0);
            while (_socket.Poll(0, SelectMode.SelectRead))
            {
                var size = _socket.ReceiveFrom(_buffer, ref from);
                Remote = (IPEndPoint)from;
                if (size > 0)
                {
                    Kcp.Input(_buffer, size);
                }
            }
            Kcp.Update(KCPSocket.GetClockMS());
        }

        public void Dispose()
        {
            _socket.Dispose();
            Kcp.Dispose();
        }
    }
}
