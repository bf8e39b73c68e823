using Engine.Scene;
using TestSupport;

namespace Utility.Tests;

// Test names read Subject_Condition_Expected.
public sealed class ActivationTests
{
    private static readonly List<string> s_calls = [];

    private sealed class Recorder : SceneBehaviour
    {
        public string Label = "";

        public bool HideSelfOnDisable;

        private void OnSceneEnable() => s_calls.Add(Label + ".enable");

        private void OnSceneDisable()
        {
            s_calls.Add(Label + ".disable");
            if (HideSelfOnDisable)
            {
                SceneObject.SetActive(false);
            }
        }
    }

    private static Recorder Add(SceneObject obj, string label, bool hideSelf = false)
    {
        var recorder = obj.AddComponent<Recorder>();
        recorder.Label = label;
        recorder.HideSelfOnDisable = hideSelf;
        return recorder;
    }

    [Fact]
    public void AncestorDeactivated_DisableStepHidesItsOwnObject_EachStepRunsOnceAndObjectStaysHidden()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        var middle = new SceneObject("middle");
        var leaf = new SceneObject("leaf");
        middle.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(middle.Transform);
        Add(middle, "m1", hideSelf: true);
        Add(middle, "m2");
        Add(leaf, "leaf");
        s_calls.Clear();

        root.SetActive(false);
        Assert.Equal(["m1.disable", "m2.disable", "leaf.disable"], s_calls);
        Assert.False(middle.ActiveSelf);
        Assert.True(leaf.ActiveSelf);

        s_calls.Clear();
        root.SetActive(true);
        Assert.Empty(s_calls);
        Assert.False(leaf.ActiveInHierarchy);

        middle.SetActive(true);
        Assert.Equal(["m1.enable", "m2.enable", "leaf.enable"], s_calls);
    }

    [Fact]
    public void ComponentDisabled_DisableStepHidesItsObject_OtherComponentsDisableOnce()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("obj");
        var first = Add(obj, "a", hideSelf: true);
        Add(obj, "b");
        s_calls.Clear();

        first.Enabled = false;
        Assert.Equal(["a.disable", "b.disable"], s_calls);
        Assert.False(obj.ActiveSelf);

        s_calls.Clear();
        obj.SetActive(true);
        Assert.Equal(["b.enable"], s_calls);
    }
}
