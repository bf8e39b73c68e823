using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.Base;
using Tavik.Framework.Runtime.Splash;
using TestSupport;

namespace Framework.Tests;

public sealed class SplashTests
{
    private const string Controller = """
        {"States":[{"Name":"SplashWithoutAnnouncement","DurationSeconds":0.5,"Next":"",
          "Behaviours":["Tavik.Framework.Runtime.Splash.SplashAnimation, Tavik.Framework.Runtime"]}]}
        """;

    /// <summary>A splash object with a canvas and an animator playing a half-second splash state.</summary>
    private static (SplashComponent Splash, Canvas Canvas) Splash()
    {
        var obj = SceneFile.Instantiate(SceneFile.Parse("""{"objects":[{"name":"Splash","rect":true,"components":[{"type":"Engine.UI.Canvas, Engine"}]}]}""", "splash"), SceneManager.ActiveScene, null)[0];
        var canvas = obj.GetComponent<Canvas>()!;
        canvas.Enabled = false;
        obj.AddComponent<Animator>().Controller = DataAsset.FromJson<AnimatorController>(Controller, "Splash.json");
        var splash = obj.AddComponent<SplashComponent>();
        new CoreMain().InitComponents();
        return (splash, canvas);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HideSplash_EitherOrder_HidesOnlyWhenBothAnimationEndAndRequestHappened(bool requestFirst)
    {
        using var engine = new TestEngine();
        var (splash, canvas) = Splash();
        var hides = 0;
        splash.AddHideEvent(() => hides++);
        Assert.True(canvas.Enabled);
        Assert.Same(splash, CoreMain.Splash);
        Assert.Same(splash, TavikFrameworkComponent.GetFrameworkComponent<SplashComponent>());

        if (requestFirst)
        {
            splash.HideSplash();
            engine.Step(20);
            Assert.True(canvas.Enabled);
            Assert.Equal(0, hides);
            engine.Step(20);
        }
        else
        {
            engine.Step(40);
            Assert.True(canvas.Enabled);
            Assert.Equal(0, hides);
            splash.HideSplash();
        }

        Assert.False(canvas.Enabled);
        Assert.True(splash.IsHide);
        Assert.Equal(1, hides);
    }

    [Fact]
    public void HideSplash_Repeated_RaisesTheEventOnce()
    {
        using var engine = new TestEngine();
        var (splash, canvas) = Splash();
        var hides = new List<string>();
        splash.AddHideEvent(() => hides.Add("a"));
        splash.AddHideEvent(null);
        splash.AddHideEvent(() => hides.Add("b"));
        splash.HideSplash();
        engine.Step(40);

        canvas.Enabled = true;
        splash.HideSplash();
        splash.AnimationComplete();
        splash.ReallyHide();

        Assert.Equal(["a", "b"], hides);
        Assert.True(canvas.Enabled);
    }

    [Fact]
    public void AddHideEvent_AfterTheHide_RunsAtOnceAndIsNotKept()
    {
        using var engine = new TestEngine();
        var (splash, _) = Splash();
        splash.AnimationComplete();
        splash.HideSplash();
        var late = 0;

        splash.AddHideEvent(() => late++);
        Assert.Equal(1, late);
        splash.HideSplash();
        Assert.Equal(1, late);
    }

    [Fact]
    public void ReallyHide_CallbacksThatThrowOrAddCallbacks_DisableRaiseThenSetHidden()
    {
        using var engine = new TestEngine();
        engine.Expect("A splash hide callback failed");
        var (splash, canvas) = Splash();
        var ran = new List<string>();
        splash.AddHideEvent(() => ran.Add($"1 canvas {canvas.Enabled} hidden {splash.IsHide}"));
        splash.AddHideEvent(() => throw new InvalidOperationException("broken"));
        splash.AddHideEvent(() => splash.AddHideEvent(() => ran.Add("3 added")));
        splash.AddHideEvent(() => { ran.Add("2"); splash.ReallyHide(); });

        splash.AnimationComplete();
        splash.HideSplash();

        Assert.Equal(["1 canvas False hidden False", "2", "3 added"], ran);
        Assert.True(splash.IsHide);
        Assert.Single(engine.Logs.Messages(global::Engine.Logging.LogLevel.Error), m => m.Contains("A splash hide callback failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Splash_WithoutAnimator_HidesWhenAsked()
    {
        using var engine = new TestEngine();
        var obj = SceneFile.Instantiate(SceneFile.Parse("""{"objects":[{"name":"Splash","rect":true,"components":[{"type":"Engine.UI.Canvas, Engine"},{"type":"Tavik.Framework.Runtime.Splash.SplashComponent, Tavik.Framework.Runtime"}]}]}""", "splash"), SceneManager.ActiveScene, null)[0];
        var splash = obj.GetComponent<SplashComponent>()!;

        splash.HideSplash();

        Assert.True(splash.IsHide);
        Assert.False(obj.GetComponent<Canvas>()!.Enabled);
    }
}
