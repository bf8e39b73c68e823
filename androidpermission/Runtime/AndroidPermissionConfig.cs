using Engine.Assets;

namespace AndroidPermission.Runtime;

/// <summary>The permissions a build asks for (a data asset of the authoring tools); nothing reads it at run time.</summary>
public class AndroidPermissionConfig : DataAsset
{
    /// <summary>Where the authoring tools keep the asset.</summary>
    public static readonly string ConfigPath = "Assets/TavikData/AndroidPermission/RequestPermission.asset";

    public List<AndroidPermissions> Permissions = [];
}
