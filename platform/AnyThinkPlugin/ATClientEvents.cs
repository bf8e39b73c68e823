namespace AnyThinkPlugin;

/// <summary>The events of one ad client by name: the one lookup through which scripted reports raise them.</summary>
/// <remarks>Each client builds its table once, in a static field; it is only read afterwards, so any thread may use it.</remarks>
internal sealed class ATClientEvents<TClient> where TClient : class
{
    private readonly Dictionary<string, Action<TClient, ATAdEventArgs>> _raisers = new(StringComparer.Ordinal);
    private readonly string _clientName;

    /// <param name="clientName">The client's name in the "has no event" message ("banner", "splash", ...).</param>
    internal ATClientEvents(string clientName) => _clientName = clientName;

    /// <summary>Adds the event <paramref name="eventName"/>, whose handlers <paramref name="handlers"/> reads from a client.</summary>
    internal ATClientEvents<TClient> Add<TArgs>(string eventName, Func<TClient, EventHandler<TArgs>?> handlers)
        where TArgs : ATAdEventArgs
    {
        // A raise nobody listens to checks nothing: the arguments are checked only on the way to a handler.
        _raisers.Add(eventName, (client, args) => handlers(client)?.Invoke(client, As<TArgs>(eventName, args)));
        return this;
    }

    /// <summary>Whether the named event exists.</summary>
    internal bool Has(string eventName) => _raisers.ContainsKey(eventName);

    /// <summary>Raises the named event of <paramref name="client"/> with <paramref name="args"/>, which must be of the event's argument type.</summary>
    /// <exception cref="ArgumentException">No such event, or arguments of another type.</exception>
    internal void Fire(TClient client, string eventName, ATAdEventArgs args)
    {
        if (!_raisers.TryGetValue(eventName, out var raise))
        {
            throw new ArgumentException($"The {_clientName} client has no event '{eventName}'.", nameof(eventName));
        }
        raise(client, args);
    }

    /// <exception cref="ArgumentException"><paramref name="args"/> is of another kind.</exception>
    private static T As<T>(string eventName, ATAdEventArgs args) where T : ATAdEventArgs =>
        args as T ?? throw new ArgumentException($"{eventName} carries {typeof(T).Name}, not {args.GetType().Name}.", nameof(args));
}
