using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Logging;

namespace Tavik.Game.Framework.KCP;

/// <summary>A reliable message transport over UDP: one bound port, one receive thread, one <see cref="KCPProxy"/>
/// per remote endpoint.</summary>
/// <remarks>
/// The owner calls <see cref="Update"/> once per frame on its thread (the main thread); protocol work, message delivery
/// and listener calls all happen there. The receive thread only reads datagrams and hands them to the proxies. Sends,
/// listener registration and <see cref="Dispose"/> belong to the owner's thread as well. A peer that sends nothing
/// for <see cref="KCPSocketOptions.PeerIdleTimeout"/> is dropped, so a burst of senders cannot keep the peer table
/// full for good.
/// </remarks>
public sealed class KCPSocket : IDisposable
{
    /// <summary>Receives a message (or a datagram that is not a KCP segment) from a peer.</summary>
    /// <remarks>Runs on the owner's thread inside <see cref="Update"/>. The buffer is valid only during the call and
    /// may be longer than <paramref name="size"/>; a listener that keeps data copies it.</remarks>
    public delegate void KCPReceiveListener(byte[] buffer, int size, IPEndPoint remotePoint);

    /// <summary>Peers a socket keeps at most unless told otherwise; while none of them has been silent past the idle
    /// timeout, datagrams from further peers are dropped.</summary>
    public const int DefaultMaxPeerCount = 256;

    /// <summary>The any IPv4 address at port 0.</summary>
    public static readonly IPEndPoint IPEP_Any = new(IPAddress.Any, 0);

    /// <summary>The any IPv6 address at port 0.</summary>
    public static readonly IPEndPoint IPEP_IPv6Any = new(IPAddress.IPv6Any, 0);

    private const int RecvBufferSize = 4096;

    // Silent peers are looked for at most this often by Update; a full table looks at once.
    private static readonly TimeSpan s_sweepPeriod = TimeSpan.FromSeconds(1);

    private readonly LogThrottle m_DropLog;
    private readonly LogThrottle m_ErrorLog;
    private readonly LogThrottle m_PeerLimitLog;

    private volatile bool m_IsRunning;
    private bool m_Disposed;
    private Socket? m_SystemSocket;
    private readonly AddressFamily m_AddrFamily;
    private Thread? m_ThreadRecv;

    // One byte beyond the largest datagram accepted, so an oversize one shows up as a full buffer.
    private readonly byte[] m_RecvBufferTemp = new byte[RecvBufferSize + 1];

    private readonly Lock m_PeerLock = new();
    private readonly List<KCPProxy> m_ListKcp = [];
    private readonly Dictionary<IPEndPoint, KCPProxy> m_PeersByEndPoint = [];
    private readonly Dictionary<SocketAddress, KCPProxy> m_PeersByAddress = [];
    private KCPProxy[] m_PeerSnapshot = [];
    private bool m_PeerSnapshotStale;

    // Peers taken out of the table on the receive thread; disposed on the owner's thread, where their engines live.
    private readonly List<KCPProxy> m_RetiredPeers = [];

    private readonly TimeProvider m_Clock;
    private readonly long m_ClockOrigin;
    private readonly uint m_ProtocolClockOrigin;
    private readonly long m_PeerIdleTimeoutMs;
    private readonly TimeSpan m_StopTimeout;
    private long m_NextSweepMs;

    private readonly uint m_KcpKey;
    private readonly int m_MaxPeerCount;
    private readonly int m_MaxQueuedDatagrams;
    private KCPReceiveListener? m_AnyEPListener;
    private int cnt;
    private uint current;
    private readonly SocketAddress remotePoint;
    private long m_DatagramsReceived;

    /// <summary>Binds a UDP socket to the any address of <paramref name="family"/> at <paramref name="bindPort"/> and
    /// starts the receive thread.</summary>
    /// <param name="bindPort">The local port; 0 lets the system choose (read it back from <see cref="LocalPort"/>).</param>
    /// <param name="kcpKey">The conversation id of every peer's engine.</param>
    /// <param name="family">InterNetwork or InterNetworkV6.</param>
    /// <exception cref="ArgumentException">The family is neither IPv4 nor IPv6.</exception>
    /// <exception cref="SocketException">The port cannot be bound.</exception>
    public KCPSocket(int bindPort, uint kcpKey, AddressFamily family = AddressFamily.InterNetwork)
        : this(bindPort, kcpKey, family, new KCPSocketOptions())
    {
    }

    /// <inheritdoc cref="KCPSocket(int, uint, AddressFamily)"/>
    /// <param name="bindPort">The local port; 0 lets the system choose (read it back from <see cref="LocalPort"/>).</param>
    /// <param name="kcpKey">The conversation id of every peer's engine.</param>
    /// <param name="family">InterNetwork or InterNetworkV6.</param>
    /// <param name="maxPeerCount">Peers kept at most; datagrams and sends for further peers are dropped.</param>
    /// <param name="maxQueuedDatagrams">Datagrams each peer holds for the owner's thread at most.</param>
    public KCPSocket(int bindPort, uint kcpKey, AddressFamily family, int maxPeerCount, int maxQueuedDatagrams)
        : this(bindPort, kcpKey, family, new KCPSocketOptions { MaxPeerCount = maxPeerCount, MaxQueuedDatagrams = maxQueuedDatagrams })
    {
    }

    /// <inheritdoc cref="KCPSocket(int, uint, AddressFamily)"/>
    /// <param name="bindPort">The local port; 0 lets the system choose (read it back from <see cref="LocalPort"/>).</param>
    /// <param name="kcpKey">The conversation id of every peer's engine.</param>
    /// <param name="family">InterNetwork or InterNetworkV6.</param>
    /// <param name="options">Peer table, queue, silence and stop settings, and the clock.</param>
    public KCPSocket(int bindPort, uint kcpKey, AddressFamily family, KCPSocketOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (family != AddressFamily.InterNetwork && family != AddressFamily.InterNetworkV6)
        {
            throw new ArgumentException("A KCP socket needs AddressFamily.InterNetwork or InterNetworkV6, not " + family + ".", nameof(family));
        }
        ArgumentOutOfRangeException.ThrowIfNegative(bindPort);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bindPort, IPEndPoint.MaxPort);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxPeerCount);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxQueuedDatagrams);
        if (options.PeerIdleTimeout <= TimeSpan.Zero && options.PeerIdleTimeout != Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.PeerIdleTimeout, "PeerIdleTimeout must be positive or Timeout.InfiniteTimeSpan.");
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(options.StopTimeout, TimeSpan.Zero);
        ArgumentNullException.ThrowIfNull(options.Clock);

        m_AddrFamily = family;
        m_KcpKey = kcpKey;
        m_MaxPeerCount = options.MaxPeerCount;
        m_MaxQueuedDatagrams = options.MaxQueuedDatagrams;
        m_Clock = options.Clock;
        m_ClockOrigin = m_Clock.GetTimestamp();
        m_ProtocolClockOrigin = GetClockMS();
        m_PeerIdleTimeoutMs = options.PeerIdleTimeout == Timeout.InfiniteTimeSpan ? long.MaxValue : (long)options.PeerIdleTimeout.TotalMilliseconds;
        m_StopTimeout = options.StopTimeout;
        m_DropLog = new LogThrottle(TimeSpan.FromSeconds(5), m_Clock);
        m_ErrorLog = new LogThrottle(TimeSpan.FromSeconds(5), m_Clock);
        m_PeerLimitLog = new LogThrottle(TimeSpan.FromSeconds(5), m_Clock);
        remotePoint = GetIPEndPointAny(family, 0)!.Serialize();

        var socket = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(GetIPEndPointAny(family, bindPort)!);
            LocalPort = ((IPEndPoint)socket.LocalEndPoint!).Port;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        m_SystemSocket = socket;
        m_IsRunning = true;
        m_ThreadRecv = new Thread(Thread_Recv)
        {
            IsBackground = true,
            Name = "KCPSocket receive :" + LocalPort,
        };
        m_ThreadRecv.Start();
    }

    /// <summary>The UDP socket; null after <see cref="Dispose"/>.</summary>
    public Socket? SystemSocket => m_SystemSocket;

    /// <summary>The bound local port.</summary>
    public int LocalPort { get; }

    /// <summary>Whether the socket may send broadcast datagrams; false after <see cref="Dispose"/>.</summary>
    public bool EnableBroadcast
    {
        get => m_SystemSocket is { } socket && !m_Disposed && socket.EnableBroadcast;
        set
        {
            if (m_SystemSocket is { } socket && !m_Disposed)
            {
                socket.EnableBroadcast = value;
            }
        }
    }

    /// <summary>The number of peers.</summary>
    public int PeerCount
    {
        get
        {
            lock (m_PeerLock)
            {
                return m_ListKcp.Count;
            }
        }
    }

    /// <summary>Datagrams the receive thread has read, empty ones included; for diagnostics.</summary>
    internal long DatagramsReceived => Interlocked.Read(ref m_DatagramsReceived);

    /// <summary>For IPv6 the any IPv6 address at <paramref name="port"/>, for IPv4 the any IPv4 address; the shared
    /// static endpoints when the port is 0; null for other families.</summary>
    public static IPEndPoint? GetIPEndPointAny(AddressFamily family, int port) => family switch
    {
        AddressFamily.InterNetworkV6 => port == 0 ? IPEP_IPv6Any : new IPEndPoint(IPAddress.IPv6Any, port),
        AddressFamily.InterNetwork => port == 0 ? IPEP_Any : new IPEndPoint(IPAddress.Any, port),
        _ => null,
    };

    /// <summary>The protocol clock: a monotonic millisecond counter, low 32 bits (it wraps every 2^32 ms).</summary>
    /// <remarks><see cref="Update"/> runs the engines' timers on the socket's <see cref="KCPSocketOptions.Clock"/>,
    /// starting from this counter's value when the socket was made.</remarks>
    public static uint GetClockMS() => (uint)Environment.TickCount64;

    /// <summary>Sends a message: reliably through the peer's proxy, or as one raw datagram to the broadcast address.</summary>
    /// <returns>False, never an exception, after <see cref="Dispose"/>, for bad arguments, for an endpoint no peer can
    /// have (null, port 0, any address, other family), for a broadcast without permission, and when the engine refuses
    /// the message.</returns>
    public bool SendTo(byte[] buffer, int size, IPEndPoint remotePoint)
    {
        if (!m_IsRunning || remotePoint is null)
        {
            return false;
        }
        if (buffer is null || size < 0 || size > buffer.Length)
        {
            Log.Error("KCPSocket.SendTo: size " + size + " is outside the buffer of " + (buffer?.Length ?? 0) + " bytes");
            return false;
        }
        if (remotePoint.Address.Equals(IPAddress.Broadcast))
        {
            return SendBroadcast(buffer, size, remotePoint);
        }
        var proxy = GetKcp(remotePoint);
        return proxy is not null && proxy.DoSend(buffer, size);
    }

    /// <summary>Sends the UTF-8 bytes of <paramref name="message"/> as by <see cref="SendTo(byte[], int, IPEndPoint)"/>.</summary>
    public bool SendTo(string message, IPEndPoint remotePoint)
    {
        if (message is null)
        {
            Log.Error("KCPSocket.SendTo: message is null");
            return false;
        }
        var bytes = Encoding.UTF8.GetBytes(message);
        return SendTo(bytes, bytes.Length, remotePoint);
    }

    /// <summary>Dispatches every peer's queue and runs each engine's timer; does nothing after <see cref="Dispose"/>.</summary>
    /// <remarks>Peers added during the pass wait for the next one. Listeners may send and register listeners.</remarks>
    public void Update()
    {
        if (!m_IsRunning)
        {
            return;
        }
        current = ProtocolClockMS();
        ExpireSilentPeers();
        var peers = TakeSnapshot();
        cnt = peers.Length;
        for (var i = 0; i < cnt && m_IsRunning; i++)
        {
            peers[i].Update(current);
        }
    }

    /// <summary>Dispatches every peer's queue without running the protocol timers.</summary>
    public void HandleRecvQueue()
    {
        if (!m_IsRunning)
        {
            return;
        }
        ExpireSilentPeers();
        var peers = TakeSnapshot();
        for (var i = 0; i < peers.Length && m_IsRunning; i++)
        {
            peers[i].HandleRecvQueue();
        }
    }

    /// <summary>Adds a listener for one peer, creating its proxy; for an endpoint no peer can have (null, port 0, any
    /// address) the listener hears every peer.</summary>
    public void AddReceiveListener(IPEndPoint? remotePoint, KCPReceiveListener? listener)
    {
        // As a delegate combine: no listener, nothing to add.
        if (listener is null || !m_IsRunning)
        {
            return;
        }
        if (!CanHavePeer(remotePoint))
        {
            m_AnyEPListener += listener;
            return;
        }
        GetKcp(remotePoint)?.AddReceiveListener(listener);
    }

    /// <summary>Removes a listener the way <see cref="AddReceiveListener(IPEndPoint, KCPReceiveListener)"/> added it.</summary>
    public void RemoveReceiveListener(IPEndPoint? remotePoint, KCPReceiveListener? listener)
    {
        if (listener is null || !m_IsRunning)
        {
            return;
        }
        if (!CanHavePeer(remotePoint))
        {
            m_AnyEPListener -= listener;
            return;
        }
        GetKcp(remotePoint)?.RemoveReceiveListener(listener);
    }

    /// <summary>Adds a listener that hears every peer's messages.</summary>
    public void AddReceiveListener(KCPReceiveListener? listener)
    {
        if (listener is not null && m_IsRunning)
        {
            m_AnyEPListener += listener;
        }
    }

    public void RemoveReceiveListener(KCPReceiveListener? listener)
    {
        if (listener is not null)
        {
            m_AnyEPListener -= listener;
        }
    }

    /// <summary>The proxy of <paramref name="ipep"/>, created when missing; null for an endpoint no peer can have
    /// (null, port 0, any or broadcast address, another family), after <see cref="Dispose"/>, or when the peer limit is reached.</summary>
    public KCPProxy? GetKcp(IPEndPoint? ipep)
    {
        if (!CanHavePeer(ipep))
        {
            return null;
        }
        lock (m_PeerLock)
        {
            if (m_PeersByEndPoint.TryGetValue(ipep!, out var proxy))
            {
                return proxy;
            }
            return CreateProxy(ipep!, null);
        }
    }

    /// <summary>Stops the socket: ends and waits for the receive thread, disposes every proxy and closes the UDP socket.
    /// A second call does nothing; no proxy is created afterwards.</summary>
    /// <remarks>Never throws: a receive thread that does not end within <see cref="KCPSocketOptions.StopTimeout"/> is
    /// logged as an error and left to end by itself (it is a background thread and touches nothing once stopped).</remarks>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        m_IsRunning = false;
        m_AnyEPListener = null;

        // Closing wakes the blocked receive; the flag tells the thread it was no error.
        var socket = m_SystemSocket;
        try
        {
            socket?.Close();
        }
        catch (Exception e)
        {
            Log.Error("Close() " + e.Message);
        }

        var thread = m_ThreadRecv;
        m_ThreadRecv = null;
        var stopped = thread is null || thread == Thread.CurrentThread || thread.Join(m_StopTimeout);
        if (!stopped)
        {
            Log.Error("The KCP receive thread of port " + LocalPort + " did not stop within " + m_StopTimeout.TotalSeconds + " s; the socket is released without it.");
        }

        lock (m_PeerLock)
        {
            foreach (var proxy in m_ListKcp)
            {
                proxy.Dispose();
            }
            foreach (var proxy in m_RetiredPeers)
            {
                proxy.Dispose();
            }
            m_ListKcp.Clear();
            m_RetiredPeers.Clear();
            m_PeersByEndPoint.Clear();
            m_PeersByAddress.Clear();
            m_PeerSnapshot = [];
            m_PeerSnapshotStale = false;
        }
        m_SystemSocket = null;
    }

    private void Thread_Recv()
    {
        Log.Info("Thread_Recv() Begin ......");
        var socket = m_SystemSocket!;
        while (m_IsRunning)
        {
            try
            {
                DoReceive(socket);
            }
            catch (Exception) when (!m_IsRunning)
            {
                // Dispose closed the socket under the blocked receive.
                break;
            }
            catch (Exception e)
            {
                ProcessError(e);
            }
        }
        Log.Info("Thread_Recv() End!");
    }

    private void DoReceive(Socket socket)
    {
        // Blocks until a datagram arrives or the socket is closed. An empty datagram returns 0 and is skipped here,
        // so it never stalls the ones behind it.
        var size = socket.ReceiveFrom(m_RecvBufferTemp.AsSpan(), SocketFlags.None, remotePoint);
        Interlocked.Increment(ref m_DatagramsReceived);
        if (size <= 0)
        {
            return;
        }
        if (size > RecvBufferSize)
        {
            m_DropLog.Warning("KCPSocket: datagram larger than " + RecvBufferSize + " bytes dropped");
            return;
        }
        GetKcpInThread(remotePoint)?.DoReceiveInThread(m_RecvBufferTemp, size);
    }

    private void ProcessError(Exception e)
    {
        if (e is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionRefused or SocketError.MessageSize or SocketError.Interrupted })
        {
            // Echoes of earlier sends or an oversize datagram: like a lost datagram, not a broken socket.
            m_ErrorLog.Warning("Thread_Recv() " + e.Message);
            return;
        }
        Log.Error("Thread_Recv() " + e.Message + "\n" + e.StackTrace);
        Thread.Sleep(10);
    }

    private KCPProxy? GetKcpInThread(SocketAddress address)
    {
        lock (m_PeerLock)
        {
            if (!m_IsRunning)
            {
                return null;
            }
            if (m_PeersByAddress.TryGetValue(address, out var proxy))
            {
                proxy.LastHeardMs = NowMs();
                return proxy;
            }
        }

        // A new sender: the only allocation on the receive path, once per peer.
        var endPoint = (IPEndPoint)GetIPEndPointAny(m_AddrFamily, 0)!.Create(address);
        if (!CanHavePeer(endPoint))
        {
            return null;
        }
        lock (m_PeerLock)
        {
            if (m_PeersByEndPoint.TryGetValue(endPoint, out var proxy))
            {
                // Same peer under another address record (IPv6 flow label, say): remember that record too, within bounds.
                if (m_PeersByAddress.Count < m_MaxPeerCount * 4)
                {
                    m_PeersByAddress[CopyOf(address)] = proxy;
                }
                proxy.LastHeardMs = NowMs();
                return proxy;
            }
            return CreateProxy(endPoint, address);
        }
    }

    // Called with the peer lock held.
    private KCPProxy? CreateProxy(IPEndPoint endPoint, SocketAddress? receivedAddress)
    {
        if (!m_IsRunning || m_SystemSocket is not { } socket)
        {
            return null;
        }
        if (m_ListKcp.Count >= m_MaxPeerCount && !RetireSilentestPeer())
        {
            m_PeerLimitLog.Warning("KCPSocket: peer limit of " + m_MaxPeerCount + " reached; " + endPoint + " ignored");
            return null;
        }
        // A private copy: the caller may change its endpoint object later.
        var peer = new IPEndPoint(endPoint.Address, endPoint.Port);
        var proxy = new KCPProxy(m_KcpKey, peer, socket, m_MaxQueuedDatagrams);
        proxy.AddReceiveListener(OnReceiveAny);
        proxy.LastHeardMs = NowMs();
        m_ListKcp.Add(proxy);
        m_PeersByEndPoint[peer] = proxy;
        m_PeersByAddress[peer.Serialize()] = proxy;
        if (receivedAddress is not null)
        {
            m_PeersByAddress[CopyOf(receivedAddress)] = proxy;
        }
        m_PeerSnapshotStale = true;
        return proxy;
    }

    /// <summary>Milliseconds of the socket's clock since construction.</summary>
    private long NowMs() => (long)m_Clock.GetElapsedTime(m_ClockOrigin).TotalMilliseconds;

    /// <summary>This socket's protocol clock: <see cref="GetClockMS"/> at construction, moved on by the socket's clock,
    /// so the engines' timers follow an injected clock and wrap like the static one.</summary>
    private uint ProtocolClockMS() => unchecked(m_ProtocolClockOrigin + (uint)NowMs());

    // Called with the peer lock held: takes out the peer silent longest when it has been silent long enough.
    private bool RetireSilentestPeer()
    {
        var now = NowMs();
        KCPProxy? silentest = null;
        foreach (var proxy in m_ListKcp)
        {
            if (silentest is null || proxy.LastHeardMs < silentest.LastHeardMs)
            {
                silentest = proxy;
            }
        }
        if (silentest is null || now - silentest.LastHeardMs < m_PeerIdleTimeoutMs)
        {
            return false;
        }
        Detach(silentest);
        m_RetiredPeers.Add(silentest);
        return true;
    }

    // Owner's thread: drops peers silent past the timeout and disposes those retired on the receive thread.
    private void ExpireSilentPeers()
    {
        var now = NowMs();
        List<KCPProxy>? expired = null;
        lock (m_PeerLock)
        {
            if (m_RetiredPeers.Count > 0)
            {
                expired = [.. m_RetiredPeers];
                m_RetiredPeers.Clear();
            }
            if (now >= m_NextSweepMs)
            {
                m_NextSweepMs = now + (long)s_sweepPeriod.TotalMilliseconds;
                for (var i = m_ListKcp.Count - 1; i >= 0; i--)
                {
                    var proxy = m_ListKcp[i];
                    if (now - proxy.LastHeardMs >= m_PeerIdleTimeoutMs)
                    {
                        Detach(proxy);
                        (expired ??= []).Add(proxy);
                    }
                }
            }
        }
        if (expired is null)
        {
            return;
        }
        foreach (var proxy in expired)
        {
            proxy.Dispose();
        }
    }

    // Called with the peer lock held.
    private void Detach(KCPProxy proxy)
    {
        m_ListKcp.Remove(proxy);
        m_PeersByEndPoint.Remove(proxy.RemoteIPEndPoint);
        List<SocketAddress>? addresses = null;
        foreach (var (address, peer) in m_PeersByAddress)
        {
            if (ReferenceEquals(peer, proxy))
            {
                (addresses ??= []).Add(address);
            }
        }
        foreach (var address in addresses ?? [])
        {
            m_PeersByAddress.Remove(address);
        }
        m_PeerSnapshotStale = true;
    }

    /// <summary>The endpoints of the peers in the table, in creation order; for diagnostics.</summary>
    internal IPEndPoint[] PeerEndPoints()
    {
        lock (m_PeerLock)
        {
            return m_ListKcp.Select(p => p.RemoteIPEndPoint).ToArray();
        }
    }

    private KCPProxy[] TakeSnapshot()
    {
        lock (m_PeerLock)
        {
            // A new array only when the peers changed, so a running pass keeps its own and steady state allocates nothing.
            if (m_PeerSnapshotStale)
            {
                m_PeerSnapshot = m_ListKcp.ToArray();
                m_PeerSnapshotStale = false;
            }
            return m_PeerSnapshot;
        }
    }

    private bool CanHavePeer(IPEndPoint? endPoint) =>
        endPoint is not null
        && endPoint.Port != 0
        && endPoint.AddressFamily == m_AddrFamily
        && !endPoint.Address.Equals(IPAddress.Any)
        && !endPoint.Address.Equals(IPAddress.IPv6Any)
        && !endPoint.Address.Equals(IPAddress.Broadcast);

    private bool SendBroadcast(byte[] buffer, int size, IPEndPoint remotePoint)
    {
        var socket = m_SystemSocket;
        if (socket is null || !EnableBroadcast)
        {
            return false;
        }
        try
        {
            return socket.SendTo(buffer, 0, size, SocketFlags.None, remotePoint) > 0;
        }
        catch (SocketException e)
        {
            m_ErrorLog.Warning("KCPSocket broadcast failed: " + e.Message);
            return false;
        }
    }

    private void OnReceiveAny(byte[] buffer, int size, IPEndPoint remotePoint) => m_AnyEPListener?.Invoke(buffer, size, remotePoint);

    private static SocketAddress CopyOf(SocketAddress address)
    {
        var copy = new SocketAddress(address.Family, address.Size);
        address.Buffer.Span[..address.Size].CopyTo(copy.Buffer.Span);
        return copy;
    }
}
