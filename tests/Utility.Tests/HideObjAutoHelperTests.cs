using Engine.Scene;
using Engine.Time;
using TavikUtility.Runtime;
using TestSupport;
using static TavikUtility.Runtime.RuntimeUtilities.WaitFor;

namespace Utility.Tests;

// Test names read Subject_Condition_Expected.
public sealed class HideObjAutoHelperTests
{
    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(0.05);

    private static (SceneObject Obj, HideObjAutoHelper Helper) Make(WaitForSelector selector)
    {
        var obj = new SceneObject("popup");
        obj.SetActive(false);
        var helper = obj.AddComponent<HideObjAutoHelper>();
        helper.selector = selector;
        return (obj, helper);
    }

    /// <summary>Frames of 0.05 s until the object is hidden, or null when it is still shown after 4 s.</summary>
    private static int? FramesUntilHidden(TestEngine engine, SceneObject obj)
    {
        for (var frame = 0; frame <= 80; frame++)
        {
            if (!obj.ActiveSelf)
            {
                return frame;
            }
            engine.Step(Tick);
        }
        return null;
    }

    // selector, time scale, frames of 0.05 s until hidden (-1: never)
    [Theory]
    [InlineData(0, 1f, 1)]
    [InlineData(7, 1f, 20)]
    [InlineData(7, 0f, -1)]
    [InlineData(8, 1f, 30)]
    [InlineData(10, 2f, 25)]
    [InlineData(13, 1f, -1)]
    [InlineData(14, 0f, 1)]
    [InlineData(17, 0f, 20)]
    [InlineData(17, 1f, 20)]
    [InlineData(19, 0f, 60)]
    [InlineData(20, 1f, 0)]
    [InlineData(25, 1f, 0)]
    [InlineData(-1, 1f, 0)]
    public void Show_Selector_HidesAfterItsTime(int selector, float timeScale, int frames)
    {
        using var engine = new TestEngine();
        GameTime.TimeScale = timeScale;
        var (obj, _) = Make((WaitForSelector)selector);
        obj.SetActive(true);
        Assert.Equal(frames < 0 ? null : frames, FramesUntilHidden(engine, obj));
    }

    [Fact]
    public void ShowAgain_HalfwayThroughCountdown_RestartsFromTheFullWait()
    {
        using var engine = new TestEngine();
        var (obj, _) = Make(WaitForSelector.Second_1);
        obj.SetActive(true);
        engine.Step(10, Tick);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(20, FramesUntilHidden(engine, obj));
    }

    [Fact]
    public void AncestorHidden_ObjectHidesItselfAndStaysHidden()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("panel");
        var (obj, _) = Make(WaitForSelector.Second_10);
        obj.Transform.SetParent(parent.Transform);
        obj.SetActive(true);
        parent.SetActive(false);
        Assert.False(obj.ActiveSelf);
        parent.SetActive(true);
        engine.Step(Tick);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Disabled_HidesItsObject()
    {
        using var engine = new TestEngine();
        var (obj, helper) = Make(WaitForSelector.Second_10);
        obj.SetActive(true);
        helper.Enabled = false;
        Assert.False(obj.ActiveSelf);
    }
}
