using System.Net;
using System.Net.Sockets;

namespace Tavik.Game.Framework.CustomDataStruct;

/// <summary>An IP endpoint that keeps its serialized socket address, so repeated sends to one peer reuse one record.</summary>
/// <remarks>Not locked: each instance is used by one thread at a time.</remarks>
public sealed class BetterIPEndPoint : EndPoint
{
    private readonly IPEndPoint mIPEndPoint;
    private SocketAddress? mSocketAddress;
    private bool mIsDirty = true;

    public BetterIPEndPoint(IPAddress address, int port)
        : this(new IPEndPoint(address, port))
    {
    }

    public BetterIPEndPoint(long address, int port)
        : this(new IPEndPoint(address, port))
    {
    }

    /// <summary>Wraps <paramref name="endPoint"/> itself (not a copy).</summary>
    public BetterIPEndPoint(IPEndPoint endPoint)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        mIPEndPoint = endPoint;
    }

    /// <summary>The wrapped endpoint.</summary>
    public IPEndPoint GetIPEndPoint => mIPEndPoint;

    public IPAddress Address
    {
        get => mIPEndPoint.Address;
        set
        {
            if (!mIPEndPoint.Address.Equals(value))
            {
                mIPEndPoint.Address = value;
                mIsDirty = true;
            }
        }
    }

    public int Port
    {
        get => mIPEndPoint.Port;
        set
        {
            if (mIPEndPoint.Port != value)
            {
                mIPEndPoint.Port = value;
                mIsDirty = true;
            }
        }
    }

    public override AddressFamily AddressFamily => mIPEndPoint.AddressFamily;

    /// <summary>The cached socket address, rebuilt only after the address or port changed.</summary>
    /// <remarks>The record is shared: callers must not change it.</remarks>
    public override SocketAddress Serialize()
    {
        if (mIsDirty || mSocketAddress is null)
        {
            mSocketAddress = mIPEndPoint.Serialize();
            mIsDirty = false;
        }
        return mSocketAddress;
    }

    /// <summary>A new IP endpoint made from <paramref name="socketAddress"/>; marks the cache dirty, since the socket
    /// layer may have received into the shared record.</summary>
    public override EndPoint Create(SocketAddress socketAddress)
    {
        mIsDirty = true;
        return mIPEndPoint.Create(socketAddress);
    }

    /// <summary>Whether the wrapped endpoint has the same address and port as <paramref name="other"/>.</summary>
    public bool Equals(IPEndPoint? other) => mIPEndPoint.Equals(other);

    /// <summary>Whether <paramref name="other"/> is this same object.</summary>
    public bool Equals(BetterIPEndPoint? other) => ReferenceEquals(this, other);

    public override bool Equals(object? obj) => obj switch
    {
        BetterIPEndPoint better => Equals(better),
        IPEndPoint ip => Equals(ip),
        _ => false,
    };

    public override int GetHashCode() => mIPEndPoint.GetHashCode();

    public override string ToString() => mIPEndPoint.ToString();
}
