using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine.Logging;
using Tavik.Game.Framework.CustomDataStruct;
using KcpEngine = KcpProtocol.KCP;

namespace Tavik.Game.Framework.KCP;

/// <summary>One remote peer of a <see cref="KCPSocket"/>: its protocol engine, its hand-over queue from the receive
/// thread, and its receive listeners.</summary>
/// <remarks>
/// <see cref="DoReceiveInThread"/> runs on the socket's receive thread; everything else runs on the owner's thread
/// (the main thread), where messages are delivered.
/// </remarks>
public sealed partial class KCPProxy : IDisposable
{
    /// <summary>Datagrams waiting for the owner's thread at most; more are dropped like any UDP loss.</summary>
    public const int DefaultMaxQueuedDatagrams = 1024;

    private static readonly LogThrottle s_sendFailures = new(TimeSpan.FromSeconds(5));
    private static readonly LogThrottle s_queueFull = new(TimeSpan.FromSeconds(5));

    private KcpEngine? m_Kcp;
    private bool m_NeedKcpUpdateFlag;
    private uint m_NextKcpUpdateTime;
    private readonly SwitchQueue<InnerByteArray> m_RecvQueue;
    private Socket? m_Socket;
    private KCPSocket.KCPReceiveListener? m_Listener;
    private BetterIPEndPoint? m_RemotePoint;
    private readonly IPEndPoint m_RemoteIPEndPoint;

    public KCPProxy(uint key, IPEndPoint remotePoint, Socket socket)
        : this(key, remotePoint, socket, DefaultMaxQueuedDatagrams)
    {
    }

    /// <param name="key">The conversation id of the engine.</param>
    /// <param name="remotePoint">The peer; wrapped, not copied.</param>
    /// <param name="socket">The owning socket's UDP socket, used for every send.</param>
    /// <param name="maxQueuedDatagrams">The bound of the hand-over queue.</param>
    public KCPProxy(uint key, IPEndPoint remotePoint, Socket socket, int maxQueuedDatagrams)
    {
        ArgumentNullException.ThrowIfNull(remotePoint);
        ArgumentNullException.ThrowIfNull(socket);
        m_RecvQueue = new SwitchQueue<InnerByteArray>(128, maxQueuedDatagrams);
        m_RemotePoint = new BetterIPEndPoint(remotePoint);
        m_RemoteIPEndPoint = remotePoint;
        m_Socket = socket;
        m_Kcp = new KcpEngine(key, HandleKcpSend, StreamBufferKcpPool.Instance);
        m_Kcp.UseLowLatency();
    }

    /// <summary>The peer's endpoint; null after <see cref="Dispose"/>.</summary>
    public BetterIPEndPoint? RemotePoint => m_RemotePoint;

    /// <summary>When the peer was last heard from, in milliseconds of the owning socket's clock; written under its peer lock.</summary>
    internal long LastHeardMs { get; set; }

    /// <summary>The peer's endpoint, kept after <see cref="Dispose"/>.</summary>
    internal IPEndPoint RemoteIPEndPoint => m_RemoteIPEndPoint;

    /// <summary>The peer's protocol engine, for inspection; null after <see cref="Dispose"/>.</summary>
    internal KcpEngine? Engine => m_Kcp;

    /// <summary>Queues a message for reliable delivery to the peer; it goes out at the next update.</summary>
    /// <returns>True when the engine accepted it; false after <see cref="Dispose"/> or for a message too large.</returns>
    public bool DoSend(byte[] buff, int size)
    {
        var kcp = m_Kcp;
        if (kcp is null)
        {
            return false;
        }
        m_NeedKcpUpdateFlag = true;
        return kcp.Send(buff, size) >= 0;
    }

    /// <summary>The engine's output: sends one datagram to the peer while the proxy has its socket.</summary>
    /// <remarks>A failed send is logged (at most once per few seconds) and dropped; the engine retransmits.</remarks>
    public void HandleKcpSend(byte[] buff, int size)
    {
        var socket = m_Socket;
        var remote = m_RemotePoint;
        if (socket is null || remote is null)
        {
            return;
        }
        try
        {
            socket.SendTo(buff.AsSpan(0, size), SocketFlags.None, remote.Serialize());
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            s_sendFailures.Warning("KCPProxy send to " + m_RemoteIPEndPoint + " failed: " + e.Message);
        }
    }

    /// <inheritdoc cref="HandleKcpSend"/>
    public void HandleKcpSend_Hook(byte[] buff, int size) => HandleKcpSend(buff, size);

    /// <summary>Receive thread: copies a datagram into a pooled array and queues it for the owner's thread.</summary>
    /// <remarks>The caller's buffer may be reused as soon as this returns. A full queue drops the datagram.</remarks>
    public void DoReceiveInThread(byte[] buffer, int size)
    {
        if (m_Kcp is null || size <= 0)
        {
            return;
        }
        var array = StreamBufferPool.GetBuffer(SizeClass(size));
        buffer.AsSpan(0, size).CopyTo(array);
        var holder = ObjPool<InnerByteArray>.Get();
        holder.Fill(array, size);
        if (!m_RecvQueue.Push(holder))
        {
            holder.Release();
            s_queueFull.Warning("KCPProxy queue of " + m_RemoteIPEndPoint + " is full; datagram dropped");
        }
    }

    /// <summary>Feeds every queued datagram to the engine and delivers every complete message to the listeners.</summary>
    /// <remarks>
    /// A datagram the engine refuses (not a segment of this conversation) goes to the listeners unchanged, in its
    /// place among the messages. Delivered arrays are pooled and reused once the listener returns: a listener that
    /// keeps data copies it.
    /// </remarks>
    public void HandleRecvQueue()
    {
        if (m_Kcp is null)
        {
            return;
        }
        m_RecvQueue.Switch();
        while (!m_RecvQueue.Empty())
        {
            var kcp = m_Kcp;
            if (kcp is null)
            {
                // A listener disposed the socket; Dispose released what was left.
                return;
            }
            var holder = m_RecvQueue.Pop();
            try
            {
                if (kcp.Input(holder.dataArray!, holder.dataSize) < 0)
                {
                    Deliver(holder.dataArray!, holder.dataSize);
                    continue;
                }
            }
            finally
            {
                holder.Release();
            }
            m_NeedKcpUpdateFlag = true;
            ReceiveMessages(kcp);
        }
    }

    /// <summary>Dispatches the queue, then runs the engine's timer when it is due or when something changed.</summary>
    /// <param name="currentTimeMS">The protocol clock; compared with wrap-around arithmetic.</param>
    public void Update(uint currentTimeMS)
    {
        HandleRecvQueue();
        var kcp = m_Kcp;
        if (kcp is null)
        {
            return;
        }
        if (m_NeedKcpUpdateFlag || KcpEngine.TimeDiff(currentTimeMS, m_NextKcpUpdateTime) >= 0)
        {
            kcp.Update(currentTimeMS);
            m_NextKcpUpdateTime = kcp.Check(currentTimeMS);
            m_NeedKcpUpdateFlag = false;
        }
    }

    /// <summary>Adds a listener of this peer's messages; null adds nothing, as a delegate combine.</summary>
    public void AddReceiveListener(KCPSocket.KCPReceiveListener? listener)
    {
        m_Listener += listener;
    }

    /// <summary>Removes a listener; null removes nothing.</summary>
    public void RemoveReceiveListener(KCPSocket.KCPReceiveListener? listener)
    {
        m_Listener -= listener;
    }

    /// <summary>Forgets the socket and endpoint, disposes the engine, releases queued datagrams and drops the listeners.
    /// A second call does nothing.</summary>
    /// <remarks>The socket calls this after its receive thread has stopped.</remarks>
    public void Dispose()
    {
        var kcp = m_Kcp;
        if (kcp is null)
        {
            return;
        }
        m_Kcp = null;
        m_Socket = null;
        m_RemotePoint = null;
        kcp.Dispose();
        m_NeedKcpUpdateFlag = false;
        m_NextKcpUpdateTime = 0;
        m_RecvQueue.Clear(static holder => holder.Release());
        m_Listener = null;
    }

    /// <summary>The pooled array length for n bytes: the smallest power of two not below n.</summary>
    internal static int SizeClass(int size) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(size, 1));

    private void ReceiveMessages(KcpEngine kcp)
    {
        // An empty message peeks as 0 and is read too, so it cannot block the ones behind it.
        int size;
        while (m_Kcp is not null && (size = kcp.PeekSize()) >= 0)
        {
            var array = StreamBufferPool.GetBuffer(SizeClass(size));
            try
            {
                var read = kcp.Recv(array, array.Length);
                if (read < 0)
                {
                    Log.Error("KCPProxy: message of " + size + " bytes from " + m_RemoteIPEndPoint + " could not be read (" + read + ")");
                    return;
                }
                Deliver(array, read);
            }
            finally
            {
                StreamBufferPool.RecycleBuffer(array);
            }
        }
    }

    private void Deliver(byte[] buffer, int size)
    {
        var listener = m_Listener;
        if (listener is null)
        {
            return;
        }
        try
        {
            listener(buffer, size, m_RemoteIPEndPoint);
        }
        catch (Exception e)
        {
            Log.Exception(e, "KCPProxy receive listener of " + m_RemoteIPEndPoint);
        }
    }
}
