/*
 * Plays animation states on small scenes in a headless host and reads the result from the animated
 * objects. Each test builds its objects in the callback given to Host, which starts the scene,
 * then calls Play or SetBool and steps frames until the state should have reached a known point.
 * Between them the tests cover menu panels, tracks, doors, bars, overlays and walking, as well as
 * missing children and unknown state names.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform.Animation;

public class AnimationControllerTests
{
    /// <summary>
    /// Objects made in the callback are captured by the tests in locals, which are set by the time
    /// this returns. The fixed screen size gives the click test a known centre.
    /// </summary>
    private static HeadlessHost Host(Action<Scene> build)
    {
        var host = new HeadlessHost();
        host.SetScreenSize(1920, 1080);
        host.StartScene(build);
        return host;
    }

    [Fact]
    public void MenuOff_EndsAtAlphaZero_LeavesThePanelActive_AndLetsClicksThrough()
    {
        SceneObject panel = null!;
        AnimationController anim = null!;
        var clicks = 0;
        // The panel is created after the button and covers it. Both lie in the middle of the 1920
        // by 1080 screen, so a click at 960, 540 hits whichever of them takes it.
        var host = Host(s =>
        {
            var canvas = s.Create("canvas");
            canvas.Add<Canvas>();
            var below = canvas.Create("below");
            below.Add<UIRect>(r => r.Size = new Vector2(300, 150));
            below.Add<Image>();
            below.Add<Button>().OnClick(() => clicks++);
            panel = canvas.Create("panel");
            panel.Add<UIRect>(r => r.Size = new Vector2(800, 600));
            panel.Add<Image>();
            panel.Create("title").Add<TextLabel>(t => t.Text = "Paused");
            anim = panel.Add<AnimationController>(a => a.AddState(AnimStates.MenuOn()).AddState(AnimStates.MenuOff()));
        });
        anim.Play("Menu On");
        host.Run(0.5f);
        host.ClickAt(new Vector2(960, 540));
        Assert.Equal(0, clicks); // the open panel covers the button

        anim.Play("Menu Off");
        host.Run(0.5f);
        // The panel stays active after fading out, so it is the closed state, not a switched-off
        // object, that must let the click reach the button.
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, panel.Get<PanelGroup>()!.Alpha);
        Assert.Equal(new Vector2(0.8f, 0.8f), panel.Get<UIRect>()!.Scale);
        Assert.True(anim.IsFinished);
        host.ClickAt(new Vector2(960, 540));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void MenuStates_PlayWhileTheGameIsPaused()
    {
        SceneObject panel = null!;
        AnimationController anim = null!;
        var host = Host(s =>
        {
            panel = s.Create("panel");
            anim = panel.Add<AnimationController>(a => a.AddState(AnimStates.MenuOn()));
        });
        // With game time at a standstill the state can only finish if it runs on unscaled time.
        host.Engine.Time.TimeScale = 0f;
        anim.Play("Menu On");
        host.Run(0.5f);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(1f, panel.Get<Image>()?.Color.A ?? 1f);
    }

    /// <summary>
    /// The track runs from x = 0 to 10 in one second. At 0.5 s x is 5; at 1.5 s without a loop it
    /// stays at 10; at 1.25 s with a loop the time wraps to 0.25 s and x is 2.5.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 5f)]
    [InlineData(false, 1.5f, 10f)]  // held at the end
    [InlineData(true, 1.25f, 2.5f)] // wrapped
    public void Track_IsSampledLinearly_ClampedOrLooped(bool loop, float seconds, float expectedX)
    {
        SceneObject target = null!;
        AnimationController anim = null!;
        var host = Host(s =>
        {
            var root = s.Create("root");
            target = root.Create("arm").Create("hand");
            var state = new AnimState("move", 1f) { Loop = loop }
                .With(AnimTrack.Of(AnimProperty.LocalPosition, "arm/hand", (0f, Vector3.Zero), (1f, new Vector3(10, 0, 0))));
            anim = root.Add<AnimationController>(a => a.AddState(state));
        });
        host.FrameTime = 0.05f;
        anim.Play("move");
        // For 0.5 s this is 1 + 10 frames of 0.05 s; without the extra one the sample would lie a
        // frame too early. Rounding guards against a quotient just below a whole number.
        host.Step(1 + (int)MathF.Round(seconds / 0.05f)); // the first frame shows the start
        Assert.Equal(expectedX, target.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Door_SlidesFromItsRestPose_AndStaysOpen()
    {
        SceneObject door = null!;
        AnimationController anim = null!;
        var host = Host(s =>
        {
            var bus = s.Create("Bus 1");
            // The position differs from zero on purpose: the slide is an offset from this rest
            // pose, so z ends at -4 + 0.9 = -3.1. A track that wrote absolute positions would
            // fail.
            door = bus.Create("Door", new Vector3(1.2f, 1f, -4f));
            anim = bus.Add<AnimationController>(a => a.AddState(AnimStates.Door("Bus 1 Door", new Vector3(0, 0, 0.9f), new Vector3(0, 80, 0), path: "Door")));
        });
        anim.Play("Bus 1 Door");
        host.Run(2f);
        Assert.True(Vector3.Distance(new Vector3(1.2f, 1f, -3.1f), door.Transform.LocalPosition) < 1e-4f);
        Assert.Equal(80f, door.Transform.Yaw, 2);
    }

    [Fact]
    public void LoadingBar_FillsTheBarImage_OnGameTimeZeroToo()
    {
        Image bar = null!;
        AnimationController anim = null!;
        var host = Host(s =>
        {
            var screen = s.Create("loading");
            bar = screen.Create("bar").Add<Image>(i => i.FillMethod = FillMethod.Horizontal);
            anim = screen.Add<AnimationController>(a => a.AddState(AnimStates.LoadingBar(2f, path: "bar")));
        });
        host.Engine.Time.TimeScale = 0f;
        anim.Play("Loading Bar");
        host.Step();
        Assert.Equal(0f, bar.FillAmount);
        host.Run(1f);
        // One second of the two-second bar is about half. The range allows for the first frame,
        // which shows the start and adds no progress.
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        // Together 2.5 s have passed, more than the bar's length, so it must stand exactly at
        // full.
        host.Run(1.5f);
        Assert.Equal(1f, bar.FillAmount);
    }

    [Fact]
    public void OverlayOnAndOff_FadeTheOverlayImage()
    {
        Image overlay = null!;
        AnimationController anim = null!;
        var host = Host(s =>
        {
            var o = s.Create("blackOverlay");
            overlay = o.Add<Image>(i => i.Color = Color.Black.WithAlpha(0));
            anim = o.Add<AnimationController>(a => a.AddState(AnimStates.OverlayOn()).AddState(AnimStates.OverlayOff()));
        });
        anim.Play("Overlay On");
        host.Run(0.6f);
        Assert.Equal(1f, overlay.Color.A);
        // Red stays 0, so the fade changes the alpha and leaves the black colour alone.
        Assert.Equal(0f, overlay.Color.R);
        anim.Play("Overlay Off");
        host.Run(0.6f);
        Assert.Equal(0f, overlay.Color.A);
    }

    [Fact]
    public void BoolParameter_BoundToAState_PlaysIt()
    {
        AnimationController anim = null!;
        // BindBool names the parameter, then the state for true, then the state for false.
        var host = Host(s => anim = s.Create("passenger").Add<AnimationController>(a =>
            a.AddState(AnimStates.Walk()).AddState(AnimStates.Idle()).BindBool("walk", "walk", "idle")));
        anim.SetBool("walk", true);
        host.Step();
        Assert.Equal("walk", anim.CurrentState);
        Assert.True(anim.GetBool("walk"));
        anim.SetBool("walk", true); // no change: no restart
        // Setting the value it already has adds no entry to the history, so the walk cycle does
        // not start over.
        Assert.Single(anim.History);
        anim.SetBool("walk", false);
        // No step comes before this check: the state changes within SetBool itself.
        Assert.Equal("idle", anim.CurrentState);
    }

    [Fact]
    public void Walk_WithoutABodyPath_NeverMovesTheWalker()
    {
        SceneObject walker = null!;
        AnimationController anim = null!;
        var host = Host(s =>
        {
            walker = s.Create("walker", new Vector3(3, 0, 4));
            anim = walker.Add<AnimationController>(a => a.AddState(AnimStates.Walk()));
        });
        anim.Play("walk");
        for (var i = 0; i < 30; i++)
        {
            // Thirty moves of -0.1 take z from 4 to 1. A walk state that wrote the root's position
            // would undo them, and the walker would stay near its start.
            walker.Transform.LocalPosition += new Vector3(0, 0, -0.1f); // a navigation agent moving it
            host.Step();
        }
        Assert.True(Vector3.Distance(new Vector3(3, 0, 1), walker.Transform.LocalPosition) < 1e-4f);
        Assert.Equal("walk", anim.CurrentState);
        // The walk loops, so it is not finished however long it plays.
        Assert.False(anim.IsFinished);
    }

    [Fact]
    public void MissingChild_IsLoggedOnce_AndNothingThrows()
    {
        AnimationController anim = null!;
        // The object has no children, so the path "pump/handle" cannot be found.
        var host = Host(s => anim = s.Create("stop3").Add<AnimationController>(a => a.AddState(AnimStates.Slide("Gas Station", Vector3.UnitY, 1f, path: "pump/handle"))));
        anim.Play("Gas Station");
        // Ten frames are stepped to show that the missing path is reported once and not on each
        // frame.
        host.Step(10);
        Assert.Single(host.Log.Lines, l => l.Contains("pump/handle"));
        Assert.Equal(0, host.Engine.ErrorCount);
    }

    [Fact]
    public void UnknownState_IsLogged_AndKeepsTheCurrentOne()
    {
        AnimationController anim = null!;
        var host = Host(s => anim = s.Create("p").Add<AnimationController>(a => a.AddState(AnimStates.MenuOn())));
        anim.Play("Menu On");
        anim.Play("Nope");
        host.Step();
        Assert.Equal("Menu On", anim.CurrentState);
        // The history records the names asked for, known or not, while CurrentState changes only
        // for a known one.
        Assert.Equal(new[] { "Menu On", "Nope" }, anim.History);
        Assert.Contains(host.Log.Lines, l => l.Contains("'Nope'"));
    }
}
