using AnyThinkPlugin;
using Engine.Logging;
using Engine.Serialization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavik.Framework.Runtime;

namespace Player;

/// <summary>Reads throw-away copies of the JSON the engine's and the first scene's start-up read, on a pool thread, while the engine starts.</summary>
/// <remarks>
/// The first read of each JSON library and record type builds its contracts by reflection, tens of milliseconds
/// on the engine thread otherwise. The resolvers cache what they build and are safe to share across threads; the
/// copies are discarded, so nothing of the run depends on whether the warm-up finished first.
/// </remarks>
internal static class StartupWarmUp
{
    public static void Begin() => _ = Task.Run(Run);

    private static void Run()
    {
        try
        {
            // In the order the engine thread needs them: the settings file and the first scene are read as JSON trees.
            _ = JToken.Parse("""{"a":{"type":"string","value":"x"},"b":[1,2.5,true,null,{"c":"d"}]}""");
            _ = EngineJson.FromJson<BuiltInBundle>("""{"RemoteCatalogUrl":"","BundleNames":[]}""");
            _ = JsonConvert.DeserializeObject<HotFixVersionInfo>("""{"version":"","dllHashs":{"a":{"name":"a","size":1}}}""", TavikFramework.VersionJsonSerializerSettings);
            _ = AdNetworkScript.Parse("{}");
        }
        catch (Exception exception)
        {
            Log.Warning("Start-up warm-up: " + exception.Message);
        }
    }
}
