using Engine.Logging;
using Engine.Platform;
using JavaBridge;
using TavikUtility.Runtime;

namespace AndroidPermission.Runtime;

/// <summary>Asks Android about runtime permissions through its permission utility class and reports request answers as an event.</summary>
/// <remarks>
/// Calls run on the main thread. Answers arrive later through the engine's message bridge, addressed to this
/// object's name (the class's simple name when the singleton base makes the object), method "OnPermissionRequestResult".
/// A failing Java-side call surfaces as a <see cref="JavaException"/> of the calling operation.
/// </remarks>
public class TavikAndroidPermissionHelper : SceneSingleton<TavikAndroidPermissionHelper>
{
    private const string UtilityClassName = "com.tavik.utility.TavikAndroidPermissionUtility";
    private const string AnswerMethod = "OnPermissionRequestResult";

    private static JavaObject? _engineActivity;
    private static JavaClass? _permissionUtilityClass;

    private IDisposable? _answerRegistration;

    /// <summary>Raised on the main thread for each answer to a request, with the permission and the user's answer.</summary>
    /// <remarks>Subscribing and unsubscribing are safe from any thread.</remarks>
    public event Action<AndroidPermissions, AndroidPermissionResult>? OnPermissionResultEvent;

    /// <summary>Switches the utility's debug mode.</summary>
    public void SetAndroidPermissionDebug(bool enableDebug)
    {
        EnsureHandles();
        _permissionUtilityClass!.CallStatic("SetPermissionDebug", enableDebug);
    }

    /// <summary>Whether the permission is granted now.</summary>
    public bool CheckPermission(AndroidPermissions permission)
    {
        EnsureHandles();
        return _permissionUtilityClass!.CallStatic<bool>("IsPermissionGranted", _engineActivity, PermissionConverter.Convert2String(permission));
    }

    /// <summary>Asks the user for the permission; the answer comes later through <see cref="OnPermissionResultEvent"/>.</summary>
    public void RequestAndroidPermission(AndroidPermissions permission)
    {
        EnsureHandles();
        _permissionUtilityClass!.CallStatic("QueryPermission", _engineActivity, PermissionConverter.Convert2String(permission));
    }

    /// <summary>Opens the system's settings page of the app.</summary>
    public void JumpToAppSetting(AndroidPermissions permission)
    {
        EnsureHandles();
        _permissionUtilityClass!.CallStatic("GotoSystemPermission", _engineActivity, PermissionConverter.Convert2String(permission));
    }

    /// <summary>Whether each listed permission is granted now, asked in one call.</summary>
    /// <exception cref="ArgumentException">A permission is listed twice.</exception>
    public Dictionary<AndroidPermissions, bool> CheckPermissions(IReadOnlyList<AndroidPermissions> permissions)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        if (permissions.Distinct().Count() != permissions.Count)
        {
            throw new ArgumentException("A permission is listed twice; list each one once.", nameof(permissions));
        }
        EnsureHandles();
        var joined = string.Join(",", permissions.Select(PermissionConverter.Convert2String));
        // The Java side gives null for "none" on some devices.
        var answer = _permissionUtilityClass!.CallStatic<string?>("GetDeniedPermissions", _engineActivity, joined) ?? "";
        Log.Info("DeniedPermissions: " + answer);
        var denied = answer.Split(',').ToHashSet(StringComparer.Ordinal);
        var result = new Dictionary<AndroidPermissions, bool>(permissions.Count);
        foreach (var permission in permissions)
        {
            result.Add(permission, !denied.Contains(PermissionConverter.Convert2String(permission)));
        }
        return result;
    }

    private void OnSceneWake()
    {
        _answerRegistration ??= MessageBridge.Register(this, AnswerMethod, OnPermissionRequestResult);
    }

    protected override void OnSceneDestroy()
    {
        _answerRegistration?.Dispose();
        _answerRegistration = null;
        base.OnSceneDestroy();
    }

    private void OnPermissionRequestResult(string text)
    {
        Log.Info("OnPermissionRequestResult: " + text);
        var parts = text.Split(':');
        var (found, permission) = PermissionConverter.Convert2AndroidPermissions(parts[0]);
        AndroidPermissionResult? result = parts.Length == 2 ? parts[1] switch
        {
            "0" => AndroidPermissionResult.Granted,
            "1" => AndroidPermissionResult.Denied,
            "2" => AndroidPermissionResult.DeniedForever,
            _ => null,
        } : null;
        if (!found || result is null)
        {
            Log.Error("未知的权限申请结果: " + text);
            return;
        }
        OnPermissionResultEvent?.Invoke(permission, result.Value);
    }

    private static void EnsureHandles()
    {
        _engineActivity ??= new JavaClass(PlayerActivityClass.ClassName).GetStatic<JavaObject>(PlayerActivityClass.CurrentActivityField);
        _permissionUtilityClass ??= new JavaClass(UtilityClassName);
    }
}
