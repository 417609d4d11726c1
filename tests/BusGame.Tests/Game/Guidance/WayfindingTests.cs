/*
 * Checks what the player is shown for finding the way: the next-turn cue, the Wayfinder figures it
 * is compared with, and the mini-map's zoom and marks. Tests on a real level build a GameRun and
 * call StartEngine before they look up the cue, map or wayfinder. Those that watch a drive hook
 * AfterFrame, collect faults as text while the host runs, and assert at the end that the list is
 * empty, so one failure reports several moments with their numbers. The zoom's behaviour at a
 * band's edge is tested apart, in a bare scene with one body and one map.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Guidance;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Guidance;

/// <summary>The next-turn cue and the mini-map's marks on the real levels, as the bus drives them.</summary>
[Collection("Scene")]
public class WayfindingTests
{
    /// <summary>
    /// Inactive objects are included, so the cue can be fetched while it is hidden and the test can
    /// judge Showing for itself.
    /// </summary>
    private static NextTurnCue CueOf(GameRun run) => run.Engine.FindObjectOfType<NextTurnCue>(includeInactive: true)!;
    private static Wayfinder WayfinderOf(GameRun run) => run.Engine.FindObjectOfType<Wayfinder>()!;
    /// <summary>
    /// The map must be on the panel's first child, whereas the marks are searched for throughout
    /// the panel.
    /// </summary>
    private static MiniMap MapOf(SceneObject panel) => panel.GetChild(0).Get<MiniMap>()!;
    private static MapMarks MarksOf(SceneObject panel) => panel.GetInChildren<MapMarks>(includeInactive: true)!;

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void TheCue_CountsDownToEachRealTurn_AndFlipsToTheNextOneOnceItIsTaken(int level, int turnsOnRoute)
    {
        using var run = GameRun.Driving(Modes.PickDrop, level);
        // Thirty frames to the second keep a long drive affordable: the 300 s limit below is at
        // most 9000 frames.
        run.Host.FrameTime = 1f / 30f;
        run.StartEngine();
        var cue = CueOf(run);
        var way = WayfinderOf(run);
        var turns = new List<RouteTurn>();
        var faults = new List<string>();
        // The distance to the current turn at the last judged frame. It is null just after the
        // turn changes, so the first distance to a new turn is never compared with the last one to
        // the old.
        float? last = null;
        var frames = 0;
        run.Host.AfterFrame += () =>
        {
            frames++;
            // Frames with the cue hidden, the bus off the route or no turn ahead are not judged,
            // and they leave the last distance as it was.
            if (!cue.Showing || way.OffRoute || way.NextTurn is not { } turn) return;
            if (turns.Count == 0 || turns[^1] != turn)
            {
                if (turns.Count > 0)
                {
                    // At is measured along the route, so it has to grow from one turn to the next;
                    // an equal or smaller value means that the guide jumped back.
                    if (turn.At <= turns[^1].At) faults.Add($"frame {frames}: back to a turn at {turn.At:0} m after the one at {turns[^1].At:0} m");
                    // The cue may move on only when the turn is as good as reached: a last
                    // distance of 2.5 m passes, 5 m is a fault. A null compares as false and adds
                    // nothing.
                    if (last > 3f) faults.Add($"frame {frames}: flipped on with {last:0.0} m still to go to the turn at {turns[^1].At:0} m");
                }
                turns.Add(turn);
                last = null;
            }
            var d = way.TurnDistance;
            // Half a metre of rise is tolerated between judged frames: from 12.0 m, 12.4 m passes
            // and 12.6 m is a fault.
            if (last is { } before && d > before + 0.5f) faults.Add($"frame {frames}: {d:0.0} m to the turn at {turn.At:0} m, up from {before:0.0}");
            last = d;
            // Words and arrow are compared with the turn only while TurnFirst holds; the countdown
            // above is checked either way.
            if (way.TurnFirst)
            {
                if (cue.distance.Text != NextTurnCue.Format(d)) faults.Add($"frame {frames}: the cue says '{cue.distance.Text}' for {d:0.0} m");
                var side = turn.Side == TurnSide.Left ? "left" : "right";
                if (cue.Arrow != side) faults.Add($"frame {frames}: the arrow shows '{cue.Arrow}' for a turn to the {side}");
            }
        };
        run.Drive(CityLevels.AutopilotPath(Modes.PickDrop, level), maxSeconds: 300f);
        Assert.True(run.Manager.winMenu.ActiveSelf, "the level was not finished");
        // An entry is added at each change of turn, so flickering back to an earlier one would
        // raise this count as well as leave a fault.
        Assert.Equal(turnsOnRoute, turns.Count);
        Assert.Contains(turns, t => t.Side == TurnSide.Left);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
    }

    [Fact]
    public void TheRoute_StaysOnTheMap_WhileBackingUp_OffTheRoute_AndAfterARespawn()
    {
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        run.Host.FrameTime = 1f / 30f;
        run.StartEngine();
        var panel = run.Manager.cityMap;
        var map = MapOf(panel);
        var marks = MarksOf(panel);
        var way = WayfinderOf(run);
        var line = run.Engine.FindObjectOfType<BusGame.drawPath>()!.lineRenderer!;
        var faults = new List<string>();
        // Judges one moment and labels its faults with it. With a view of 100 m, a route 70 m away
        // needs no arrow, but one 85 m away must have the rim pointing to it.
        void RouteOnMap(string when)
        {
            if (!line.Object.ActiveInHierarchy || line.PositionCount < 2) faults.Add($"{when}: the route line is gone");
            // The map shows the route, or its rim points to it.
            if (way.Guide!.Offset > map.ViewSize * 0.8f && !marks.RouteArrowShown) faults.Add($"{when}: the route is {way.Guide.Offset:0} m off a map {map.ViewSize:0} m across and nothing points to it");
            if (PanelGroup.EffectiveAlpha(panel) < 0.99f) faults.Add($"{when}: the map is hidden");
        }
        // A named function, unlike a bare lambda, can be taken off AfterFrame again; the later
        // stages call RouteOnMap themselves at chosen moments.
        void Backing() => RouteOnMap($"backing up at {run.Bus.Get<VehicleController>()!.ForwardSpeed:0.0} km/h");
        run.Host.AfterFrame += Backing;
        run.Host.Hold(Key.S, 6f);
        run.Host.AfterFrame -= Backing;
        // Without this the checks above could pass on a bus that had only braked to a stop.
        Assert.True(run.Bus.Get<VehicleController>()!.ForwardSpeed < -1f, "the bus did not back up");

        // Far off the route: the rim points back to it, and the cue does too.
        var off = way.Guide!.Nearest + new Vector3(0, 0, 0) + Vector3.Normalize(new Vector3(1, 0, 0.3f)) * 400f;
        // The spot is 400 m from the nearest point of the route, and 3 m higher so that the bus
        // comes down onto whatever is there. The half second gives the wayfinder frames in which
        // to notice.
        run.Bus.Transform.Position = off + Vector3.UnitY * 3f;
        run.Host.Run(0.5f);
        Assert.True(way.OffRoute);
        Assert.True(marks.RouteArrowShown, "nothing on the map points back to the route");
        Assert.Equal("to route", CueOf(run).Arrow);
        RouteOnMap("far off the route");

        run.Manager.RespawnBus();
        // Being within 10 m counts as back on the route; the further second lets the arrow and the
        // cue catch up before they are judged.
        Assert.True(run.Host.RunUntil(() => way.Guide!.Offset < 10f, 10f), $"the respawn left the bus {way.Guide!.Offset:0} m off the route");
        run.Host.Run(1f);
        RouteOnMap("after the respawn");
        Assert.False(marks.RouteArrowShown);
        Assert.NotEqual("to route", CueOf(run).Arrow);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(10)));
    }

    [Fact]
    public void TheNextStop_IsPinnedOnTheMap_OnTheRimWhileItIsBeyondIt()
    {
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        run.StartEngine();
        var marks = MarksOf(run.Manager.cityMap);
        var way = WayfinderOf(run);
        run.Host.Step(2);
        Assert.True(marks.PinShown);
        Assert.Equal(GoalKind.Stop, way.GoalKind);
        Assert.Equal(BusGame.Design.Levels.LevelKit.FirstTriggerName, way.Goal!.Name);
        // Tested as an equality, so it fails both ways: with a view of 100 m, a stop 95 m away
        // must be on the rim and one 85 m away must not.
        Assert.Equal(way.GoalDistance > MapOf(run.Manager.cityMap).ViewSize * 0.9f, marks.PinOnRim);
        // The detail joins the goal's name and its distance with two spaces, so the first piece is
        // the name alone.
        Assert.Equal("BUS STOP", CueOf(run).detail.Text.Split("  ")[0]);
    }

    [Fact]
    public void Parking_ShowsTheBayOnTheMapAndInTheCue()
    {
        using var run = GameRun.Driving(Modes.Parking, 0);
        run.StartEngine();
        run.Host.Step(2);
        var marks = MarksOf(run.Manager.cityMap);
        var way = WayfinderOf(run);
        var cue = CueOf(run);
        Assert.True(marks.PinShown);
        Assert.Equal(GoalKind.Bay, way.GoalKind);
        Assert.Same(marks.bayPin, marks.pin.Picture);
        Assert.True(cue.Showing);
        // The whole text is compared here, since for a bay the small line carries no distance.
        Assert.Equal("PARKING BAY", cue.detail.Text);
        // Single throws unless the search yields exactly one Finish, so the bay measured to cannot
        // be the wrong one.
        var bay = run.Engine.Scenes.Current.Roots.SelectMany(r => r.GetAllInChildren<Finish>()).Single().Object.Transform.Position;
        // Height is left out: the distance is taken over the ground, in X and Z, and may differ by
        // up to 1 m.
        Assert.Equal(Vector2.Distance(new Vector2(bay.X, bay.Z), new Vector2(run.Bus.Transform.Position.X, run.Bus.Transform.Position.Z)), way.GoalDistance, 1f);
    }

    [Fact]
    public void Highway_CountsDownToTheNextStopFromTheStart_WhereNoMapIs()
    {
        using var run = GameRun.Driving(Modes.Highway, 0);
        run.Host.FrameTime = 1f / 30f;
        run.StartEngine();
        run.Host.Step(2);
        var way = WayfinderOf(run);
        var cue = CueOf(run);
        Assert.False(run.Manager.cityMap.ActiveSelf || run.Manager.offroadMap.ActiveSelf);
        Assert.True(cue.Showing);
        Assert.Equal(GoalKind.Stop, way.GoalKind);
        // The goal and its distance are kept from before the bus moves, as the watch below must
        // end when the goal changes and the start distance is asserted last.
        var stop = way.Goal!;
        var first = way.GoalDistance;
        // With no map the cue takes the map's place at the top.
        Assert.True(cue.Object.Get<UIRect>()!.Position.Y < -100f);

        float? last = null;
        var faults = new List<string>();
        void Watch()
        {
            // Once the wayfinder turns to another goal its distance may leap up, which is no fault
            // of the countdown to this stop.
            if (!cue.Showing || way.Goal != stop) return;
            if (!cue.detail.Text.Contains("BUS STOP", StringComparison.Ordinal)) faults.Add($"the cue says '{cue.detail.Text}'");
            if (last is { } before && way.GoalDistance > before + 0.5f) faults.Add($"{way.GoalDistance:0.0} m to the stop, up from {before:0.0}");
            last = way.GoalDistance;
        }
        run.Host.AfterFrame += Watch;
        // The autopilot is added directly because GameRun.Drive waits for the win or fail menu,
        // while this test ends at the first stop, where the control buttons are hidden.
        var pilot = run.Bus.Add<Autopilot>(a =>
        {
            a.Path = HighwayLevels.AutopilotPath(0);
            a.CruiseSpeed = 60f;
        });
        Assert.True(run.Host.RunUntil(() => !run.Manager.controllerButtons.ActiveSelf, 90f), "the bus never reached the first stop");
        run.Host.AfterFrame -= Watch;
        Assert.True(first > 80f, $"the first stop was only {first:0} m away at the start");
        // Together with the check above this proves a real countdown, from over 80 m to under 20
        // m. If no frame was ever judged, last is null, the comparison is false and the test
        // fails.
        Assert.True(last < 20f, $"the cue's last word was {last:0} m to the stop");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(10)));
    }

    [Fact]
    public void TheMapsZoom_HoldsWithinASpeedBand_AsTheBusDrivesARealLevel()
    {
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        run.Host.FrameTime = 1f / 30f;
        run.StartEngine();
        var map = MapOf(run.Manager.cityMap);
        var body = run.Bus.Get<RigidBody>()!;
        var changes = new List<float>();
        var faults = new List<string>();
        var band = map.ZoomBand;
        float steadyFor = 0, time = 0, fastest = 0;
        run.Host.AfterFrame += () =>
        {
            time += run.Host.FrameTime;
            // Speed over the ground only, from metres a second to km/h: 10 m/s is 36 km/h.
            var kmh = new Vector2(body.Velocity.X, body.Velocity.Z).Length() * 3.6f;
            fastest = Math.Max(fastest, kmh);
            // Comes before the hidden-map check, so a change of band is timed even if it shows
            // while the map is hidden.
            if (map.ZoomBand != band)
            {
                changes.Add(time);
                band = map.ZoomBand;
                steadyFor = 0;
            }
            // A hidden map (a cut-scene has the screen) does not zoom; it is judged while it shows.
            if (!map.IsActiveAndEnabled) return;
            // Only frames with the map showing add up. The zoom has 3 s of them after a change to
            // glide to its band's size, and must then match it within a centimetre.
            steadyFor += run.Host.FrameTime;
            // Settled in a band, the zoom is that band's, whatever the speed does inside it.
            if (steadyFor > 3f && MathF.Abs(map.ViewSize - global::BusGame.Design.Driving.DrivingUi.MapZoomSizes[band]) > 0.01f)
                faults.Add($"{time:0.0} s: {map.ViewSize:0.0} m shown in band {band} at {kmh:0} km/h");
        };
        run.Drive(CityLevels.AutopilotPath(Modes.PickDrop, 0), maxSeconds: 120f, cruiseKmh: 40f);
        // These two assertions keep the test honest: a bus that crawled along in one band would
        // give the fault check nothing to find.
        Assert.True(fastest > 34f, $"the bus never went faster than {fastest:0} km/h");
        Assert.NotEmpty(changes);
        // Changes closer together than 1.4 s would mean the zoom is flickering about an edge.
        for (var i = 1; i < changes.Count; i++)
            Assert.True(changes[i] - changes[i - 1] > 1.4f, $"the zoom changed at {changes[i - 1]:0.0} s and again at {changes[i]:0.0} s");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
    }

    [Theory]
    [InlineData(new[] { 26f, 31f, 27f, 33f, 25f, 30f, 32f })]
    [InlineData(new[] { 57f, 61f, 55f, 63f, 56f, 60f })]
    public void ASpeedHoveringOnABandsEdge_KeepsOneZoom(float[] speeds)
    {
        // Both are assigned in the scene callback, which has to have run by the time the map is
        // given its target below.
        SceneObject bus = null!;
        MiniMap map = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            bus = s.Create("Bus");
            // Without gravity the body does not fall, and its movement comes from the velocity the
            // test sets.
            bus.Add<RigidBody>(rb => { rb.UseGravity = false; rb.Mass = 1000; });
            map = s.Create("Map").Add<MiniMap>(m => { m.ZoomSizes = global::BusGame.Design.Driving.DrivingUi.MapZoomSizes; m.ZoomSpeeds = global::BusGame.Design.Driving.DrivingUi.MapZoomSpeeds; });
        });
        map.Target = bus;
        var body = bus.Get<RigidBody>()!;
        // The first speed is set before any frame runs, so the band to be held is settled at that
        // speed; 26 km/h is about 7.2 m/s.
        body.Velocity = new Vector3(0, 0, -speeds[0] / 3.6f);
        host.Step(3);
        var size = map.ViewSize;
        // Each speed lasts a full second, long enough for a zoom without hysteresis to start
        // moving, and the size must stay exactly equal.
        foreach (var kmh in speeds)
        {
            body.Velocity = new Vector3(0, 0, -kmh / 3.6f);
            host.Run(1f);
            Assert.Equal(size, map.ViewSize);
        }
        // A real change of pace does move it, once.
        body.Velocity = new Vector3(0, 0, -(speeds.Max() + 25f) / 3.6f);
        // The pace is now 25 km/h above the fastest of the set, 58 km/h for the first and 88 km/h
        // for the second, and the map must show more ground.
        host.Run(4f);
        Assert.True(map.ViewSize > size);
    }

    public static readonly TheoryData<int, int, float> Sizes = BusGame.Tests.Game.Layout.ScaledMenuTests.Cases;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheCuesLongestWords_FitItsBox_AtEveryScale(int w, int h, float scale)
    {
        // Built without GameRun.Driving, which starts the scene at once: here the screen size has
        // to be set between the preferences and the start.
        using var run = new GameRun(prefs: s =>
        {
            BusGame.Prefs.InterfaceScale.Set(s, scale);
            BusGame.Prefs.SelectedMode.Set(s, Modes.PickDrop);
            BusGame.Prefs.SelectedLevel.Set(s, 0);
            BusGame.Prefs.FirstLaunch.Set(s, 0);
        });
        run.Host.SetScreenSize(w, h);
        BusGame.Design.GameScenes.StartAt(run.Engine, SceneIndex.Driving);
        run.Host.Run(1f);
        run.StartEngine();
        run.Host.Run(1f);
        var cue = CueOf(run);
        var faults = new List<string>();
        foreach (var (big, small) in new[] { ("1.2 km", "GAS STATION  1.2 km"), ("850 m", "LAST STOP  850 m"), ("135 m", "BACK TO ROUTE"), ("95 m", "PARKING BAY") })
        {
            // The cue writes its own words each frame: look at these in between.
            cue.Enabled = false;
            cue.distance.Text = big;
            cue.detail.Text = small;
            // One frame lets the layout take in the new words before their boxes are measured.
            run.Host.Step();
            faults.AddRange(BusGame.Tests.Game.Layout.ScreenLayout.Faults(run.Engine, cue.Object, small));
            cue.Enabled = true;
        }
        // A passenger's remark pops up beside the map: never over the cue.
        var remark = run.Manager.randomText.Object.Parent!;
        remark.SetActive(true);
        run.Manager.randomText.Text = "Could you drive a little slower, please?";
        run.Host.Step();
        // Two rectangles overlap only if they do so on both axes. The comparisons are strict, so
        // boxes that merely touch, one ending at 300 where the other begins, are no fault.
        var (a, b) = (UILayout.ScreenRect(cue.Object), UILayout.ScreenRect(remark));
        if (a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height)
            faults.Add($"the remark {b} lies over the cue {a}");
        Assert.True(faults.Count == 0, $"at {w}x{h}, {scale:0.##}x:\n" + string.Join("\n", faults));
    }
}
