/*
 * Tests which button a click reaches, when a button ignores it, and how UiEvent calls its
 * listeners. Most tests build buttons on a canvas through the UiFixture helpers, step once, then
 * send pointer input by window position or by object path and compare counters raised by the
 * listeners. Positions are relative to the canvas centre, which lies at window point (960, 540).
 */
using System.Numerics;
using Longhaul.Engine.UI;
using static Longhaul.Engine.Tests.UI.UiFixture;

namespace Longhaul.Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void ClickOnOverlappingButtonsReachesOnlyTheTopOne()
    {
        using var t = new TestHost();
        var canvas = MakeCanvas();
        // This one spans x 810 to 1110 and the next 860 to 1160. The click at 985 falls in both,
        // the one at 820 only in this one.
        var below = MakeButton("Below", canvas.Transform, Vector2.Zero, new Vector2(300, 100));
        var above = MakeButton("Above", canvas.Transform, new Vector2(50, 0), new Vector2(300, 100));
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);
        t.Step();
        // The middle of the overlap: both rectangles contain it, the later sibling draws on top.
        t.Host.Click(new Vector2(960 + 25, 540));
        Assert.Equal(1, aboveClicks);
        Assert.Equal(0, belowClicks);
        // Only the lower one covers its own left end.
        t.Host.Click(new Vector2(960 - 140, 540));
        Assert.Equal(1, aboveClicks);
        Assert.Equal(1, belowClicks);
    }

    [Fact]
    public void DisabledButtonAndNonInteractableGroupIgnoreClicks()
    {
        using var t = new TestHost();
        var canvas = MakeCanvas();
        var panel = Centered("Panel", canvas.Transform, Vector2.Zero, new Vector2(800, 600));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var a = MakeButton("A", panel, new Vector2(-200, 0), new Vector2(200, 100));
        var b = MakeButton("B", panel, new Vector2(200, 0), new Vector2(200, 100));
        int ac = 0, bc = 0;
        a.OnClick.AddListener(() => ac++);
        b.OnClick.AddListener(() => bc++);
        t.Step();
        // Changed after the frame step, and the click that follows must already respect it without
        // another step.
        a.Interactable = false;
        t.Host.Click("Canvas/Panel/A");
        t.Host.Click("Canvas/Panel/B");
        Assert.Equal((0, 1), (ac, bc));
        Assert.Equal(SelectionState.Disabled, a.CurrentState);
        // B's own flag stays true here; the group on its parent panel is enough to disable it.
        group.Interactable = false;
        t.Host.Click("Canvas/Panel/B");
        Assert.Equal((0, 1), (ac, bc));
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        // The disabled tint reaches the graphic, the colour the game wrote stays as it was.
        var img = b.GetComponent<Image>()!;
        Assert.Equal(Color.White, img.Color);
        Assert.Equal(ColorBlock.Default.DisabledColor, img.Tint);
        group.Interactable = true;
        a.Interactable = true;
        t.Host.Click("Canvas/Panel/A");
        t.Host.Click("Canvas/Panel/B");
        // Both buttons gain one click over (0, 1), so clearing the group and the flag restores
        // them fully and the ignored clicks were not saved up.
        Assert.Equal((1, 2), (ac, bc));
    }

    [Fact]
    public void ReplacingListenersLeavesExactlyOneCalledOnce()
    {
        using var t = new TestHost();
        var canvas = MakeCanvas();
        var b = MakeButton("B", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        var calls = new List<string>();
        b.OnClick.AddListener(() => calls.Add("old1"));
        b.OnClick.AddListener(() => calls.Add("old2"));
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => calls.Add("new"));
        t.Step();
        t.Host.Click("Canvas/B");
        Assert.Equal(new[] { "new" }, calls);
        Assert.Equal(1, b.OnClick.ListenerCount);
        // Invoke is the game's own "press the button" path: same listeners, once.
        b.OnClick.Invoke();
        Assert.Equal(new[] { "new", "new" }, calls);
    }

    [Fact]
    public void RemoveListenerTakesOutOnlyThatDelegateAndListenersMayChangeDuringInvoke()
    {
        var ev = new UiEvent();
        int a = 0, c = 0;
        Action la = () => a++;
        // Declared before it is assigned because the lambda refers to its own variable in order to
        // remove itself.
        Action lc = null!;
        lc = () => { c++; ev.RemoveListener(lc); };
        ev.AddListener(la);
        ev.AddListener(lc);
        // The first call raises both counters and lc removes itself while the event is being
        // raised; the second reaches la alone, giving (2, 1).
        ev.Invoke();
        ev.Invoke();
        Assert.Equal((2, 1), (a, c));
        ev.RemoveListener(la);
        ev.Invoke();
        Assert.Equal(2, a);
    }

    [Fact]
    public void PressOutsideThenReleaseOverButtonIsNoClick()
    {
        using var t = new TestHost();
        var canvas = MakeCanvas();
        var b = MakeButton("B", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        int n = 0;
        b.OnClick.AddListener(() => n++);
        t.Step();
        // The button covers x 860 to 1060 and y 490 to 590, so (100, 100) is well outside it.
        t.Host.PointerDown(new Vector2(100, 100));
        t.Host.PointerUp("Canvas/B");
        Assert.Equal(0, n);
        // The opposite order: a press that starts on the button but ends elsewhere must not count
        // either.
        t.Host.PointerDown("Canvas/B");
        t.Host.PointerUp(new Vector2(100, 100));
        Assert.Equal(0, n);
    }
}
