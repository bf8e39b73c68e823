namespace AnyThinkPlugin;

/// <summary>Checks that a scripted event's arguments are of the kind the event carries.</summary>
internal static class ATEventArgsCheck
{
    /// <exception cref="ArgumentException"><paramref name="args"/> is of another kind.</exception>
    internal static T As<T>(string eventName, ATAdEventArgs args) where T : ATAdEventArgs =>
        args as T ?? throw new ArgumentException($"{eventName} carries {typeof(T).Name}, not {args.GetType().Name}.", nameof(args));
}
