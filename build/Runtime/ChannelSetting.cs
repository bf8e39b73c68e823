using Engine.Assets;
using Engine.Logging;
using Engine.Loop;
using Engine.Scene;
using Engine.Storage;

namespace Build.Runtime;

/// <summary>The global channel setting (a data asset), loaded from the built-in resource "ChannelSetting".</summary>
public class ChannelSetting : DataAsset
{
    private const string ResourceName = "ChannelSetting";

    private static ChannelSetting? s_instance;
    private static EngineRuntime? s_loadedIn;

    public BuildSetting BuildSetting = new();

    /// <summary>The kept setting, loaded on first read; null while the resource is missing or unreadable (the next read tries again).</summary>
    /// <remarks>Main thread only. The kept asset belongs to the engine run that loaded it; a new run loads its own.</remarks>
    public static ChannelSetting? Instance
    {
        get
        {
            var runtime = EngineRuntime.Require();
            if (s_instance is not null && ReferenceEquals(s_loadedIn, runtime))
            {
                return s_instance;
            }
            s_instance = Load();
            s_loadedIn = s_instance is null ? null : runtime;
            return s_instance;
        }
    }

    private static ChannelSetting? Load()
    {
        var text = TextResources.Load(ResourceName);
        if (text is null)
        {
            return null;
        }
        try
        {
            return FromJson<ChannelSetting>(text, ResourceName);
        }
        catch (SceneFileException exception)
        {
            Log.Error("The channel setting cannot be read: " + exception.Message);
            return null;
        }
    }
}
