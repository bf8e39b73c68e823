/*
 * Tests UI groups, the behaviours that Utility attaches to scene objects and tracks in two static
 * maps: objects to their groups, and parents to bound children. JournalGroup writes its calls to
 * the fixture's lists, as the test forms do, so the order of release and close steps can be
 * compared. Tests that create objects make a UIFormFixture first, because NewObject puts them in
 * the active scene, and they step the engine where a destroyed object must be gone.
 */
using Engine.Scene;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;

namespace Framework.Tests;

public class JournalGroup : UIGroupBase
{
    /// <summary>
    /// Tells groups of one type apart in the lists: Label "1" gives "JournalGroup1".
    /// </summary>
    public string Label = "";

    public override void OnUpdate() => UIFormFixture.Updates.Add(GetType().Name + Label);

    /// <summary>
    /// Written without type name or label, so the close test expects plain "OnClose".
    /// </summary>
    public override void OnClose(object? userData) => UIFormFixture.Journal.Add("OnClose");

    public override void DisposeSubUIGroup() => UIFormFixture.Journal.Add(GetType().Name + Label + ".DisposeSubUIGroup");

    public override void OnRelease() => UIFormFixture.Journal.Add(GetType().Name + Label + ".OnRelease");
}

public sealed class OtherGroup : JournalGroup
{
}

public sealed class UIGroupTests
{
    /// <summary>
    /// Parses a scene document with a single object and returns that root. The name goes into the
    /// JSON unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static SceneObject NewObject(string name) =>
        SceneFile.Instantiate(SceneFile.Parse($$"""{"objects":[{"name":"{{name}}","rect":true}]}""", name), SceneManager.ActiveScene, null)[0];

    [Fact]
    public void AddHotFixComponent_NotAGroupType_ReturnsNullAndAttachesNothing()
    {
        using var fixture = new UIFormFixture();
        var obj = NewObject("Holder");
        // A form is refused although it can be the parent in BindParent. A refusal is a null
        // result, not an exception.
        Assert.Null(Utility.AddHotFixComponent(obj, typeof(FormA), null));
        Assert.Null(Utility.AddHotFixComponent(obj, typeof(string), null));
        Assert.Empty(Utility.GetComponents(obj));
        Assert.IsType<OtherGroup>(Utility.AddHotFixComponent(obj, typeof(OtherGroup), null));
    }

    /// <summary>
    /// The group added first wins, and asking for JournalGroup finds an OtherGroup. An object
    /// without groups gives null.
    /// </summary>
    [Fact]
    public void GetComponent_TwoGroupsOfTheType_FirstIsReturnedSubclassesCount()
    {
        using var fixture = new UIFormFixture();
        var obj = NewObject("Holder");
        var first = Utility.AddHotFixComponent<OtherGroup>(obj, null);
        Utility.AddHotFixComponent<OtherGroup>(obj, null);
        Assert.Same(first, Utility.GetComponent<OtherGroup>(obj));
        Assert.Same(first, Utility.GetComponent<JournalGroup>(obj));
        Assert.Null(Utility.GetComponent<JournalGroup>(NewObject("Empty")));
    }

    [Fact]
    public void ReleaseInstance_ObjectWithoutGroups_IsNeitherReleasedNorDestroyed()
    {
        using var fixture = new UIFormFixture();
        var obj = NewObject("Plain");
        // Release works through an object's groups; with none attached, the object must survive
        // the following frame too.
        Utility.ReleaseInstance(obj);
        fixture.Engine.Step();
        Assert.True(obj.IsAlive);
    }

    [Fact]
    public void ReleaseAll_AfterwardsEveryObjectHasNoGroupsAndTheMapsAreEmpty()
    {
        using var fixture = new UIFormFixture();
        var a = NewObject("A");
        var b = NewObject("B");
        var parent = Utility.AddHotFixComponent<JournalGroup>(a, null);
        // Binds groups on two separate objects, so ReleaseAll has to clear the parent relation as
        // well as the object map.
        Utility.BindParent(parent, Utility.AddHotFixComponent<OtherGroup>(b, null));
        Utility.ReleaseAll();
        fixture.Engine.Step();
        Assert.Empty(Utility.GetComponents(a));
        Assert.Empty(Utility.GetComponents(b));
        Assert.Empty(Utility.SceneObjectUIGroups);
        Assert.Empty(Utility.BindRelationships);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
    }

    [Theory]
    [InlineData(UIFromStatus.None, "None")]
    [InlineData(UIFromStatus.Loading, "<color=yellow>Loading</color>")]
    [InlineData(UIFromStatus.Open, "<color=green>Open</color>")]
    [InlineData(UIFromStatus.Close, "<color=red>Close</color>")]
    public void GetStatusStr_EachStatus_GivesItsDisplayText(UIFromStatus status, string text) =>
        Assert.Equal(text, Utility.GetStatusStr(status));

    [Fact]
    public void GetStatusStr_Four_IsAnOutOfRangeErrorNamingTheArgument()
    {
        // An enum cast accepts any number, so the method itself must refuse values without a
        // display text.
        var exception = Assert.Throws<ArgumentOutOfRangeException>(() => Utility.GetStatusStr((UIFromStatus)4));
        Assert.Equal("uiFromStatus", exception.ParamName);
    }

    [Fact]
    public void FormRelease_BoundChildGroup_ReleasesTheChildObjectAndBothLeaveTheMaps()
    {
        using var fixture = new UIFormFixture();
        fixture.UI.Open<FormA>(OpenMode.Cover, null);
        fixture.Settle();
        var form = fixture.UI.Get<FormA>()!;
        var childObject = NewObject("Child");
        var child = Utility.AddHotFixComponent<JournalGroup>(childObject, null);
        // Here the parent is a form, so releasing it must also release the group on an object that
        // is not its child in the scene.
        Utility.BindParent(form, child);
        UIFormFixture.Journal.Clear();

        fixture.UI.Release<FormA>();
        fixture.Engine.Step();

        Assert.False(childObject.IsAlive);
        // The child's steps come first and the form's own OnDispose last, so a form can't count on
        // bound groups still being intact in OnDispose.
        Assert.Equal(["JournalGroup.DisposeSubUIGroup", "JournalGroup.OnRelease", "FormA.OnDispose"], UIFormFixture.Journal);
        Assert.False(Utility.BindRelationships.ContainsKey(form));
        Assert.False(Utility.SceneObjectUIGroups.ContainsKey(childObject));
    }

    /// <summary>
    /// The first release empties the list of dependencies, so the count stays at 1.
    /// DisposeSubUIGroup and OnRelease run again each time, so overrides must bear a repeated call.
    /// </summary>
    [Fact]
    public void Release_Twice_SecondFindsEmptyListsAndStillRunsTheSubGroupAndReleaseSteps()
    {
        using var fixture = new UIFormFixture();
        var group = Utility.AddHotFixComponent<JournalGroup>(NewObject("G"), null);
        var disposed = 0;
        group.AddDependency(new Disposable(() => disposed++));
        UIFormFixture.Journal.Clear();
        group.Release();
        group.Release();
        Assert.Equal(1, disposed);
        Assert.Equal(["JournalGroup.DisposeSubUIGroup", "JournalGroup.OnRelease", "JournalGroup.DisposeSubUIGroup", "JournalGroup.OnRelease"], UIFormFixture.Journal);
    }

    [Fact]
    public void GroupClose_WithCallback_CallbackRunsBeforeOnCloseAfterDeactivating()
    {
        using var fixture = new UIFormFixture();
        var obj = NewObject("G");
        var group = Utility.AddHotFixComponent<JournalGroup>(obj, null);
        UIFormFixture.Journal.Clear();
        // Fixes the order of a close: deactivate, run the callback, then OnClose. The callback
        // reads ActiveSelf to prove that the object is already off.
        group.Close(null, () => UIFormFixture.Journal.Add("callback, active " + obj.ActiveSelf));
        Assert.Equal(["callback, active False", "OnClose"], UIFormFixture.Journal);
        group.Open(null);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void DestroyedGroupObject_NoLongerUpdatesFromTheNextFrameOn()
    {
        using var fixture = new UIFormFixture();
        var obj = NewObject("G");
        Utility.AddHotFixComponent<JournalGroup>(obj, null).Label = "1";
        fixture.Engine.Step();
        Assert.Contains("JournalGroup1", UIFormFixture.Updates);
        EngineObject.Destroy(obj);
        fixture.Engine.Step();
        // The frame after Destroy may still hold an update, so the list is cleared only after it,
        // and the next two frames must add nothing.
        UIFormFixture.Updates.Clear();
        fixture.Engine.Step(2);
        Assert.DoesNotContain("JournalGroup1", UIFormFixture.Updates);
    }

    [Fact]
    public void UIObject_InitAndUpdateData_StoreTheValueThenRefresh()
    {
        using var fixture = new UIFormFixture();
        var item = NewObject("Item").AddComponent<CountLabel>();
        item.Init(3, null);
        item.UpdateData(5, "ignored");
        Assert.Equal(5, item.Value);
        // Proves that the value is stored before Refresh runs: in the other order the list would
        // be 0, 3.
        Assert.Equal([3, 5], item.Refreshed);
    }

    public sealed class CountLabel : UIObject<int>
    {
        public readonly List<int> Refreshed = [];

        public override void Refresh() => Refreshed.Add(Value);
    }

    /// <summary>
    /// Runs the action on each Dispose call without a guard, so the counter shows how often the
    /// group disposed it.
    /// </summary>
    private sealed class Disposable(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }
}
