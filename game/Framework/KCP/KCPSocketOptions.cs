namespace Tavik.Game.Framework.KCP;

/// <summary>Settings of a <see cref="KCPSocket"/>; the defaults suit a game client or a small server.</summary>
public sealed class KCPSocketOptions
{
    /// <summary>Peers kept at most. When the table is full, a new peer takes the place of the one silent longest,
    /// provided that one has been silent for <see cref="PeerIdleTimeout"/>; otherwise the new peer is ignored.</summary>
    public int MaxPeerCount { get; init; } = KCPSocket.DefaultMaxPeerCount;

    /// <summary>Datagrams each peer holds for the owner's thread at most; more are dropped like any UDP loss.</summary>
    public int MaxQueuedDatagrams { get; init; } = KCPProxy.DefaultMaxQueuedDatagrams;

    /// <summary>A peer that has sent nothing for this long is dropped, with its engine state and its own listeners;
    /// <see cref="Timeout.InfiniteTimeSpan"/> keeps peers until the socket is disposed.</summary>
    /// <remarks>Sends to a peer do not keep it: only what it sends does. Sessions that can be silent longer keep
    /// themselves alive with traffic of their own.</remarks>
    public TimeSpan PeerIdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long <see cref="KCPSocket.Dispose"/> waits for the receive thread to end.</summary>
    public TimeSpan StopTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The clock of the protocol timers (from <see cref="KCPSocket.GetClockMS"/> at construction on), of peer
    /// silence and of the throttled warnings.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
