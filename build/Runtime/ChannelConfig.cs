using Engine.Assets;

namespace Build.Runtime;

/// <summary>The build configuration of one distribution channel (a data asset).</summary>
public class ChannelConfig : DataAsset
{
    /// <summary>The channel's name; it hides the asset's own name, which the channel's records never use.</summary>
    public new string Name = "";

    public string ApplicationIdentifier = "";

    public string VersionCode = "";

    public int BundleVersionCode;

    public bool UseRepoSuffix;

    public BuildSetting Settings = new();

    /// <summary>An authoring-side hook; does nothing at run time.</summary>
    public virtual void CustomAddFunction()
    {
    }

    /// <summary>The authoring tools' enable step; does nothing at run time.</summary>
    public void OnSceneEnable()
    {
    }
}
