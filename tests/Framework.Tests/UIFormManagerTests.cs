/*
 * Tests the form manager from outside, through UIComponent calls on a fresh UIFormFixture for each
 * test. Edge cases sit in a table: a row's Act runs the steps, usually clearing the journal after
 * set-up, and the theory then compares open list, switch chain and journal exactly. Separate tests
 * cover look-ups, failing templates, update order, messages, margins and the mask colour. A first
 * open needs frames to load its template, so Settle must run before its result is read; closing,
 * or reopening a form already made, shows at once.
 */
using Engine.Scene;
using Engine.UI;
using Tavik.Framework.Runtime.UI;

namespace Framework.Tests;

public sealed class UIFormManagerTests
{
    /// <summary>One edge case: steps on the manager, then the open list ("Type:sortingOrder", bottom first), the switch chain and the journal.</summary>
    public sealed record Case(string Name, Action<UIFormFixture> Act, string OpenList, string Chain, string[] Journal)
    {
        /// <summary>
        /// Gives the row's title alone; the text a record generates would list the delegate and the
        /// other members too.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The lambdas run later, inside the theory, so Journal.Clear() in a row drops the set-up
    /// entries of the running fixture only. The asserts within them check states that the final
    /// comparison can't see.
    /// </summary>
    private static readonly Case[] s_cases =
    [
        new("top switch, then close: the hidden form comes back with its own user data",
            f =>
            {
                f.UI.Open<FormA>(OpenMode.Cover, "a");
                f.Settle();
                f.UI.Open<FormB>(OpenMode.TopSwitch, "b");
                f.Settle();
                // FormA is hidden but remembered, which is what lets the close of FormB bring it
                // back.
                Assert.Equal("FormA", f.Chain());
                Journal.Clear();
                // FormB was opened with "b", yet FormA reopens with "a": the data comes from
                // FormA's own record, not from the form that closes.
                f.UI.Close<FormB>();
            },
            "FormA:0", "", ["FormB.OnClose", "FormA.OnReopen(a)"]),
        new("top switch chain A, B, C; opening A again cuts the chain and closes C without bringing B back",
            f =>
            {
                f.UI.Open<FormA>(OpenMode.Cover, "a");
                f.Settle();
                f.UI.Open<FormB>(OpenMode.TopSwitch, "b");
                f.Settle();
                f.UI.Open<FormC>(OpenMode.TopSwitch, "c");
                f.Settle();
                Assert.Equal("FormA FormB", f.Chain());
                Journal.Clear();
                // FormA is the first entry of the chain, so the chain is cut from there on and
                // FormB falls out without a journal entry. FormC, the open top, is the one closed.
                f.UI.Open<FormA>(OpenMode.TopSwitch, "again");
                // The mode of the first open stays although this call passed TopSwitch, while the
                // new user data does reach OnReopen.
                Assert.Equal(OpenMode.Cover, f.UI.UIFormsPool[typeof(FormA)].OpenMode);
            },
            "FormA:0", "", ["FormC.OnClose", "FormA.OnReopen(again)"]),
        new("close other keeps a locked form open below the new one",
            f =>
            {
                f.UI.Open<LockedForm>(OpenMode.Cover, null);
                f.UI.Open<FormA>(OpenMode.Cover, null);
                f.Settle();
                Journal.Clear();
                // The expected journal puts FormB.OnInit before FormA.OnClose: the others close
                // only once the new form's instance is ready, so the old form stays up during the
                // load. FormB sorts at 100 because LockedForm keeps 0.
                f.UI.Open<FormB>(OpenMode.CloseOther, "b");
                f.Settle();
            },
            "LockedForm:0 FormB:100", "", ["FormB.OnInit(b)", "FormA.OnClose", "FormB.OnOpen(b)"]),
        new("a locked top under top switch stays open, is not switched and is not appended twice",
            f =>
            {
                f.UI.Open<LockedForm>(OpenMode.Cover, null);
                f.Settle();
                // A locked top is not hidden, so nothing enters the chain. Closing FormB then has
                // nothing to bring back, and LockedForm must still be listed once.
                f.UI.Open<FormB>(OpenMode.TopSwitch, null);
                f.Settle();
                Assert.Equal("", f.Chain());
                Journal.Clear();
                f.UI.Close<FormB>();
            },
            "LockedForm:0", "", ["FormB.OnClose"]),
        new("two opens while loading: the first appends and opens, the second opens with its data and mode",
            f =>
            {
                f.UI.Open<FormA>(OpenMode.Cover, "first", form => Journal.Add("onOpen first"));
                // Joins the load already running instead of starting another: OnInit runs once,
                // with "first", and each open then runs its callback followed by OnOpen with its
                // own data. The second mode is stored, but FormA does not switch itself out, so
                // the chain stays empty.
                f.UI.Open<FormA>(OpenMode.TopSwitch, "second", form => Journal.Add("onOpen second"));
                f.Settle();
                Assert.Equal(OpenMode.TopSwitch, f.UI.UIFormsPool[typeof(FormA)].OpenMode);
            },
            "FormA:0", "", ["FormA.OnInit(first)", "onOpen first", "FormA.OnOpen(first)", "onOpen second", "FormA.OnOpen(second)"]),
        new("an open queued behind a load appends the form when it runs",
            f =>
            {
                f.UI.Load<FormA>("load", form => Journal.Add("onLoad " + form.Short));
                // The record is still loading for the Load above, so this open waits. It runs
                // after onLoad and must also move the form from stand-by to Root and put it in the
                // open list.
                f.UI.Open<FormA>(OpenMode.Cover, "open");
                f.Settle();
                Assert.Equal(UIFromStatus.Open, f.UI.UIFormsPool[typeof(FormA)].Status);
                Assert.Equal("Root", f.UI.Get<FormA>()!.Transform.Parent!.SceneObject.Name);
            },
            "FormA:0", "", ["FormA.OnInit(load)", "onLoad FormA", "FormA.OnOpen(open)"]),
        new("a load alone stays closed under the stand-by parent",
            f =>
            {
                f.UI.Load<FormA>(null, form => Journal.Add("onLoad"));
                f.Settle();
                var record = f.UI.UIFormsPool[typeof(FormA)];
                // A load ends in Close, not Open: the instance exists and has had OnInit, but is
                // not in the open list. Null user data adds no text, hence "FormA.OnInit()".
                Assert.Equal(UIFromStatus.Close, record.Status);
                Assert.Equal("StandBy", record.UIFormBase!.Transform.Parent!.SceneObject.Name);
            },
            "", "", ["FormA.OnInit()", "onLoad"]),
        new("close while loading: onClosed at once, the record is gone, a later open instantiates again",
            f =>
            {
                f.UI.Open<FormA>(OpenMode.Cover, "lost");
                // No instance exists yet, so the journal has onClosed but no FormA.OnClose.
                f.UI.Close<FormA>(onClosed: () => Journal.Add("onClosed"));
                Assert.False(f.UI.UIFormsPool.ContainsKey(typeof(FormA)));
                // A fixed number of steps, because Settle's condition already holds once the
                // record is gone. The frames give the abandoned load time to finish, so that a
                // stray instance would show up.
                f.Engine.Step(3);
                // Inactive objects count too, since a stray instance could sit below the inactive
                // stand-by parent.
                Assert.Empty(SceneObject.FindAll<Canvas>(includeInactive: true).Where(c => c.Name == "FormA"));
                f.UI.Open<FormA>(OpenMode.Cover, "again");
                f.Settle();
            },
            "FormA:0", "", ["onClosed", "FormA.OnInit(again)", "FormA.OnOpen(again)"]),
        new("three covers sort at 0, 100 and 200",
            f =>
            {
                f.UI.Open<FormA>(OpenMode.Cover, null);
                // Both loads are under way together, and the forms still sort in the order of the
                // calls: 0, then 100.
                f.UI.Open<FormB>(OpenMode.Cover, null);
                f.Settle();
                f.UI.Open<FormC>(OpenMode.Cover, null);
                f.Settle();
                Journal.Clear();
            },
            "FormA:0 FormB:100 FormC:200", "", []),
        new("closing a middle form leaves the others' orders as they were",
            f =>
            {
                f.UI.Open<FormA>(OpenMode.Cover, null);
                f.Settle();
                f.UI.Open<FormB>(OpenMode.Cover, null);
                f.Settle();
                f.UI.Open<FormC>(OpenMode.Cover, null);
                f.Settle();
                Journal.Clear();
                // FormC keeps 200 and is not moved down to 100, so a gap in the orders is normal
                // after a close.
                f.UI.Close<FormB>();
            },
            "FormA:0 FormC:200", "", ["FormB.OnClose"]),
        new("release while loading drops the record and nothing is made",
            f =>
            {
                f.UI.Open<FormA>(OpenMode.Cover, null, _ => Journal.Add("onOpen"));
                // Ends the load without any callback: neither onOpen nor OnDispose reaches the
                // journal, as no form was ever made.
                f.UI.Release<FormA>();
                f.Engine.Step(3);
                Assert.False(f.UI.UIFormsPool.ContainsKey(typeof(FormA)));
                Assert.Empty(SceneObject.FindAll<Canvas>(includeInactive: true).Where(c => c.Name == "FormA"));
            },
            "", "", []),
        new("a masked form on two others: the mask at 200, the form at 300",
            f =>
            {
                f.UI.Open<FormA>(OpenMode.Cover, null);
                f.Settle();
                f.UI.Open<FormB>(OpenMode.Cover, null);
                f.Settle();
                // The mask is an entry of its own in the open list. It takes 200, the next free
                // order, and pushes the form that needs it to 300.
                f.UI.Open<MaskedForm>(OpenMode.Cover, null);
                f.Settle();
                Assert.True(f.UI.MaskUIFormData!.UIFormBase!.SceneObject.ActiveSelf);
                Journal.Clear();
            },
            "FormA:0 FormB:100 MaskUIForm:200 MaskedForm:300", "", []),
        new("closing the top masked form moves the mask below the next masked form",
            f =>
            {
                f.UI.Open<FormA>(OpenMode.Cover, null);
                f.Settle();
                f.UI.Open<MaskedForm>(OpenMode.Cover, null);
                f.Settle();
                f.UI.Open<MaskedForm2>(OpenMode.Cover, null);
                f.Settle();
                // One mask serves all forms and lies directly below the topmost masked one, so
                // MaskedForm at 100 has none beneath it here.
                Assert.Equal("FormA:0 MaskedForm:100 MaskUIForm:200 MaskedForm2:300", f.OpenList());
                Journal.Clear();
                // The mask goes to 100 and MaskedForm rises from 100 to 200. Its order changes
                // without OnClose or OnOpen, as the journal holds only the entry of the form that
                // closed.
                f.UI.Close<MaskedForm2>();
            },
            "FormA:0 MaskUIForm:100 MaskedForm:200", "", ["MaskedForm2.OnClose"]),
        new("the mask leaves the list and hides when no open form needs it",
            f =>
            {
                f.UI.Open<FormA>(OpenMode.Cover, null);
                f.Settle();
                f.UI.Open<MaskedForm>(OpenMode.Cover, null);
                f.Settle();
                Journal.Clear();
                f.UI.Close<MaskedForm>();
                // The mask's instance is put away and not released: the record stays, hidden under
                // stand-by, ready for the next masked form.
                Assert.False(f.UI.MaskUIFormData!.UIFormBase!.SceneObject.ActiveSelf);
                Assert.Equal("StandBy", f.UI.MaskUIFormData.UIFormBase.Transform.Parent!.SceneObject.Name);
            },
            "FormA:0", "", ["MaskedForm.OnClose"]),
        new("close all clears the switch chain and brings nothing back",
            f =>
            {
                f.UI.Open<FormA>(OpenMode.Cover, null);
                f.Settle();
                f.UI.Open<FormB>(OpenMode.TopSwitch, null);
                f.Settle();
                Journal.Clear();
                // FormB closes, and FormA, already hidden in the chain, neither gets an OnClose
                // entry nor comes back.
                f.UI.CloseAll();
                // FormA's instance outlived CloseAll, so this open takes effect without Settle and
                // reports OnReopen with the new data, not OnInit.
                f.UI.Open<FormA>(OpenMode.Cover, "fresh");
            },
            "FormA:0", "", ["FormB.OnClose", "FormA.OnReopen(fresh)"]),
        new("close all leaves a locked form open unless locks are ignored",
            f =>
            {
                f.UI.Open<LockedForm>(OpenMode.Cover, null);
                f.UI.Open<FormA>(OpenMode.Cover, null);
                f.Settle();
                Journal.Clear();
                // Called without arguments, it respects locks, so only FormA reports a close.
                f.UI.CloseAll();
            },
            "LockedForm:0", "", ["FormA.OnClose"]),
        new("a locked form refuses an ordinary close but onClosed still runs",
            f =>
            {
                f.UI.Open<LockedForm>(OpenMode.Cover, null);
                f.Settle();
                Journal.Clear();
                // The callback runs although the form stays open, so onClosed is no proof that a
                // form has closed.
                f.UI.Close<LockedForm>(onClosed: () => Journal.Add("onClosed"));
            },
            "LockedForm:0", "", ["onClosed"]),
        new("release of an open form takes it out of the open list first",
            f =>
            {
                f.UI.Open<FormA>(OpenMode.Cover, null);
                f.UI.Open<FormB>(OpenMode.Cover, null);
                f.Settle();
                // Taken before the release, since the record that leads to the object is gone
                // afterwards.
                var objectA = f.UI.Get<FormA>()!.SceneObject;
                Journal.Clear();
                // An open form goes straight to OnDispose, with no OnClose before it. FormB keeps
                // its order of 100.
                f.UI.Release<FormA>();
                Assert.False(objectA.IsAlive);
                Assert.False(f.UI.UIFormsPool.ContainsKey(typeof(FormA)));
            },
            "FormB:100", "", ["FormA.OnDispose"]),
        new("release all keeps the mask and locked forms",
            f =>
            {
                f.UI.Open<LockedForm>(OpenMode.Cover, null);
                f.UI.Open<MaskedForm>(OpenMode.Cover, null);
                f.Settle();
                Journal.Clear();
                f.UI.ReleaseAll();
                // Compared as sets, because the order of the pool's keys is not part of the rule.
                // The mask's record stays, but the open list ends as "LockedForm:0" as no masked
                // form is left.
                Assert.Equal(new[] { typeof(MaskUIForm), typeof(LockedForm) }.ToHashSet(), f.UI.UIFormsPool.Keys.ToHashSet());
            },
            "LockedForm:0", "", ["MaskedForm.OnDispose"]),
        new("opening an open form warns and only calls back",
            f =>
            {
                f.Engine.Expect("界面已经被打开");
                f.UI.Open<FormA>(OpenMode.Cover, null);
                f.Settle();
                Journal.Clear();
                // The callback runs within this call, and "twice" reaches neither OnOpen nor
                // OnReopen.
                f.UI.Open<FormA>(OpenMode.Cover, "twice", form => Journal.Add("onOpen"));
            },
            "FormA:0", "", ["onOpen"]),
        new("the template name attribute feeds the key; the object is named after both",
            f =>
            {
                f.UI.Open<NamedForm>(OpenMode.Cover, null);
                f.Settle();
                // The type name comes first and the template name follows in brackets. Nothing
                // named NamedForm is in the catalog, so a load by type name would fail.
                Assert.Equal("NamedForm(Renamed)", f.UI.Get<NamedForm>()!.SceneObject.Name);
                Journal.Clear();
            },
            "NamedForm:0", "", []),
    ];

    public static TheoryData<Case> Cases => [.. s_cases];

    private static List<string> Journal => UIFormFixture.Journal;

    /// <summary>
    /// Nothing settles after Act, so a row that opens a form not yet made must call Settle itself.
    /// The three comparisons are exact: an extra journal entry fails the row as surely as a missing
    /// one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void FormManager_EdgeCase_LeavesTheExpectedStack(Case scenario)
    {
        using var fixture = new UIFormFixture();
        scenario.Act(fixture);
        Assert.Equal(scenario.OpenList, fixture.OpenList());
        Assert.Equal(scenario.Chain, fixture.Chain());
        Assert.Equal(scenario.Journal, Journal);
    }

    /// <summary>
    /// Look-up goes by exact type: an open DerivedForm does not answer for BaseForm, unlike the
    /// group look-up in Utility, where subclasses count. FormKey is the full type name, not the
    /// template's path.
    /// </summary>
    [Fact]
    public void Get_BaseTypeOfTheOpenForm_IsNullExactTypeIsFound()
    {
        using var fixture = new UIFormFixture();
        fixture.UI.Open<DerivedForm>(OpenMode.Cover, null);
        fixture.Settle();
        Assert.Null(fixture.UI.Get<BaseForm>());
        Assert.False(fixture.UI.Has<BaseForm>());
        Assert.NotNull(fixture.UI.Get<DerivedForm>());
        Assert.Equal("Framework.Tests.DerivedForm", fixture.UI.Get<DerivedForm>()!.FormKey);
    }

    /// <summary>
    /// One template brings a GraphicRaycaster and the other has none, yet both forms must end with
    /// exactly one: the manager adds it only where it is missing. OverrideSorting is needed because
    /// the forms lie below the root's canvas and would otherwise not sort by their own orders.
    /// </summary>
    [Fact]
    public void Open_TemplateWithHitTest_GetsNoSecondOneAndEveryFormSortsOnItsOwn()
    {
        using var fixture = new UIFormFixture();
        fixture.UI.Open<RaycasterForm>(OpenMode.Cover, null);
        fixture.UI.Open<FormA>(OpenMode.Cover, null);
        fixture.Settle();
        Assert.Single(fixture.UI.Get<RaycasterForm>()!.SceneObject.GetComponents<GraphicRaycaster>());
        Assert.Single(fixture.UI.Get<FormA>()!.SceneObject.GetComponents<GraphicRaycaster>());
        Assert.All(fixture.UI.GetAll(), f => Assert.True(f.Canvas!.OverrideSorting));
    }

    /// <summary>
    /// The rows fail at different stages: no catalog entry, unreadable content, no canvas, and an
    /// exception from InstallField. All must end alike, with one error, no record and no callback.
    /// </summary>
    [Theory]
    [InlineData(typeof(MissingForm), "Assets/Template/UIForms/MissingForm.template")]
    [InlineData(typeof(BrokenForm), "Assets/Template/UIForms/BrokenForm.template")]
    [InlineData(typeof(NoCanvasForm), "Assets/Template/UIForms/NoCanvasForm.template")]
    [InlineData(typeof(ThrowingForm), "Assets/Template/UIForms/ThrowingForm.template")]
    public void Open_UnusableTemplate_OneErrorNamingKeyAndTypeRecordDroppedNoCallbackLaterOpenRetries(Type formType, string key)
    {
        using var fixture = new UIFormFixture();
        var error = $"The form {formType.FullName} could not be loaded from '{key}'";
        fixture.Engine.Expect(error);
        fixture.Engine.Expect("Asset operation '" + key + "' failed");
        fixture.Engine.Expect($"The form {formType.FullName} from '{key}' failed in its set-up");
        var called = 0;
        fixture.UI.Open(formType, OpenMode.Cover, null, _ => called++);
        fixture.Settle();

        // Counts only messages that start with the form error, so the other expected messages
        // don't disturb the count.
        Assert.Single(fixture.Engine.Logs.Entries, e => e.Message.StartsWith(error, StringComparison.Ordinal));
        Assert.False(fixture.UI.UIFormsPool.ContainsKey(formType));
        Assert.Equal(0, called);
        // Empty for ThrowingForm as well: its set-up fails before OnInit writes its entry, and the
        // failed instance goes without OnDispose.
        Assert.Empty(Journal);
        // Searches for Image, as the "NoCanvas" object has no Canvas to be found by. These are the
        // root names of the two templates that can be instantiated before they fail.
        Assert.Empty(SceneObject.FindAll<Image>(includeInactive: true).Where(i => i.Name is "NoCanvas" or "ThrowingForm"));

        fixture.UI.Open(formType, OpenMode.Cover, null, _ => called++);
        fixture.Settle();
        // A second error proves that the second open tried the load again instead of remembering
        // the failure.
        Assert.Equal(2, fixture.Engine.Logs.Entries.Count(e => e.Message.StartsWith(error, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The overload that takes a Type has no generic constraint to lean on, so the check happens at
    /// run time, in the call itself and before any frame runs.
    /// </summary>
    [Fact]
    public void Open_NotAFormType_IsRefusedAtTheCall()
    {
        using var fixture = new UIFormFixture();
        var exception = Assert.Throws<ArgumentException>(() => fixture.UI.Open(typeof(string), OpenMode.Cover, null, null));
        Assert.Contains("UIFormBase", exception.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Update_OpenForms_RunTopFirstFromTheFrameworkHook()
    {
        using var fixture = new UIFormFixture();
        fixture.UI.Open<FormA>(OpenMode.Cover, null);
        fixture.Settle();
        fixture.UI.Open<FormB>(OpenMode.Cover, null);
        fixture.Settle();
        // The frames spent in Settle have already added updates; clearing leaves those of exactly
        // one step. FormB, at order 100, must come before FormA at 0.
        UIFormFixture.Updates.Clear();
        fixture.Engine.Step();
        Assert.Equal(["FormB", "FormA"], UIFormFixture.Updates);
    }

    /// <summary>
    /// Registrations are not merged: the same receiver added twice gets the value 2 twice. Each
    /// removal takes away one entry, so 3 arrives once and 4 not at all, which gives 2, 2, 3.
    /// Sending to a key without receivers, before or after, must not throw.
    /// </summary>
    [Fact]
    public void MessageBus_KeyWithoutReceivers_SendDoesNothingRemovedKeyStays()
    {
        using var fixture = new UIFormFixture();
        var received = new List<object?>();
        MessageReceiver receiver = received.Add;
        fixture.UI.SendUIMessage("none", 1);
        fixture.UI.RegisterUIMessageReceiver("k", receiver);
        fixture.UI.RegisterUIMessageReceiver("k", receiver);
        // Goes through CoreMain to show that it reaches the same receivers as the fixture's
        // component.
        Tavik.Framework.Runtime.CoreMain.SendUIMessage("k", 2);
        fixture.UI.RemoveUIMessageReceiver("k", receiver);
        fixture.UI.SendUIMessage("k", 3);
        fixture.UI.RemoveUIMessageReceiver("k", receiver);
        fixture.UI.SendUIMessage("k", 4);
        Assert.Equal([2, 2, 3], received);
    }

    [Fact]
    public void FormReceivers_ReleaseOfTheForm_RemovesThemFromTheBus()
    {
        using var fixture = new UIFormFixture();
        fixture.UI.Open<FormA>(OpenMode.Cover, null);
        fixture.Settle();
        var received = 0;
        // Registered through the form and not on the component, which is what lets the form's
        // release remove it. Only the first send is counted.
        fixture.UI.Get<FormA>()!.RegisterUIMessageReceiver("score", _ => received++);
        fixture.UI.SendUIMessage("score", null);
        fixture.UI.Close<FormA>();
        fixture.UI.Release<FormA>();
        fixture.UI.SendUIMessage("score", null);
        Assert.Equal(1, received);
    }

    [Fact]
    public void SetRectMargin_InsetsRootAndStandBy()
    {
        using var fixture = new UIFormFixture();
        fixture.UI.SetRectMargin(top: 10, bottom: 20, left: 30, right: 40);
        foreach (var parent in new[] { fixture.Config.Root!, fixture.Config.StandBy! })
        {
            var rect = (RectTransform)parent;
            // OffsetMin is (left, bottom), hence (30, 20). OffsetMax is measured from the upper
            // right corner, so right and top turn negative: (-40, -10).
            Assert.Equal(new Engine.Mathematics.Vec2(30, 20), rect.OffsetMin);
            Assert.Equal(new Engine.Mathematics.Vec2(-40, -10), rect.OffsetMax);
        }
    }

    [Fact]
    public void MaskForm_SetColor_ChangesTheTemplatesBackground()
    {
        using var fixture = new UIFormFixture();
        var mask = (MaskUIForm)fixture.UI.MaskUIFormData!.UIFormBase!;
        mask.SetColor(new Engine.Mathematics.Colour(0.1f, 0.2f, 0.3f, 0.4f), rayCast: false);
        // Shows that the reference in the template led to the child Image, so the colour set above
        // landed there and not on a new object.
        Assert.Equal("Background", mask.Background!.Name);
        Assert.Equal(new Engine.Mathematics.Colour(0.1f, 0.2f, 0.3f, 0.4f), mask.Background.Color);
        Assert.False(mask.Background.RaycastTarget);
        Assert.True(mask.Lock);
    }
}
