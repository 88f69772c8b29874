/*
 * Covers the route from pointer, touch, key and gamepad input to UI handlers: which object is hit,
 * in what order its events arrive, and when a press turns into a drag. Tests build a UI with
 * UiBuilder, step once, send input, and read string logs kept by recording components or the state
 * of the control. Input sent through t.Host's pointer and touch methods is checked straight away,
 * while input set on t.Host.Input is seen after the next t.Step. The last tests cover alpha in the
 * draw list and a mouse that is also reported as a finger.
 */
using System.Numerics;
using Longhaul.Engine.UI;

namespace Longhaul.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The pointer id is part of the text, so the log shows which pointer acted as well as the
    /// order: the mouse appears as -1, fingers as their own number.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down" + e.PointerId);
        public void OnPointerUp(PointerEventData e) => Events.Add("up" + e.PointerId);
        public void OnPointerClick(PointerEventData e) => Events.Add("click" + e.PointerId);
    }

    private sealed class Dragger : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public Vector2 Moved;
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        /// <summary>
        /// Runs of drag events collapse into one entry, so the log does not depend on how many
        /// moves were sent; Moved still sums them all. Events[^1] throws on an empty list, so a
        /// drag that came before its begin would fail the test.
        /// </summary>
        public void OnDrag(PointerEventData e) { Moved += e.Delta; if (Events[^1] != "drag") Events.Add("drag"); }
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    [Fact]
    public void PointerEventsArriveInOrderAndOverGameObjectFollowsHits()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var img = ui.Image("Target", Place.Center(0, 0, 200, 200), null, Color.White, raycastTarget: true);
        var rec = img.GameObject.AddComponent<Recorder>();
        ui.Image("Decoration", Place.Center(300, 0, 200, 200), null, Color.White, raycastTarget: false);
        t.Step();
        // The middle of the decoration, which is drawn but is not a raycast target, so the pointer
        // counts as over nothing.
        t.Host.PointerMove(new Vector2(1260, 540));
        Assert.False(t.Context.Ui.Events.IsPointerOverGameObject());
        t.Host.Click(new Vector2(960, 540));
        Assert.True(t.Context.Ui.Events.IsPointerOverGameObject());
        t.Host.PointerMove(new Vector2(100, 100));
        // There is no exit until the mouse moves away, because it stays over the target after the
        // click.
        Assert.Equal(new[] { "enter", "down-1", "up-1", "click-1", "exit" }, rec.Events);
        Assert.False(t.Context.Ui.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void TwoFingersOnTwoControlsAreRoutedSeparately()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var left = ui.Image("Left", Place.Center(-400, 0, 200, 200), null, null, true).GameObject.AddComponent<Recorder>();
        var right = ui.Image("Right", Place.Center(400, 0, 200, 200), null, null, true).GameObject.AddComponent<Recorder>();
        t.Step();
        // The images are centred 400 to either side of x = 960, so these touches land in the
        // middle of each.
        t.Host.TouchDown(0, new Vector2(560, 540));
        t.Host.TouchDown(1, new Vector2(1360, 540));
        Assert.True(t.Context.Ui.Events.IsPointerOverGameObject(0));
        Assert.True(t.Context.Ui.Events.IsPointerOverGameObject(1));
        Assert.False(t.Context.Ui.Events.IsPointerOverGameObject(2));
        t.Host.TouchUp(1);
        t.Host.TouchUp(0);
        // Unlike the mouse, a lifted finger also leaves the control, so exit follows the click
        // with no further move.
        Assert.Equal(new[] { "enter", "down0", "up0", "click0", "exit" }, left.Events);
        Assert.Equal(new[] { "enter", "down1", "up1", "click1", "exit" }, right.Events);
        t.Step();
        Assert.False(t.Context.Ui.Events.IsPointerOverGameObject(0));
    }

    [Fact]
    public void ADragGoesToTheNearestDragHandlerOnlyAfterTheThreshold()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var panel = ui.Panel("Wheel", Place.Center(0, 0, 600, 600), Color.White);
        // The drag handler sits on the panel and the knob is its child, so a drag that starts on
        // the knob has to travel up the hierarchy to find it.
        var dragger = panel.Rect.GameObject.AddComponent<Dragger>();
        var knob = panel.Image("Knob", Place.Center(0, 0, 100, 100), null, null, true);
        var rec = knob.GameObject.AddComponent<Recorder>();
        var plain = ui.Image("Plain", Place.Center(700, 0, 200, 200), null, null, true).GameObject.AddComponent<Recorder>();
        t.Step();
        // A small wobble is still a click.
        t.Host.PointerDown(new Vector2(960, 540));
        // A move of 5 and 3 pixels, about 5.8 in all, stays under the drag threshold.
        t.Host.PointerMove(new Vector2(965, 543));
        t.Host.PointerUp();
        Assert.Empty(dragger.Events);
        Assert.Contains("click-1", rec.Events);
        // A real drag from the knob reaches the panel above it and cancels the knob's click.
        rec.Events.Clear();
        t.Host.Drag(new Vector2(960, 540), new Vector2(1060, 540), 4);
        Assert.Equal(new[] { "begin", "drag", "end" }, dragger.Events);
        // The whole 100 pixels arrive, so the travel that crossed the threshold is passed on and
        // not lost.
        Assert.Equal(100f, dragger.Moved.X, 2);
        Assert.DoesNotContain("click-1", rec.Events);
        Assert.Contains("up-1", rec.Events);
        // A control with no drag handler above it just sees its press; nobody gets a drag.
        t.Host.Drag(new Vector2(1660, 540), new Vector2(1700, 560), 4);
        // Still the three entries from the drag before, so this one did not reach the panel's
        // handler.
        Assert.Equal(3, dragger.Events.Count);
        // The pointer ends at (1700, 560), still inside the image, which spans x 1560 to 1760.
        // With no drag to cancel it, the click goes through.
        Assert.Equal(new[] { "enter", "down-1", "up-1", "click-1" }, plain.Events.GetRange(0, 4));
    }

    [Fact]
    public void PressButtonIsHeldByTouchKeyAndGamepadAndReleasedOnLiftOrLeave()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        // The control takes a keyboard key here and a gamepad button on the next line; touch, key,
        // button and mouse each have to hold it on their own.
        var gas = ui.PressButton("Gas", Place.BottomRight(-100, 100, 200, 300), null, KeyCode.W);
        gas.GamepadButton = GamepadButton.RightShoulder;
        t.Step();
        Assert.False(gas.IsPressed);
        var centre = t.Host.ScreenCenter("Canvas/Gas");

        t.Host.TouchDown(3, centre);
        Assert.True(gas.IsPressed);
        t.Step(5);
        Assert.True(gas.IsPressed);
        t.Host.TouchUp(3);
        Assert.False(gas.IsPressed);

        // A finger sliding off releases; coming back does not press again.
        t.Host.TouchDown(4, centre);
        t.Host.TouchMove(4, new Vector2(200, 200));
        Assert.False(gas.IsPressed);
        t.Host.TouchMove(4, centre);
        Assert.False(gas.IsPressed);
        // Lifts the finger that slid off, so the two-finger case starts with no touches left over.
        t.Host.TouchUp(4);

        // Two fingers: held until the last lifts.
        t.Host.TouchDown(0, centre);
        t.Host.TouchDown(1, centre + new Vector2(20, 20));
        t.Host.TouchUp(0);
        Assert.True(gas.IsPressed);
        t.Host.TouchUp(1);
        Assert.False(gas.IsPressed);

        // This sets only the raw input state, so the control notices it on the following step.
        t.Host.Input.KeyDown(KeyCode.W);
        t.Step();
        Assert.True(gas.IsPressed);
        // IsPressed covers every source, whereas IsPointerHeld stays false when a key does the
        // holding.
        Assert.False(gas.IsPointerHeld);
        t.Host.Input.KeyUp(KeyCode.W);
        t.Step();
        Assert.False(gas.IsPressed);

        t.Host.Input.SetButton(GamepadButton.RightShoulder, true);
        t.Step();
        Assert.True(gas.IsPressed);
        t.Host.Input.SetButton(GamepadButton.RightShoulder, false);
        t.Step();
        Assert.False(gas.IsPressed);

        // The mouse too, released when it leaves while still held.
        t.Host.PointerDown(centre);
        Assert.True(gas.IsPressed);
        t.Host.PointerMove(new Vector2(100, 100));
        Assert.False(gas.IsPressed);
        t.Host.PointerUp();
    }

    [Fact]
    public void HigherSortingOrderCanvasTakesTheHitAndHiddenOrBlockingGroupsDecide()
    {
        using var t = new TestHost();
        var low = UiBuilder.Canvas("Low", 0);
        var high = UiBuilder.Canvas("High", 10);
        int lowClicks = 0, highClicks = 0;
        // Built first on the higher canvas, so only sort order puts it on top.
        high.Button("B", Place.Center(0, 0, 300, 300), "High", () => highClicks++);
        var overlay = low.Panel("Overlay", Place.Fill(), null, null, group: true);
        low.Button("B", Place.Center(0, 0, 300, 300), "Low", () => lowClicks++);
        t.Step();
        t.Host.Click(new Vector2(960, 540));
        Assert.Equal((0, 1), (lowClicks, highClicks));

        var highGroup = GameObject.Find("High")!.AddComponent<CanvasGroup>();
        // With its group no longer blocking raycasts, the higher canvas lets the click through to
        // the button below it.
        highGroup.BlocksRaycasts = false;
        t.Host.Click(new Vector2(960, 540));
        Assert.Equal((1, 1), (lowClicks, highClicks));

        GameObject.Find("Low/B")!.SetActive(false);
        t.Host.Click(new Vector2(960, 540));
        // The overlay still fills the lower canvas, but it takes no hit, so with the button
        // inactive the click lands on nothing.
        Assert.Equal((1, 1), (lowClicks, highClicks));
        Assert.False(t.Context.Ui.Events.IsPointerOverGameObject());
        _ = overlay;
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesIntoTheDrawList()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var panel = ui.Panel("Panel", Place.Center(0, 0, 400, 400), new Color(1, 0, 0, 0.8f), null, group: true);
        var label = panel.Label("Label", Place.Fill(), "Hi");
        var group = panel.Rect.GameObject.GetComponent<CanvasGroup>()!;
        group.Alpha = 0.5f;
        t.Step();
        var list = t.Context.Ui.GetDrawList();
        Assert.Equal(2, list.Count);
        // The panel is drawn before its child: 0.8 × 0.5 = 0.4. The label starts from full alpha
        // and ends at 0.5.
        Assert.Equal(0.4f, list.Commands[0].Color.A, 4);
        Assert.Equal(0.5f, list.Commands[1].Color.A, 4);
        _ = label;
    }
}

public class MouseAsFingerTests
{
    [Fact]
    public void AWindowReportingTheMouseAlsoAsFingerZeroClicksOnce()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        int clicks = 0;
        ui.Button("B", Place.Center(0, 0, 200, 100), "B", () => clicks++);
        t.Step();
        var p = new System.Numerics.Vector2(960, 540);
        var input = t.Host.Input;
        // Mouse and finger go down in the same frame at the same point, then up together in a
        // later one. Handled as two pointers, they would click twice.
        input.MoveMouse(p);
        input.MouseDown();
        input.TouchDown(0, p);
        t.Step();
        input.MouseUp();
        input.TouchUp(0);
        t.Step();
        Assert.Equal(1, clicks);
        // The finger has gone but the mouse still rests on the button, so the default pointer
        // stays over it.
        Assert.True(t.Context.Ui.Events.IsPointerOverGameObject());
    }
}
