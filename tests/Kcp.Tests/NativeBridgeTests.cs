using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using KcpProtocol;
using Tavik.Game.Framework.KCP;

namespace Kcp.Tests;

/// <summary>The bridge against the real native library "Kcp" built by the solution, with a managed stream-mode peer.</summary>
public sealed class NativeBridgeTests : IDisposable
{
    // The native library's documented conversation id.
    private const uint NativeConversation = 1;

    private readonly Socket _server;
    private readonly KCP _peer;
    private readonly byte[] _datagram = new byte[65536];
    private readonly List<(byte[] Buffer, int Size, byte[] Copy)> _blocks = [];
    private EndPoint? _client;

    public NativeBridgeTests()
    {
        _server = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _server.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _peer = new KCP(NativeConversation, (buffer, size) => _server.SendTo(buffer, 0, size, SocketFlags.None, _client!));
        LossyLink.ConfigureFast(_peer);
        _peer.stream = true;
        nativeKcp.kCPReceiveListener = (buffer, size) => _blocks.Add((buffer, size, buffer.AsSpan(0, size).ToArray()));
    }

    private ushort ServerPort => (ushort)((IPEndPoint)_server.LocalEndPoint!).Port;

    [Fact]
    public void NativeLibrary_StreamExchangeWithManagedPeer_BytesArriveBothWays()
    {
        Assert.True(nativeKcp.InitKcp("127.0.0.1", ServerPort));
        var upstream = Pattern(20_000, 3);
        for (var offset = 0; offset < upstream.Length; offset += 1000)
        {
            var chunk = upstream.AsSpan(offset, 1000).ToArray();
            nativeKcp.SendData(chunk, chunk.Length);
        }
        var atPeer = new List<byte>();
        var buffer = new byte[8192];
        PumpUntil(() =>
        {
            int read;
            while ((read = _peer.Recv(buffer, buffer.Length)) > 0)
            {
                atPeer.AddRange(buffer.AsSpan(0, read));
            }
            return atPeer.Count >= upstream.Length;
        });
        Assert.Equal(upstream, atPeer.ToArray());

        var downstream = Pattern(10_000, 4);
        _peer.Send(downstream);
        var atNative = new List<byte>();
        PumpUntil(() =>
        {
            nativeKcp.ReceiveData();
            foreach (var block in _blocks)
            {
                atNative.AddRange(block.Copy);
            }
            _blocks.Clear();
            return atNative.Count >= downstream.Length;
        });
        Assert.Equal(downstream, atNative.ToArray());
    }

    [Fact]
    public void ReceiveData_NothingReady_NoListenerCall()
    {
        Assert.True(nativeKcp.InitKcp("127.0.0.1", ServerPort));
        nativeKcp.UpdateKcp();

        nativeKcp.ReceiveData();

        Assert.Empty(_blocks);
    }

    [Fact]
    public void ReceiveData_TwoBlocksReady_ListenerCalledTwiceWithSameArrayAndOwnLengths()
    {
        Assert.True(nativeKcp.InitKcp("127.0.0.1", ServerPort));
        var hello = new byte[] { 1 };
        nativeKcp.SendData(hello, 1);
        PumpUntil(() => _peer.Recv(new byte[8], 8) > 0);
        var data = Pattern(6000, 5);

        _peer.Send(data);
        // Once the peer holds no unacknowledged bytes, all of them wait inside the native engine.
        PumpUntil(() => _peer.WaitSnd == 0);
        nativeKcp.ReceiveData();

        Assert.Equal(2, _blocks.Count);
        Assert.Same(_blocks[0].Buffer, _blocks[1].Buffer);
        Assert.Equal(4096, _blocks[0].Size);
        Assert.Equal(6000 - 4096, _blocks[1].Size);
        Assert.Equal(data, _blocks[0].Copy.Concat(_blocks[1].Copy).ToArray());
    }

    [Fact]
    public void ReceiveData_MoreDatagramsWaitingThanTheLimit_OneCallReadsOnlyTheLimit()
    {
        Assert.False(nativeKcp.SetMaxDatagramsPerCall(0));
        Assert.True(nativeKcp.SetMaxDatagramsPerCall(2));
        try
        {
            Assert.True(nativeKcp.InitKcp("127.0.0.1", ServerPort));
            nativeKcp.SendData([1], 1);
            PumpUntil(() => _peer.Recv(new byte[8], 8) > 0);
            var sent = Pattern(600, 6);
            for (var offset = 0; offset < sent.Length; offset += 100)
            {
                // One segment per datagram.
                _peer.Send(sent.AsSpan(offset, 100));
                _peer.Flush();
            }

            var buffer = new byte[4096];
            var first = nativeKcp._ReceiveData(buffer, buffer.Length);
            var received = new List<byte>(buffer.AsSpan(0, Math.Max(first, 0)).ToArray());
            PumpUntil(() =>
            {
                var read = nativeKcp._ReceiveData(buffer, buffer.Length);
                received.AddRange(buffer.AsSpan(0, Math.Max(read, 0)).ToArray());
                return received.Count >= sent.Length;
            });

            Assert.InRange(first, 1, 200);
            Assert.Equal(sent, received.ToArray());
        }
        finally
        {
            nativeKcp.SetMaxDatagramsPerCall(128);
        }
    }

    [Fact]
    public void Bridge_CallsBeforeInitAfterDestroyAndSecondInit_Safe()
    {
        nativeKcp.Destroy();
        nativeKcp.UpdateKcp();
        nativeKcp.SendData([1, 2, 3], 3);
        nativeKcp.ReceiveData();
        Assert.Empty(_blocks);

        Assert.True(nativeKcp.InitKcp("127.0.0.1", ServerPort));
        Assert.True(nativeKcp.InitKcp("127.0.0.1", ServerPort));
        nativeKcp.Destroy();
        nativeKcp.Destroy();
        nativeKcp.ReceiveData();

        Assert.Empty(_blocks);
        Assert.Equal(0, nativeKcp._InitKcp("127.0.0.1", ServerPort, 1400, 128, 10, 3, 1)); // no error correction offered
        Assert.Equal(0, nativeKcp._InitKcp("not an address", 0, 1400, 128, 0, 0, 1));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void SendData_LengthOutsideArray_RefusedWithError(int length)
    {
        using var logs = Log.Capture();
        Assert.True(nativeKcp.InitKcp("127.0.0.1", ServerPort));

        nativeKcp.SendData(new byte[4], length);
        for (var i = 0; i < 20; i++)
        {
            nativeKcp.UpdateKcp();
        }

        Assert.Contains(logs.Messages(LogLevel.Error), m => m.Contains("refused", StringComparison.Ordinal));
        Assert.False(_server.Poll(100_000, SelectMode.SelectRead)); // nothing went out
    }

    public void Dispose()
    {
        nativeKcp.Destroy();
        nativeKcp.kCPReceiveListener = null;
        _server.Dispose();
        _peer.Dispose();
    }

    private void PumpUntil(Func<bool> done)
    {
        // Bounded wait for loopback traffic; the assertions that follow decide the outcome.
        var clock = Stopwatch.StartNew();
        var finished = false;
        while (!(finished = done()) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            nativeKcp.UpdateKcp();
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            while (_server.Poll(0, SelectMode.SelectRead))
            {
                var size = _server.ReceiveFrom(_datagram, ref from);
                _client = from;
                _peer.Input(_datagram, size);
            }
            if (_client is not null)
            {
                _peer.Update(KCPSocket.GetClockMS());
            }
            Thread.Sleep(1);
        }
        Assert.True(finished, "loopback exchange did not complete in time");
    }

    private static byte[] Pattern(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }
}
