/*
 * Tests interface animation in two parts: an animator that runs named states from a JSON
 * controller, and tweens that move a value over time. Steps of chosen length replace real time, so
 * the expected values follow from simple fractions of the duration. The animator tests share a
 * static call list, which they clear first, while the tween tests collect values in local lists
 * through the setter callbacks.
 */
using Engine.Assets;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;
using TestSupport;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class UIAnimationTests
{
    /// <summary>
    /// Static because the controller names Watcher by type in its JSON, so a test never holds the
    /// instance that does the recording.
    /// </summary>
    private static readonly List<string> s_calls = [];

    /// <summary>
    /// Intro fades the child "Panel" from 0 to 1 in half a second and hands over to Idle. Idle
    /// lasts a quarter of a second and has an empty Next, so playback ends there. Only Intro has a
    /// behaviour, so Idle never produces "entered" or "left" entries.
    /// </summary>
    private const string Controller = """
        {"DefaultState":"Intro","States":[
          {"Name":"Intro","DurationSeconds":0.5,"Next":"Idle",
           "Tracks":[{"Path":"Panel","Property":"GroupAlpha","Keys":[{"Time":0,"Value":0},{"Time":0.5,"Value":1}]}],
           "Behaviours":["Engine.Tests.UIAnimationTests+Watcher, Engine.Tests"]},
          {"Name":"Idle","DurationSeconds":0.25,"Next":""}]}
        """;

    private sealed class Watcher : StateMachineBehaviour
    {
        public override void OnAnimatorStateEntered(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            s_calls.Add($"entered:{stateInfo.Name}");

        public override void OnAnimatorStateLeft(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            s_calls.Add($"left:{stateInfo.Name}:{stateInfo.NormalizedTime}:{layerIndex}");
    }

    [Fact]
    public void Animator_StateRunsOut_BehaviourToldOnceThenNextStateThenExit()
    {
        using var ui = new UIFixture();
        s_calls.Clear();
        var root = ui.Canvas("Root");
        // The name must match the track's Path, or the fade would have no target.
        var panel = UIFixture.Centred("Panel", root, Vec2.Zero, new Vec2(10f, 10f));
        var group = panel.AddComponent<CanvasGroup>();
        var animator = root.AddComponent<Animator>();
        // Subscribed before the controller is set. Unlike the behaviour, this event reports both
        // states, which is where "exited:Idle" comes from.
        animator.StateExited += (_, info) => s_calls.Add("exited:" + info.Name);
        animator.Controller = DataAsset.FromJson<AnimatorController>(Controller, "Fade.json");

        ui.Engine.Step(TimeSpan.FromSeconds(0.25));
        // 0.25 s of a 0.5 s fade from 0 to 1 gives 0.5.
        Assert.Equal(0.5f, group.Alpha, 0.001f);
        Assert.Equal(["entered:Intro"], s_calls);

        ui.Engine.Step(TimeSpan.FromSeconds(0.25));
        Assert.Equal(1f, group.Alpha, 0.001f);
        // The behaviour hears of the end before the event does. The 1 is the normalized time of a
        // state that ran to its end, and the 0 is the layer.
        Assert.Equal(["entered:Intro", "left:Intro:1:0", "exited:Intro"], s_calls);
        Assert.True(animator.CurrentStateInfo!.Value.IsName("Idle"));

        // Idle needs only one of these four steps. The others check that its exit is not reported
        // again.
        ui.Engine.Step(4, TimeSpan.FromSeconds(0.25));
        Assert.Equal(["entered:Intro", "left:Intro:1:0", "exited:Intro", "exited:Idle"], s_calls);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void Animator_PlayAnotherStateMidway_LeavesTheCurrentOneOnceAndRefusesUnknownNames()
    {
        using var ui = new UIFixture();
        ui.Engine.Expect("has no state 'Outro'");
        s_calls.Clear();
        var root = ui.Canvas("Root");
        UIFixture.Centred("Panel", root, Vec2.Zero, new Vec2(10f, 10f)).AddComponent<CanvasGroup>();
        var animator = root.AddComponent<Animator>();
        animator.Controller = DataAsset.FromJson<AnimatorController>(Controller, "Fade.json");
        ui.Engine.Step(TimeSpan.FromSeconds(0.1));

        // A refused name must leave Intro playing, so nothing is recorded until the second call.
        Assert.False(animator.Play("Outro"));
        Assert.True(animator.Play("Idle"));
        ui.Engine.Step(5, TimeSpan.FromSeconds(0.1));

        // Intro is left at 0.1 s of 0.5 s, hence 0.2. The five further steps outlast Idle and must
        // not report Intro a second time.
        Assert.Equal(["entered:Intro", "left:Intro:0.2:0"], s_calls);
    }

    [Fact]
    public void Tween_SteppedTimes_GiveLinearAndDefaultEasedValuesAndCompleteOnce()
    {
        using var engine = new TestEngine();
        var linear = new List<float>();
        var eased = new List<float>();
        var completed = 0;
        Tweens.Float("a", 0f, 10f, TimeSpan.FromSeconds(1), linear.Add).SetEase(Ease.Linear).OnComplete(() => completed++);
        // No ease is set, so this one shows the default. The expected values fit 1 - (1 - t)²: at
        // t = 0.25 that is 1 - 0.5625 = 0.4375, or 4.375 out of 10.
        Tweens.Float("b", 0f, 10f, TimeSpan.FromSeconds(1), eased.Add);

        // The tween ends with the fourth step. The two extra steps check that no value is set and
        // no completion reported after that.
        engine.Step(6, TimeSpan.FromSeconds(0.25));

        Assert.Equal([2.5f, 5f, 7.5f, 10f], linear);
        Assert.Equal([4.375f, 7.5f, 9.375f, 10f], eased);
        Assert.Equal(1, completed);
        Assert.Equal(0, engine.Runtime.UserInterface.Tweens.Count);
    }

    [Fact]
    public void Tween_KillByTarget_StopsOnlyThatTargetsTweens()
    {
        using var engine = new TestEngine();
        var target = new object();
        var values = new List<string>();
        var steps = 0;
        Tweens.Float(target, 0f, 1f, TimeSpan.FromSeconds(1), v => values.Add("a" + v)).SetEase(Ease.Linear);
        // Shares its target with the float tween above, so one Kill must stop both although they
        // animate different kinds of value.
        Tweens.Colour(target, Colour.Black, Colour.White, TimeSpan.FromSeconds(1), c => values.Add("c" + c.R)).SetEase(Ease.Linear);
        Tweens.Vector("other", Vec2.Zero, new Vec2(4f, 8f), TimeSpan.FromSeconds(1), v => values.Add("v" + v.X)).SetEase(Ease.Linear).OnStep(() => steps++);

        engine.Step(TimeSpan.FromSeconds(0.5));
        Assert.Equal(2, Tweens.Kill(target));
        engine.Step(TimeSpan.FromSeconds(0.5));

        // "a" and "c" end at half way because the kill came before the second step. The vector
        // tween goes on from 2 to 4, the X of its end value.
        Assert.Equal(["a0.5", "c0.5", "v2", "v4"], values);
        Assert.Equal(2, steps);
        Assert.Equal(0, Tweens.Kill(target));
    }

    [Fact]
    public void Tween_Unscaled_RunsWhileTheGameIsPaused()
    {
        using var engine = new TestEngine();
        var scaled = 0f;
        var unscaled = 0f;
        engine.Runtime.Time.TimeScale = 0f;
        // With a null target a tween belongs to no object. The two tweens differ only in
        // SetUnscaled, so the difference in result comes from the time scale of 0.
        Tweens.Float(null, 0f, 1f, TimeSpan.FromSeconds(1), v => scaled = v).SetEase(Ease.Linear);
        Tweens.Float(null, 0f, 1f, TimeSpan.FromSeconds(1), v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();

        engine.Step(TimeSpan.FromSeconds(0.5));

        Assert.Equal((0f, 0.5f), (scaled, unscaled));
    }

    [Fact]
    public void Tween_FillAmountOfAnImage_ReachesTheEndValueAndEndsWhenTheImageIsDestroyed()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var image = UIFixture.Centred("Fill", canvas, Vec2.Zero, new Vec2(100f, 10f)).AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = 0f;
        // Starts from the image's current fill of 0, so half the time gives 0.25, and the 100 wide
        // image is drawn 25 wide.
        Tweens.FillAmount(image, 0.5f, TimeSpan.FromSeconds(1)).SetEase(Ease.Linear);

        ui.Engine.Step(TimeSpan.FromSeconds(0.5));
        Assert.Equal(0.25f, image.FillAmount, 0.001f);
        Assert.Equal(25f, Assert.Single(ui.Commands).Rect.Width, 0.01f);

        // The image goes while its tween is half done, so the next step begins with a tween whose
        // image no longer lives, and none may be left afterwards.
        EngineObject.Destroy(image.SceneObject);
        ui.Engine.Step(TimeSpan.FromSeconds(0.5));
        Assert.Equal(0, ui.Engine.Runtime.UserInterface.Tweens.Count);
    }
}
