using System.Globalization;

namespace AndroidPermission.Runtime;

/// <summary>Converts permissions to Android permission strings and back.</summary>
public static class PermissionConverter
{
    private const string Prefix = "android.permission.";
    private const string InstalledAppsString = "com.android.permission.GET_INSTALLED_APPS";
    private const string VoicemailString = "com.android.voicemail.permission.ADD_VOICEMAIL";

    // An exact table of names: the framework's enum parsing would also take numbers, spaces and other cases.
    private static readonly Dictionary<string, AndroidPermissions> s_byName =
        Enum.GetValues<AndroidPermissions>().ToDictionary(p => p.ToString(), StringComparer.Ordinal);

    /// <summary>The permission's Android string; a number that names no value gives the prefix and the number.</summary>
    public static string Convert2String(AndroidPermissions permission) => permission switch
    {
        AndroidPermissions.GET_INSTALLED_APPS => InstalledAppsString,
        AndroidPermissions.ADD_VOICEMAIL => VoicemailString,
        _ when Enum.IsDefined(permission) => Prefix + permission,
        _ => Prefix + ((int)permission).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The permission an Android string names; found is false when it names none.</summary>
    public static (bool Found, AndroidPermissions Permission) Convert2AndroidPermissions(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        switch (text)
        {
            case VoicemailString:
                return (true, AndroidPermissions.ADD_VOICEMAIL);
            case InstalledAppsString:
                return (true, AndroidPermissions.GET_INSTALLED_APPS);
        }
        return s_byName.TryGetValue(text.Replace(Prefix, "", StringComparison.Ordinal), out var permission)
            ? (true, permission)
            : (false, default);
    }
}
