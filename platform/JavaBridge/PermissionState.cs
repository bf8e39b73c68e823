namespace JavaBridge;

/// <summary>What the permission utility stand-in holds for one permission; the numbers are the answer digits.</summary>
public enum PermissionState
{
    Granted = 0,
    Denied = 1,
    DeniedForever = 2,
}
