using Engine.Logging;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Platform;

/// <summary>
/// The way native code outside the engine (the Android side of a phone build, its desktop stand-ins here) calls a
/// method of a named scene object with one text argument.
/// </summary>
/// <remarks>
/// A component registers the methods it answers, by name; nothing is found by reflection, so a message can reach only
/// what was registered. <see cref="Send"/> may come from any thread; delivery runs on the main thread at the next drain
/// of its continuations, to every live registration of that method whose component's object has the addressed name at
/// that moment. A message nobody receives is dropped with a warning.
/// </remarks>
public static class MessageBridge
{
    private static readonly Lock s_lock = new();
    private static readonly List<Registration> s_registrations = [];

    /// <summary>Lets <paramref name="receiver"/> answer <paramref name="method"/> sent to its object's name.</summary>
    /// <returns>Disposing it ends the registration; a destroyed receiver's registration also ends.</returns>
    /// <remarks>Main thread of the running engine.</remarks>
    public static IDisposable Register(Component receiver, string method, Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(handler);
        var registration = new Registration(EngineRuntime.Require(), receiver, method, handler);
        lock (s_lock)
        {
            s_registrations.Add(registration);
        }
        return registration;
    }

    /// <summary>Queues a call of <paramref name="method"/> on the object named <paramref name="objectName"/> with <paramref name="argument"/>.</summary>
    /// <remarks>Any thread; never delivers inside this call. Without a running engine the message is dropped with a warning.</remarks>
    public static void Send(string objectName, string method, string argument)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(argument);
        var runtime = EngineRuntime.Current;
        if (runtime is null)
        {
            Log.Warning($"Message bridge: no engine runs; '{method}' for '{objectName}' is dropped.");
            return;
        }
        runtime.MainThread.Post(_ => Deliver(runtime, objectName, method, argument), null);
    }

    private static void Deliver(EngineRuntime runtime, string objectName, string method, string argument)
    {
        List<Registration> targets = [];
        lock (s_lock)
        {
            s_registrations.RemoveAll(r => !r.IsLive);
            foreach (var registration in s_registrations)
            {
                if (ReferenceEquals(registration.Runtime, runtime)
                    && string.Equals(registration.Method, method, StringComparison.Ordinal)
                    && string.Equals(registration.Receiver.Name, objectName, StringComparison.Ordinal))
                {
                    targets.Add(registration);
                }
            }
        }
        if (targets.Count == 0)
        {
            Log.Warning($"Message bridge: no object named '{objectName}' receives '{method}'; the message is dropped.");
            return;
        }
        foreach (var target in targets)
        {
            try
            {
                target.Handler(argument);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"Message bridge: '{method}' of '{objectName}' failed");
            }
        }
    }

    private sealed class Registration(EngineRuntime runtime, Component receiver, string method, Action<string> handler) : IDisposable
    {
        private volatile bool _disposed;

        public EngineRuntime Runtime { get; } = runtime;

        public Component Receiver { get; } = receiver;

        public string Method { get; } = method;

        public Action<string> Handler { get; } = handler;

        public bool IsLive => !_disposed && Receiver.IsAlive && ReferenceEquals(EngineRuntime.Current, Runtime);

        public void Dispose()
        {
            _disposed = true;
            lock (s_lock)
            {
                s_registrations.Remove(this);
            }
        }
    }
}
