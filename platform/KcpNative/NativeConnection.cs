using System.Net;
using System.Net.Sockets;
using KcpProtocol;

namespace KcpNative;

/// <summary>The one connection of the native library: a connected UDP socket and a stream-mode engine.</summary>
/// <remarks>
/// The library runs no thread of its own: datagrams are read, and the protocol timer runs, only inside the caller's
/// <c>_Update</c> and <c>_ReceiveData</c> calls. <see cref="Exports"/> serialises every call with one lock.
/// </remarks>
internal sealed class NativeConnection : IDisposable
{
    /// <summary>The conversation id of every native connection; the server's engine must use the same.</summary>
    public const uint ConversationId = 1;

    /// <summary>Datagrams one call reads at most unless told otherwise: a few hundred microseconds of work, so a
    /// flood cannot hold the caller's frame; the rest stays in the socket for the next call.</summary>
    public const int DefaultMaxDatagramsPerCall = 128;

    private const int ReceiveBufferSize = 64 * 1024;

    private readonly Socket _socket;
    private readonly KCP _kcp;
    private readonly TimeProvider _clock;
    private readonly long _clockOrigin;
    private readonly uint _protocolClockOrigin;
    private readonly byte[] _receiveBuffer = new byte[ReceiveBufferSize];
    private bool _disposed;

    private NativeConnection(Socket socket, KCP kcp, TimeProvider clock)
    {
        _socket = socket;
        _kcp = kcp;
        _clock = clock;
        _clockOrigin = clock.GetTimestamp();
        _protocolClockOrigin = (uint)Environment.TickCount64;
    }

    /// <summary>Connects to <paramref name="endPoint"/>; null when the settings are unusable.</summary>
    /// <remarks><paramref name="clock"/> runs the protocol timers; the library's callers pass no time, so there it is the system one.</remarks>
    public static NativeConnection? Open(IPEndPoint endPoint, int mtu, int window, bool stream, TimeProvider clock)
    {
        var socket = new Socket(endPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        KCP? kcp = null;
        try
        {
            socket.Connect(endPoint);
            socket.Blocking = false;
            kcp = new KCP(ConversationId, (buffer, size) => Send(socket, buffer, size));
            if (!kcp.SetMtu(mtu))
            {
                throw new ArgumentOutOfRangeException(nameof(mtu), mtu, "MTU out of range");
            }
            kcp.UseLowLatency(window);
            kcp.stream = stream;
            return new NativeConnection(socket, kcp, clock);
        }
        catch
        {
            kcp?.Dispose();
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The protocol clock in milliseconds, low 32 bits: the system tick count at opening, moved on by the clock.</summary>
    public uint ClockMS() => unchecked(_protocolClockOrigin + (uint)(long)_clock.GetElapsedTime(_clockOrigin).TotalMilliseconds);

    public void Send(ReadOnlySpan<byte> data)
    {
        _kcp.Send(data);
    }

    public int Receive(Span<byte> buffer, int maxDatagrams)
    {
        Pump(maxDatagrams);
        var read = _kcp.Recv(buffer);
        return read > 0 ? read : 0;
    }

    public void Update(int maxDatagrams)
    {
        Pump(maxDatagrams);
        _kcp.Update(ClockMS());
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _socket.Dispose();
        _kcp.Dispose();
    }

    private void Pump(int maxDatagrams)
    {
        // Poll rather than test the byte count: an empty datagram at the head reports zero bytes but must be read.
        for (var read = 0; read < maxDatagrams && _socket.Poll(0, SelectMode.SelectRead); read++)
        {
            int size;
            try
            {
                size = _socket.Receive(_receiveBuffer, SocketFlags.None);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.ConnectionRefused or SocketError.ConnectionReset or SocketError.MessageSize)
            {
                // Nothing to read, or an ICMP error from a server that is not there yet: like a lost datagram.
                if (e.SocketErrorCode == SocketError.WouldBlock)
                {
                    return;
                }
                continue;
            }
            if (size > 0)
            {
                _kcp.Input(_receiveBuffer.AsSpan(0, size));
            }
        }
    }

    private static void Send(Socket socket, byte[] buffer, int size)
    {
        try
        {
            socket.Send(buffer.AsSpan(0, size), SocketFlags.None);
        }
        catch (SocketException)
        {
            // A refused or failed datagram is a lost datagram; the engine retransmits.
        }
    }
}
