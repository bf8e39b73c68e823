using AdsPlatform.Runtime;
using AnyThinkAdsChina.Runtime;
using AnyThinkPlugin;
using Engine.Window;
using TestSupport;

namespace Ads.Tests;

/// <summary>A headless engine with a window host (scripted input), the shipped font and the run's fresh ad plug-in.</summary>
internal sealed class AdsFixture : IDisposable
{
    public AdsFixture()
    {
        Engine = new TestEngine();
        Engine.Runtime.UserInterface.Fonts.DefaultFontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");
        Host = new HeadlessWindowHost();
        Host.Attach(Engine.Runtime);
        Network = ScriptedAdNetwork.Instance;
    }

    public TestEngine Engine { get; }

    public HeadlessWindowHost Host { get; }

    public ScriptedAdNetwork Network { get; }

    /// <summary>An adapter after Init, with the start-up reports delivered.</summary>
    public AnyThinkPlatform InitAdapter(Param? param = null)
    {
        var adapter = new AnyThinkPlatform();
        var init = new InitEvent();
        var started = false;
        init.InitResult += ok => started = ok;
        adapter.Init("dev-app-id", "dev-app-key", init, param!);
        Engine.StepUntilCrossThread(() => started);
        return adapter;
    }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Dispose();
    }
}
