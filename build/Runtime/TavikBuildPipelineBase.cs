using Engine.Assets;

namespace Build.Runtime;

/// <summary>A build pipeline (a data asset); the authoring tools drive it.</summary>
public abstract class TavikBuildPipelineBase : DataAsset
{
    public abstract void Build(ChannelConfig channelConfig, BuildContext buildContext, BuildSetting buildSetting, string buildPath, BuildEvent buildEvent);
}
