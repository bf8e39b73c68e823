namespace Tavik.Framework.Runtime;

/// <summary>The version record of the hot-update content: the assemblies of one application version and the size of the remote content.</summary>
/// <remarks>Written and read as camel-case JSON with <see cref="TavikFramework.VersionJsonSerializerSettings"/>; members in this order.</remarks>
public class HotFixVersionInfo
{
    /// <summary>The record's file name under the package data folder and the protected storage path.</summary>
    public static string VersionInfoFileName = "/Dll/VersionInfo.json";

    public bool IsNormalUpdate;

    public string? CurrentBuildVersionUpdateTips;

    public bool IsInWhiteList;

    public string? Version;

    public Dictionary<string, DllInfo> DllHashs;

    public long SumSize;

    public HotFixVersionInfo()
    {
        DllHashs = new Dictionary<string, DllInfo>();
    }
}
