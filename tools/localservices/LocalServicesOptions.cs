using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace LocalServices;

/// <summary>What a local-services host is started with.</summary>
public sealed class LocalServicesOptions
{
    /// <summary>The loopback port to listen on; 0 (the default) lets the system pick a free one.</summary>
    public int Port { get; init; }

    /// <summary>A loopback socket already listening (<see cref="LocalServicesHost.Listen"/>) that the host serves on instead of binding one; it then owns and closes it. Null (the default) binds <see cref="Port"/>.</summary>
    /// <remarks>Its address is known, and can be handed out, before the host has started: connections made meanwhile wait in the socket's queue until the host takes them.</remarks>
    public Socket? ListenSocket { get; init; }

    /// <summary>A folder for the features' state (created when missing); null keeps all state in memory.</summary>
    public string? StateFolder { get; init; }

    /// <summary>The folder of remote content (the build step's output) that the content and update features serve; null serves none.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Receives the host's warnings and errors (level, category and message); null drops them. Nothing below warning level is logged.</summary>
    /// <remarks>Called from request threads.</remarks>
    public Action<LogLevel, string>? LogSink { get; init; }

    /// <summary>Features mapped after the host's own (tests add their own endpoints here).</summary>
    public IReadOnlyList<ILocalServiceFeature> ExtraFeatures { get; init; } = [];

    /// <summary>The wall clock for fault delays and feature timestamps.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}
