using System.Collections.Concurrent;
using System.Globalization;
using Engine.Logging;
using Engine.Platform;

namespace JavaBridge;

/// <summary>Desktop stand-in of the Android permission utility class: an in-memory permission table with scripted answers.</summary>
/// <remarks>
/// Every permission is granted unless <see cref="SetState"/> says otherwise. A query answers later, from a pool
/// thread, through the engine's message bridge to <see cref="ReceiverObject"/> / <see cref="ReceiverMethod"/> with the
/// permission string, ":" and the state's digit, as the Android side does. Thread-safe.
/// </remarks>
public sealed class AndroidPermissionUtility : IJavaStaticClass
{
    /// <summary>The class's full Java name.</summary>
    public const string ClassName = "com.tavik.utility.TavikAndroidPermissionUtility";

    /// <summary>The scene object the answers are sent to.</summary>
    public const string ReceiverObject = "TavikAndroidPermissionHelper";

    /// <summary>The receiving method of the answers.</summary>
    public const string ReceiverMethod = "OnPermissionRequestResult";

    private readonly ConcurrentDictionary<string, PermissionState> _states = new(StringComparer.Ordinal);
    private int _pendingAnswers;

    /// <summary>Whether "SetPermissionDebug" switched debug mode on.</summary>
    public bool DebugMode { get; private set; }

    /// <summary>Queries sent whose answer has not been posted yet.</summary>
    public int PendingAnswers => Volatile.Read(ref _pendingAnswers);

    /// <summary>The permission strings "GotoSystemPermission" was called with, in order.</summary>
    public ConcurrentQueue<string> SettingsPagesOpened { get; } = new();

    /// <summary>Sets what the table holds for <paramref name="permission"/> (a permission string).</summary>
    public void SetState(string permission, PermissionState state)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        _states[permission] = state;
    }

    /// <summary>What the table holds for <paramref name="permission"/>.</summary>
    public PermissionState GetState(string permission) =>
        _states.TryGetValue(permission, out var state) ? state : PermissionState.Granted;

    public object? CallStatic(string method, IReadOnlyList<object?> arguments)
    {
        switch (method)
        {
            case "SetPermissionDebug":
                DebugMode = Argument<bool>(method, arguments, 0, 1);
                return null;
            case "IsPermissionGranted":
                return GetState(Permission(method, arguments)) == PermissionState.Granted;
            case "QueryPermission":
                Answer(Permission(method, arguments));
                return null;
            case "GotoSystemPermission":
            {
                var permission = Permission(method, arguments);
                SettingsPagesOpened.Enqueue(permission);
                Log.Info("Permission utility: the system's settings page opens for " + permission);
                return null;
            }
            case "GetDeniedPermissions":
            {
                var joined = Permission(method, arguments, allowEmpty: true);
                var denied = joined.Split(',').Where(p => p.Length > 0 && GetState(p) != PermissionState.Granted);
                return string.Join(",", denied);
            }
            default:
                throw new JavaException(ClassName, method, "The method is not found.");
        }
    }

    public object? GetStatic(string field) => throw new JavaException(ClassName, field, "The field is not found.");

    private void Answer(string permission)
    {
        var answer = permission + ":" + ((int)GetState(permission)).ToString(CultureInfo.InvariantCulture);
        Interlocked.Increment(ref _pendingAnswers);
        // The user answers a system dialog later; the answer never comes back inside the call.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            MessageBridge.Send(ReceiverObject, ReceiverMethod, answer);
            Interlocked.Decrement(ref _pendingAnswers);
        });
    }

    private static string Permission(string method, IReadOnlyList<object?> arguments, bool allowEmpty = false)
    {
        Argument<JavaObject>(method, arguments, 0, 2);
        var permission = Argument<string>(method, arguments, 1, 2);
        if (!allowEmpty && permission.Length == 0)
        {
            throw new JavaException(ClassName, method, "The permission is empty.");
        }
        return permission;
    }

    private static T Argument<T>(string method, IReadOnlyList<object?> arguments, int index, int count)
    {
        if (arguments.Count != count)
        {
            throw new JavaException(ClassName, method, $"It takes {count} arguments, not {arguments.Count}.");
        }
        return arguments[index] is T value ? value : throw new JavaException(ClassName, method, $"Argument {index + 1} is not a {typeof(T).Name}.");
    }
}
