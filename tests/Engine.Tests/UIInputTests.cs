/*
 * Drives UI widgets with scripted pointer input and checks the events, values and drawing that
 * result. A test builds its objects, schedules input for coming frame numbers counted from
 * NextFrame, then steps the engine far enough for those frames to run. Pointer positions are
 * screen pixels with y growing downwards, whereas rectangles are placed with y growing upwards.
 * Listeners append to local lists, so both the order and the number of events are checked. The
 * Button helper supplies the clickable object for most click tests.
 */
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class UIInputTests
{
    /// <summary>
    /// The middle of the fixture's default 1280 by 720 screen. A fixture of another size would need
    /// another point.
    /// </summary>
    private static readonly Vec2 s_centre = new(640f, 360f);

    /// <summary>
    /// Both buttons cover the same pixels, so just one of them may receive the click. The cases
    /// change one thing at a time from the first row, where the upper canvas wins with order 200
    /// against 100.
    /// </summary>
    [Theory]
    // Two buttons over the screen centre on two canvases; the "upper" one's canvas order and flags vary.
    [InlineData(200, 100, true, true, true, "upper")]
    [InlineData(100, 200, true, true, true, "lower")]
    [InlineData(100, 100, true, true, true, "upper")] // equal orders: the later enabled canvas is on top
    [InlineData(200, 100, false, true, true, "lower")] // not a raycast target: the pointer passes through
    [InlineData(200, 100, true, false, true, "lower")] // a group that does not block raycasts
    [InlineData(200, 100, true, true, false, "none")] // a non-interactable group still blocks, and its button stays quiet
    public void Click_OverlappingCanvases_ReachesTheTopmostHitButton(int upperOrder, int lowerOrder, bool upperRaycast, bool upperBlocks, bool upperInteractable, string expected)
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        var lowerCanvas = ui.Canvas("Lower", lowerOrder);
        var upperCanvas = ui.Canvas("Upper", upperOrder);
        Button(lowerCanvas, "lower", clicks);
        var upper = Button(upperCanvas, "upper", clicks);
        upper.GetComponent<Image>()!.RaycastTarget = upperRaycast;
        // The group sits on the canvas object, above the button, so its flags have to reach the
        // button through the hierarchy.
        var group = upperCanvas.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = upperBlocks;
        group.Interactable = upperInteractable;

        // A scripted click is a press followed by a release in a later frame, which is why several
        // frames are stepped before the list is read.
        ui.Host.Script.Click(ui.NextFrame, s_centre);
        ui.Engine.Step(3);

        Assert.Equal(expected == "none" ? [] : new[] { expected }, clicks);
    }

    [Fact]
    public void Click_ReleasedOutsideThePressedButton_DoesNotClick()
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        var canvas = ui.Canvas("Canvas");
        Button(canvas, "button", clicks);
        var frame = ui.NextFrame;
        // The button spans x 540 to 740 and y 320 to 400, so the release at (10,10) is outside it.
        // The full click two frames later shows that the abandoned press leaves the button usable.
        ui.Host.Script.Press(frame, s_centre).Release(frame + 1, new Vec2(10f, 10f)).Click(frame + 3, s_centre);

        ui.Engine.Step(2);
        Assert.Empty(clicks);
        ui.Engine.Step(3);
        Assert.Equal(["button"], clicks);
    }

    [Fact]
    public void Click_ListenerThrows_IsLoggedAndTheOtherListenersStillRun()
    {
        using var ui = new UIFixture();
        ui.Engine.Expect("listener failed on purpose");
        var clicks = new List<string>();
        var canvas = ui.Canvas("Canvas");
        // The helper has already added the listener that records "first", so the throwing listener
        // runs between two recording ones. Only if the exception is caught per listener does
        // "third" appear.
        var button = Button(canvas, "first", clicks).GetComponent<Button>()!;
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener failed on purpose"));
        button.OnClick.AddListener(() => clicks.Add("third"));

        ui.Host.Script.Click(ui.NextFrame, s_centre);
        ui.Engine.Step(3);

        Assert.Equal(["first", "third"], clicks);
        Assert.Contains(ui.Engine.Logs.Entries, e => e.Level == Logging.LogLevel.Error && e.Message.Contains("listener failed on purpose", StringComparison.Ordinal));

        // With the listeners gone the same click must add nothing, so the count stays at the two
        // entries from before.
        button.OnClick.RemoveAllListeners();
        ui.Host.Script.Click(ui.NextFrame, s_centre);
        ui.Engine.Step(3);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void QueueClick_NamedObject_GoesThroughHitTestingToWhatLiesOnTop()
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        var canvas = ui.Canvas("Dialog");
        Button(canvas, "Confirm", clicks);

        // The path only chooses where to click. The event then goes to whatever hit testing finds
        // there, as the covered case below shows.
        ui.Engine.Runtime.UserInterface.Events.QueueClick("Dialog/Confirm");
        ui.Engine.Step(2);
        Assert.Equal(["Confirm"], clicks);

        // A cover drawn over the button takes the click instead.
        var cover = ui.Canvas("Cover", sortingOrder: 10);
        // Anchors from zero to one with a zero size stretch the shade over its whole canvas, and
        // order 10 puts it above the dialog's default of 0.
        UIFixture.Rect("Shade", cover, Vec2.Zero, Vec2.One, new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero).AddComponent<Image>();
        ui.Engine.Runtime.UserInterface.Events.QueueClick("Dialog/Confirm");
        ui.Engine.Step(2);
        // The list still holds the single entry from the first click, so the covered button was
        // not reached.
        Assert.Equal(["Confirm"], clicks);

        ui.Engine.Expect("No active object 'Dialog/Missing' to click.");
        ui.Engine.Runtime.UserInterface.Events.QueueClick("Dialog/Missing");
        ui.Engine.Step(2);
        // A path that matches nothing is reported in the log and removed from the queue, so it is
        // not retried in later frames.
        Assert.False(ui.Engine.Runtime.UserInterface.Events.HasQueuedClicks);
    }

    [Fact]
    public void EventTrigger_PressMoveRelease_SendsTheKindsInOrderWithTheirNumbers()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var target = UIFixture.Centred("Target", canvas, Vec2.Zero, new Vec2(200f, 200f));
        target.AddComponent<Image>();
        var trigger = target.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // Subscribing to the whole enumeration makes the exact comparison below fail on an extra
        // event as well as on a missing one. The loop variable is new in each pass, so each
        // listener reports its own kind.
        foreach (var kind in Enum.GetValues<EventTriggerType>())
        {
            trigger.Add(kind, _ => seen.Add($"{(int)kind}:{kind}"));
        }
        var frame = ui.NextFrame;
        // The 30-pixel move stays inside the target, whose half width is 100, so the release is
        // also a drop on that same target. The scroll comes after the drag has ended, and the move
        // to (5,5) leaves the target and yields the exit.
        ui.Host.Script.MoveTo(frame, s_centre).Press(frame + 1, s_centre).MoveTo(frame + 2, s_centre + new Vec2(30f, 0f))
            .Release(frame + 3, s_centre + new Vec2(30f, 0f)).Scroll(frame + 4, s_centre, new Vec2(0f, 1f)).MoveTo(frame + 5, new Vec2(5f, 5f));

        ui.Engine.Step(6);

        Assert.Equal(
            ["0:PointerEnter", "2:PointerDown", "12:InitializePotentialDrag", "13:BeginDrag", "5:Drag", "3:PointerUp", "6:Drop", "14:EndDrag", "7:Scroll", "1:PointerExit"],
            seen);
    }

    [Fact]
    public void Toggles_InAGroupWithoutSwitchOff_KeepExactlyOneOn()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var group = canvas.AddComponent<ToggleGroup>();
        var toggles = new Toggle[2];
        for (var i = 0; i < 2; i++)
        {
            // The offsets are -100 and 100, which puts the centres at x 540 and 740. At 100 pixels
            // wide the toggles do not overlap, so a click at 740 hits only the second.
            var obj = UIFixture.Centred("T" + i, canvas, new Vec2(i * 200f - 100f, 0f), new Vec2(100f, 100f));
            obj.AddComponent<Image>();
            toggles[i] = obj.AddComponent<Toggle>();
            toggles[i].IsOn = i == 0;
            toggles[i].Group = group;
        }
        var frame = ui.NextFrame;
        // The first click moves the selection to the second toggle and must turn the first off.
        // The second click lands on the toggle that is already on, which must stay on because the
        // group may not become empty.
        ui.Host.Script.Click(frame, new Vec2(740f, 360f)).Click(frame + 2, new Vec2(740f, 360f));

        ui.Engine.Step(2);
        Assert.Equal([false, true], toggles.Select(t => t.IsOn));
        ui.Engine.Step(2);
        Assert.Equal([false, true], toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void ScrollView_DragAndWheel_MoveTheContentWithinBoundsAndClipIt()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var view = UIFixture.Rect("View", canvas, Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(100f, 100f), new Vec2(200f, 200f));
        view.AddComponent<Image>().Color = Colour.Black;
        // The content hangs from the view's top left and is 600 high in a view of 200, so it can
        // scroll by 400 at most.
        var content = UIFixture.Rect("Content", view, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(0f, 1f), Vec2.Zero, new Vec2(200f, 600f));
        content.AddComponent<Image>();
        var badge = UIFixture.Centred("Badge", content, Vec2.Zero, new Vec2(10f, 10f)).AddComponent<Image>();
        badge.Maskable = false;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)content.Transform;
        scroll.Horizontal = false;

        ui.Engine.Step();
        // The commands are the view, its content and the badge, parents first. The content is
        // clipped to the view's screen rectangle, y 720 - 300 = 420; the view itself and the
        // non-maskable badge are not clipped.
        Assert.Null(ui.Commands[0].Clip);
        Assert.Equal(new Render.RenderRect(100f, 420f, 200f, 200f), ui.Commands[1].Clip);
        Assert.Null(ui.Commands[2].Clip);
        // A vertical position of 1 means the top of the content and 0 its end.
        Assert.Equal(1f, scroll.NormalizedPosition.Y);

        // Drag up by 150 pixels: the content follows; then the wheel pulls it far past its end, where it stops.
        var frame = ui.NextFrame;
        var start = new Vec2(200f, 520f);
        // The distance counts from the press point, so the first 20 pixels are part of the 150.
        // The last point, y 370, is above the view's top edge at 420: a drag goes on after the
        // pointer has left the view.
        ui.Host.Script.Press(frame, start).MoveTo(frame + 1, start - new Vec2(0f, 20f)).MoveTo(frame + 2, start - new Vec2(0f, 150f)).Release(frame + 3, start - new Vec2(0f, 150f));
        ui.Engine.Step(4);
        Assert.Equal(150f, ((RectTransform)content.Transform).AnchoredPosition.Y);

        ui.Host.Script.Scroll(ui.NextFrame, start, new Vec2(0f, -100f));
        ui.Engine.Step();
        Assert.Equal(400f, ((RectTransform)content.Transform).AnchoredPosition.Y);
        Assert.Equal(0f, scroll.NormalizedPosition.Y);
    }

    [Fact]
    public void Slider_PressAndDrag_SetsTheValueAtThePointerAndMovesTheFill()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var track = UIFixture.Rect("Track", canvas, Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(100f, 100f), new Vec2(200f, 20f));
        track.AddComponent<Image>();
        var fill = UIFixture.Rect("Fill", track, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero, Vec2.Zero);
        fill.AddComponent<Image>().RaycastTarget = false;
        var slider = track.AddComponent<Slider>();
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        slider.FillRect = (RectTransform)fill.Transform;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        var frame = ui.NextFrame;
        // The track runs from x 100 to 300. At 160 the share is 60 / 200 = 0.3, so the value is 3;
        // at 260 it is 8; at 900 it is held at the maximum of 10. The release at the same point
        // raises no further change.
        ui.Host.Script.Press(frame, new Vec2(160f, 610f)).MoveTo(frame + 1, new Vec2(260f, 610f)).MoveTo(frame + 2, new Vec2(900f, 610f)).Release(frame + 3, new Vec2(900f, 610f));

        ui.Engine.Step(4);

        Assert.Equal([3f, 8f, 10f], values);
        Assert.Equal(new Render.RenderRect(100f, 600f, 200f, 20f), ui.Commands[1].Rect);
        // Setting the value from code must move the fill too: 5 of 10 gives half of the 200-pixel
        // track.
        slider.Value = 5f;
        ui.Engine.Step();
        Assert.Equal(new Render.RenderRect(100f, 600f, 100f, 20f), ui.Commands[1].Rect);
    }

    [Fact]
    public void Button_HoverPressAndDisable_TintItsGraphicByState()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var button = Button(canvas, "button", []).GetComponent<Button>()!;
        button.Colors = new ColorBlock { HighlightedColor = new Colour(0.5f, 0.5f, 0.5f, 1f), PressedColor = new Colour(0.25f, 0.25f, 0.25f, 1f), DisabledColor = new Colour(1f, 1f, 1f, 0.5f) };
        var frame = ui.NextFrame;
        // The frames run idle, hover, press and release. The pointer is still over the button
        // after the release, so the tint returns to the highlight, not to normal.
        ui.Host.Script.MoveTo(frame + 1, s_centre).Press(frame + 2, s_centre).Release(frame + 3, s_centre);
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            ui.Engine.Step();
            seen.Add(ui.Commands[0].Colour.R);
        }
        button.Interactable = false;
        ui.Engine.Step();

        Assert.Equal([1f, 0.5f, 0.25f, 0.5f], seen);
        // The disabled tint wins although the pointer still hovers. Its red equals the normal
        // tint's, so the whole colour is compared to catch the alpha of 0.5.
        Assert.Equal(new Colour(1f, 1f, 1f, 0.5f), ui.Commands[0].Colour);
    }

    /// <summary>
    /// The 200 by 80 button is centred on its canvas and so lies under s_centre. Its Image gives
    /// the pointer something to hit, and a click appends the button's name to the caller's list.
    /// </summary>
    private static SceneObject Button(SceneObject canvas, string name, List<string> clicks)
    {
        var obj = UIFixture.Centred(name, canvas, Vec2.Zero, new Vec2(200f, 80f));
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
        return obj;
    }
}
