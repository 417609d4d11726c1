/*
 * Drives the UI with simulated pointer and key presses and checks which button reacts. Host builds
 * a scene at the canvas reference size, so reference and screen pixels coincide and Center can
 * serve both as a button position and as a pointer position. Pointer changes made through Input
 * take effect when the host steps; buttons then append their names to a shared log, which the
 * tests compare as a whole to catch missing, extra and misdirected clicks.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform.UI;

public class UISystemTests
{
    /// <summary>
    /// The middle of the 1920 x 1080 screen. A button of the size below placed here covers
    /// 810..1110 by 465..615.
    /// </summary>
    private static readonly Vector2 Center = new(960, 540);
    private static readonly Vector2 Size = new(300, 150);

    private static HeadlessHost Host(Action<Scene> build)
    {
        var host = new HeadlessHost();
        host.SetScreenSize(1920, 1080);
        host.StartScene(build);
        // One frame runs before the test acts, so the first simulated input meets a UI that has
        // already been updated once.
        host.Step();
        return host;
    }

    [Fact]
    public void Click_GoesToTheTopmostButton_Only()
    {
        var log = new List<string>();
        Button below = null!, above = null!;
        var host = Host(s =>
        {
            var c = UIFixture.Canvas(s);
            below = UIFixture.Button(c, "below", Center, Size, log);
            above = UIFixture.Button(c, "above", Center, Size, log); // later sibling draws on top
        });
        Assert.True(host.Click(above));
        // Both buttons share a centre, so this second click also lands on the upper one. That is
        // why the log holds "above" twice while the call reports false for the button it was asked
        // to click.
        Assert.False(host.Click(below)); // its centre is covered
        Assert.Equal(new[] { "above", "above" }, log);
    }

    [Fact]
    public void HigherSortOrderCanvas_TakesTheClick_EvenWhenMadeFirst()
    {
        var log = new List<string>();
        var host = Host(s =>
        {
            // The front canvas is made first on purpose: if later objects simply won, the back
            // button would take this click.
            UIFixture.Button(UIFixture.Canvas(s, "front", sortOrder: 10), "front", Center, Size, log);
            UIFixture.Button(UIFixture.Canvas(s, "back", sortOrder: 0), "back", Center, Size, log);
        });
        host.ClickAt(Center);
        Assert.Equal(new[] { "front" }, log);
    }

    [Theory]
    [InlineData(false, "below")]
    [InlineData(true, null)]
    public void PanelGroup_WithInputBlockingOff_LetsClicksThrough(bool blocks, string? clicked)
    {
        var log = new List<string>();
        var host = Host(s =>
        {
            var c = UIFixture.Canvas(s);
            UIFixture.Button(c, "below", Center, Size, log);
            var cover = UIFixture.Stretch(c, "cover");
            cover.Add<PanelGroup>(g => g.BlocksInput = blocks);
            cover.Add<Image>(i => i.Color = new Color(0, 0, 0, 0.5f));
            // This button spans -50..250 by 25..175, well away from the clicked centre. Only the
            // cover's image lies over the lower button there, so the outcome depends on
            // BlocksInput alone.
            UIFixture.Button(cover, "cover-button", new Vector2(100, 100), Size, log);
        });
        host.ClickAt(Center);
        Assert.Equal(clicked == null ? Array.Empty<string>() : new[] { clicked }, log);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    public void NonInteractableButton_IgnoresClicks_AndStillCoversWhatIsBelow(string disabledBy)
    {
        var log = new List<string>();
        Button top = null!;
        var host = Host(s =>
        {
            var c = UIFixture.Canvas(s);
            UIFixture.Button(c, "below", Center, Size, log);
            var holder = UIFixture.Stretch(c, "holder");
            // The same button is disabled either through its parent group or by its own flag. Both
            // ways must give the disabled tint and still keep the click from the button below.
            if (disabledBy == "group") holder.Add<PanelGroup>(g => g.Interactable = false);
            top = UIFixture.Button(holder, "top", Center, Size, log);
            if (disabledBy == "button") top.Interactable = false;
        });
        Assert.False(host.Click(top));
        Assert.Empty(log);
        Assert.Equal(top.DisabledColor, top.TintColor);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("transparent")]
    public void HiddenCover_LetsClicksThrough(string how)
    {
        var log = new List<string>();
        var host = Host(s =>
        {
            var c = UIFixture.Canvas(s);
            UIFixture.Button(c, "below", Center, Size, log);
            var cover = UIFixture.Stretch(c, "cover");
            cover.Add<Image>();
            UIFixture.Button(cover, "covered", Center, Size, log);
            // Deactivating the cover and fading its group to zero must have the same effect on
            // input: neither the image nor the button inside it may catch the click.
            if (how == "inactive") cover.SetActive(false);
            else cover.Add<PanelGroup>(g => g.Alpha = 0f);
        });
        host.ClickAt(Center);
        Assert.Equal(new[] { "below" }, log);
    }

    [Fact]
    public void ImageChild_OfAButton_PassesTheClickToTheButton()
    {
        var log = new List<string>();
        var host = Host(s =>
        {
            var b = UIFixture.Button(UIFixture.Canvas(s), "button", Center, Size, log);
            // The icon fills the button and is drawn over it, so it is the first thing under the
            // pointer. It has no click handler of its own, and the click has to reach the button
            // that is its parent.
            UIFixture.Stretch(b.Object, "icon").Add<Image>();
        });
        host.ClickAt(Center);
        Assert.Equal(new[] { "button" }, log);
    }

    [Fact]
    public void PressOnOneButton_ReleaseOnAnother_PressesNeither()
    {
        var log = new List<string>();
        var host = Host(s =>
        {
            var c = UIFixture.Canvas(s);
            UIFixture.Button(c, "a", new Vector2(400, 540), Size, log);
            UIFixture.Button(c, "b", new Vector2(1400, 540), Size, log);
        });
        host.Input.SetPointer(new Vector2(400, 540), true);
        host.Step();
        // The pointer moves while still down, in a frame of its own, so the release happens over a
        // button that never received the press. The two buttons span 250..550 and 1250..1550 and
        // do not overlap.
        host.Input.SetPointer(new Vector2(1400, 540), true);
        host.Step();
        host.Input.SetPointer(new Vector2(1400, 540), false);
        host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Pedal_IsHeld_WhileThePointerHoldsIt_AndNotAfterSlidingOff()
    {
        var log = new List<string>();
        Button pedal = null!;
        var host = Host(s => pedal = UIFixture.Button(UIFixture.Canvas(s), "gas", Center, Size, log));
        var heldFrames = 0;
        // The held state is sampled after each frame. Ten steps must give ten held frames, so the
        // hold begins in the very frame that handles the press.
        host.AfterFrame += () => { if (pedal.IsHeld) heldFrames++; };
        host.Input.SetPointer(Center, true);
        host.Step(10);
        Assert.Equal(10, heldFrames);
        Assert.Equal(pedal.PressedColor, pedal.TintColor);
        host.Input.SetPointer(new Vector2(10, 10), true); // slid off
        host.Step();
        Assert.False(pedal.IsHeld);
        host.Input.SetPointer(new Vector2(10, 10), false);
        host.Step();
        Assert.Empty(log); // released away from it: no click
    }

    [Fact]
    public void TapBetweenTwoFrames_StillClicks()
    {
        var log = new List<string>();
        var host = Host(s => UIFixture.Button(UIFixture.Canvas(s), "b", Center, Size, log));
        host.Input.SetPointer(Center, true);
        // Press and release both arrive before any step. Reading only the latest pointer state
        // would show it up, as before, so the transitions themselves must be kept until the frame
        // handles them.
        host.Input.SetPointer(Center, false);
        host.Step();
        Assert.Equal(new[] { "b" }, log);
    }

    [Fact]
    public void TwoTapsBetweenTwoFrames_ClickTwice()
    {
        var log = new List<string>();
        var host = Host(s => UIFixture.Button(UIFixture.Canvas(s), "b", Center, Size, log));
        for (var i = 0; i < 2; i++)
        {
            host.Input.SetPointer(Center, true);
            host.Input.SetPointer(Center, false);
        }
        // Two presses and two releases are waiting when this single frame runs. Each pair has to
        // count as its own click, not merge into one.
        host.Step();
        Assert.Equal(new[] { "b", "b" }, log);
    }

    [Fact]
    public void ReleaseAndPressAgainBetweenFrames_ClicksOnce_AndHoldsTheNewPress()
    {
        var log = new List<string>();
        Button b = null!;
        var host = Host(s => b = UIFixture.Button(UIFixture.Canvas(s), "b", Center, Size, log));
        host.Input.SetPointer(Center, true);
        host.Step();
        // The pointer is down at both frame ends, so comparing end states would show no change.
        // The release must still complete the first press as a click, and the second press must
        // leave the button held without clicking yet.
        host.Input.SetPointer(Center, false);
        host.Input.SetPointer(Center, true);
        host.Step();
        Assert.Equal(new[] { "b" }, log);
        Assert.True(b.IsHeld);
    }

    [Theory]
    [InlineData("shown", true)]
    [InlineData("covered", false)]
    [InlineData("faded out", false)]
    [InlineData("in a closed panel", false)]
    [InlineData("hidden", false)]
    public void PressFromKey_ReachesOnlyAButtonThePointerCouldClick(string how, bool pressed)
    {
        var log = new List<string>();
        var host = Host(s =>
        {
            var c = UIFixture.Canvas(s);
            var panel = UIFixture.Stretch(c, "panel");
            var b = UIFixture.Button(panel, "b", Center, Size, log);
            switch (how)
            {
                // The cover is a later sibling of the panel, so it draws over the button. The
                // other cases change the panel that holds the button, which shows that an
                // ancestor's state counts too.
                case "covered": UIFixture.Stretch(c, "cover").Add<Image>(); break;
                case "faded out": panel.Add<PanelGroup>(g => g.Alpha = 0f); break;
                case "in a closed panel": panel.Add<PanelGroup>(g => g.Interactable = false); break;
                case "hidden": panel.SetActive(false); break;
            }
        });
        var button = host.Engine.Scenes.Current.Find("canvas")!.FindDescendant("b")!.Get<Button>()!;
        var ui = host.Engine.GetSystem<UISystem>();
        // The query runs before the press and must give the same answer as the press itself. The
        // log then confirms that a refused press ran no handler.
        Assert.Equal(pressed, ui.CanReach(button));
        Assert.Equal(pressed, ui.PressFromKey(button));
        Assert.Equal(pressed ? new[] { "b" } : Array.Empty<string>(), log);
    }

    [Fact]
    public void ThrowingHandler_IsLogged_AndLaterHandlersStillRun()
    {
        var log = new List<string>();
        Button b = null!;
        var host = Host(s => b = UIFixture.Button(UIFixture.Canvas(s), "b", Center, Size, log));
        // This drops the fixture's own logging handler, so "second" can be the only entry. The
        // throwing handler is registered first, and the one after it must run all the same.
        b.ClearHandlers();
        b.OnClick(() => throw new InvalidOperationException("boom"));
        b.OnClick(() => log.Add("second"));
        Assert.True(host.Click(b));
        Assert.Equal(new[] { "second" }, log);
        Assert.Contains(host.Log.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void Button_CreatedInAHandler_IsClickableNextFrame()
    {
        var log = new List<string>();
        SceneObject canvas = null!;
        Button? spawned = null;
        var host = Host(s =>
        {
            canvas = UIFixture.Canvas(s);
            // The open button keeps its logging handler and gains one that adds a button during
            // click handling. The new button lies clear of it, 810..1110 against 50..350, so the
            // second click can only be meant for the new one.
            UIFixture.Button(canvas, "open", new Vector2(200, 200), Size, log).OnClick(() => spawned = UIFixture.Button(canvas, "new", Center, Size, log));
        });
        host.ClickAt(new Vector2(200, 200));
        Assert.NotNull(spawned);
        Assert.True(host.Click(spawned!));
    }
}
