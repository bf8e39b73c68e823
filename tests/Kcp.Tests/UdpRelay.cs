using System.Net;
using System.Net.Sockets;

namespace Kcp.Tests;

/// <summary>A lossy UDP relay on loopback between two endpoints: what reaches <see cref="ForA"/> goes to B, what
/// reaches <see cref="ForB"/> goes to A. Seeded loss, duplication and swapping of neighbours.</summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly Socket _forA;
    private readonly Socket _forB;
    private readonly Thread _aToB;
    private readonly Thread _bToA;
    private readonly double _loss;
    private volatile bool _running = true;

    public UdpRelay(IPAddress loopback, IPEndPoint a, IPEndPoint b, double loss, int seed)
    {
        _loss = loss;
        _forA = Bind(loopback);
        _forB = Bind(loopback);
        ForA = (IPEndPoint)_forA.LocalEndPoint!;
        ForB = (IPEndPoint)_forB.LocalEndPoint!;
        _aToB = Start(_forA, _forB, b, seed, "relay a->b");
        _bToA = Start(_forB, _forA, a, seed + 1, "relay b->a");
    }

    /// <summary>Where A sends to reach B.</summary>
    public IPEndPoint ForA { get; }

    /// <summary>Where B sends to reach A.</summary>
    public IPEndPoint ForB { get; }

    public int Forwarded;

    public void Dispose()
    {
        _running = false;
        _forA.Dispose();
        _forB.Dispose();
        _aToB.Join(TimeSpan.FromSeconds(5));
        _bToA.Join(TimeSpan.FromSeconds(5));
    }

    private static Socket Bind(IPAddress address)
    {
        var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(address, 0));
        return socket;
    }

    private Thread Start(Socket from, Socket via, IPEndPoint to, int seed, string name)
    {
        var thread = new Thread(() => Forward(from, via, to, new Random(seed))) { IsBackground = true, Name = name };
        thread.Start();
        return thread;
    }

    private void Forward(Socket from, Socket via, IPEndPoint to, Random random)
    {
        var buffer = new byte[65536];
        EndPoint sender = new IPEndPoint(to.AddressFamily == AddressFamily.InterNetwork ? IPAddress.Any : IPAddress.IPv6Any, 0);
        byte[]? held = null;
        while (_running)
        {
            int size;
            try
            {
                size = from.ReceiveFrom(buffer, ref sender);
            }
            catch (Exception) when (!_running)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            if (random.NextDouble() < _loss)
            {
                continue;
            }
            var copy = buffer.AsSpan(0, size).ToArray();
            try
            {
                // Now and then hold a datagram back and send it after the next one.
                if (held is null && random.NextDouble() < 0.05)
                {
                    held = copy;
                    continue;
                }
                via.SendTo(copy, to);
                if (random.NextDouble() < 0.03)
                {
                    via.SendTo(copy, to);
                }
                if (held is not null)
                {
                    via.SendTo(held, to);
                    held = null;
                }
                Interlocked.Increment(ref Forwarded);
            }
            catch (Exception) when (!_running)
            {
                return;
            }
            catch (SocketException)
            {
            }
        }
    }
}
