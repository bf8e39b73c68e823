namespace AndroidPermission.Runtime;

/// <summary>The user's answer to a permission request; the numbers are the answer message's digits.</summary>
public enum AndroidPermissionResult
{
    Granted = 0,
    Denied = 1,
    DeniedForever = 2,
}
