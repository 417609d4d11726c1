/*
 * Runs small scripts, systems and stores in a headless engine and checks when the engine calls
 * them, how scenes and objects end, and how sequences, delayed calls and the clock behave. Most
 * helpers append short strings to a list shared with the test, so the order of the list is the
 * order of the calls. A test builds a scene, steps frames by count or by seconds, and compares the
 * list or the engine's log. The sequences and delayed calls are tied to the script that started
 * them, so many tests end or hide its object to see them stop.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform;

public class EngineLifecycleTests
{
    private sealed class Recorder : Script
    {
        /// <summary>
        /// Has to be filled in by the callback given to Add, which runs before OnCreate; OnCreate
        /// already writes to the list.
        /// </summary>
        public List<string> Events = null!;
        public string Label = "";
        protected internal override void OnCreate() => Events.Add(Label + ":create");
        protected internal override void OnEnable() => Events.Add(Label + ":enable");
        protected internal override void OnStart() => Events.Add(Label + ":start");
        protected internal override void OnUpdate() => Events.Add(Label + ":update");
        protected internal override void OnLateUpdate() => Events.Add(Label + ":late");
        protected internal override void OnDisable() => Events.Add(Label + ":disable");
        protected internal override void OnDestroy() => Events.Add(Label + ":destroy");
    }

    private sealed class SeqScript : Script
    {
        public List<string> Events = null!;
        public IEnumerator<Wait?> Run(string label, Wait wait)
        {
            Events.Add(label + ":begin");
            // The part before this yield runs inside StartSequence itself, so ":begin" is recorded
            // without a frame, while ":end" needs the wait to run out in a later one.
            yield return wait;
            Events.Add(label + ":end");
        }
    }

    [Fact]
    public void Frame_RunsSteps_InOrder_AndStartBeforeFirstUpdate()
    {
        var events = new List<string>();
        var host = new HeadlessHost().StartScene(s => s.Create("a").Add<Recorder>(r => { r.Events = events; r.Label = "a"; }));
        // Create and enable happen while the scene is being built; start is held back until the
        // first frame.
        Assert.Equal(new[] { "a:create", "a:enable" }, events);
        host.Step();
        Assert.Equal(new[] { "a:create", "a:enable", "a:start", "a:update", "a:late" }, events);
        host.Step();
        // Skips the five entries checked above, which leaves the second frame alone: start does
        // not come again.
        Assert.Equal(new[] { "a:update", "a:late" }, events.Skip(5));
    }

    [Fact]
    public void InactiveObject_IsCreatedOnlyWhenActivated()
    {
        var events = new List<string>();
        SceneObject level = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            level = s.Create("level");
            level.SetActive(false);
            // The child is active itself but sits under an inactive parent, and that alone must
            // hold back its OnCreate.
            level.Create("child").Add<Recorder>(r => { r.Events = events; r.Label = "c"; });
        });
        host.Step(3);
        Assert.Empty(events);
        level.SetActive(true);
        // Activation runs create and enable inside SetActive, before any frame; start still waits
        // for the next step.
        Assert.Equal(new[] { "c:create", "c:enable" }, events);
        host.Step();
        Assert.Contains("c:start", events);
        level.SetActive(false);
        Assert.Equal("c:disable", events[^1]);
    }

    [Fact]
    public void SceneLoad_EndsOldScene_AtEndOfFrame_KeptAliveSurvives()
    {
        var events = new List<string>();
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(1, "One", s =>
        {
            s.Create("old").Add<Recorder>(r => { r.Events = events; r.Label = "old"; });
            var keep = s.Create("keep");
            keep.Add<Recorder>(r => { r.Events = events; r.Label = "keep"; });
            // Moves this object out of reach of the scene change, so "keep" and "old" start out
            // alike and differ only in this call.
            s.Engine.KeepAlive(keep);
        });
        host.Engine.Scenes.Register(2, "Two", s => s.Create("new").Add<Recorder>(r => { r.Events = events; r.Label = "new"; }));
        host.Start(1);
        host.Step();
        events.Clear();
        host.Engine.Scenes.Load(2);
        Assert.Equal(1, host.Engine.Scenes.CurrentIndex); // not yet
        host.Step();
        Assert.Equal(2, host.Engine.Scenes.CurrentIndex);
        Assert.Equal("Two", host.Engine.Scenes.CurrentName);
        Assert.Contains("old:destroy", events);
        Assert.DoesNotContain("keep:destroy", events);
        // The kept script's late update is recorded before the old scene is taken down, which
        // shows that the load waits until the frame's script steps are over.
        Assert.True(events.IndexOf("keep:late") < events.IndexOf("old:disable"));
        // Nothing but the new scene's create and enable may follow the old script's destroy: the
        // old scene ends before the new one is built, and "new:start" belongs to the next frame.
        Assert.Equal(new[] { "new:create", "new:enable" }, events.Skip(events.IndexOf("old:destroy") + 1));
        events.Clear();
        host.Step();
        Assert.Contains("keep:update", events);
        Assert.Contains("new:start", events);
        Assert.NotNull(host.Engine.Find("keep"));
        Assert.Null(host.Engine.Find("old"));
    }

    [Fact]
    public void GameWait_StandsStillAtTimeScaleZero_RealWaitRunsOn()
    {
        var events = new List<string>();
        SeqScript s = null!;
        var host = new HeadlessHost().StartScene(sc => s = sc.Create("s").Add<SeqScript>(x => x.Events = events));
        host.Step();
        host.Engine.Time.TimeScale = 0;
        s.StartSequence(s.Run("game", Wait.Game(1f)));
        s.StartSequence(s.Run("real", Wait.Real(1f)));
        // Two real seconds pass at time scale 0, enough for the one-second real wait, while the
        // game wait has used up nothing.
        host.Run(2f);
        Assert.Contains("real:end", events);
        Assert.DoesNotContain("game:end", events);
        host.Engine.Time.TimeScale = 1;
        // Game time since the wait began is now 0.9 of the 1 second needed; the further 0.2 below
        // brings it to 1.1 and ends it. Had the two frozen seconds counted, it would end here.
        host.Run(0.9f);
        Assert.DoesNotContain("game:end", events);
        host.Run(0.2f);
        Assert.Contains("game:end", events);
    }

    [Fact]
    public void Sequence_StopsWithItsObject()
    {
        var events = new List<string>();
        SeqScript s = null!;
        var host = new HeadlessHost().StartScene(sc => s = sc.Create("s").Add<SeqScript>(x => x.Events = events));
        host.Step();
        var seq = s.StartSequence(s.Run("a", Wait.Game(0.5f)));
        s.Object.SetActive(false);
        Assert.False(seq.IsRunning);
        // Activating the object again does not bring the first sequence back; "a:end" stays
        // missing from the final list.
        s.Object.SetActive(true);
        var seq2 = s.StartSequence(s.Run("b", Wait.Game(0.5f)));
        s.Object.Destroy();
        host.Run(1f);
        Assert.False(seq2.IsRunning);
        // Both begin entries come from StartSequence. The one-second run is longer than both
        // 0.5-second waits, so a sequence that outlived its stop would have added an end entry.
        Assert.Equal(new[] { "a:begin", "b:begin" }, events);
    }

    private sealed class Thrower : Script
    {
        public int Updates;
        protected internal override void OnUpdate()
        {
            // Counts before throwing, so the test can see that the engine calls the script again
            // in the next frame despite the error.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void ThrowingScript_IsLogged_AndFrameGoesOn()
    {
        var events = new List<string>();
        Thrower t = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            t = s.Create("bad").Add<Thrower>();
            // Created after the throwing script, so its updates show that one script's error does
            // not cut off the scripts that follow.
            s.Create("good").Add<Recorder>(r => { r.Events = events; r.Label = "g"; });
        });
        host.Step(2);
        Assert.Equal(2, t.Updates);
        Assert.Equal(2, events.Count(e => e == "g:update"));
        Assert.True(host.Log.Contains("Error in bad (Thrower) during update: InvalidOperationException: boom"));
    }

    [Fact]
    public void FindWithTag_ReturnsFirstActive()
    {
        var host = new HeadlessHost().StartScene(s =>
        {
            var a = s.Create("a"); a.Tag = "Reset Point"; a.SetActive(false);
            var b = s.Create("b"); b.Create("b1").Tag = "Reset Point";
        });
        // "a" comes first but is inactive, so it is passed over. The match is a child of "b", so
        // the search has to go below the roots.
        Assert.Equal("b1", host.Engine.FindWithTag("Reset Point")!.Name);
        Assert.Null(host.Engine.FindWithTag("Nothing"));
    }

    [Fact]
    public void Template_SpawnsFreshCopyAtPose()
    {
        var template = new Template("Bus 1", s =>
        {
            var root = s.Create("Bus 1");
            root.Create("Door").Tag = "Door";
            return root;
        });
        var host = new HeadlessHost().StartScene(_ => { });
        // Spawned twice from one template: the two results must be different objects, and the
        // first must take the given position and a yaw that reads back as 90 degrees.
        var a = template.Spawn(host.Engine, new System.Numerics.Vector3(1, 2, 3), Rot.Yaw(90));
        var b = template.Spawn(host.Engine, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(90f, a.Transform.Yaw, 3);
        Assert.Same(template, a.SourceTemplate);
        Assert.Equal("Door", a.GetChild(0).Tag);
    }

    // ---------------------------------------------------------------- order of one frame

    private sealed class OrderSystem : EngineSystem
    {
        public List<string> Events = null!;
        protected internal override void BeforeUpdate() => Events.Add("physics");
        protected internal override void AfterLateUpdate() => Events.Add("systems-late");
        protected internal override void OnSceneUnloaded(Scene scene) => Events.Add("unloaded:" + scene.Name);
    }

    private sealed class RecordingStore : MemoryPreferenceStore
    {
        public List<string> Events = null!;
        public override void Flush()
        {
            // Records before calling the base, so the entry marks the moment the engine asks for
            // the flush.
            Events.Add("flush");
            base.Flush();
        }
    }

    private sealed class FrameScript : Script
    {
        public List<string> Events = null!;
        public bool LoadOnUpdate;
        protected internal override void OnCreate()
        {
            Events.Add("create");
            // The sequence runs to its first yield at once and records nothing there, so its first
            // "sequence" entry falls in the first frame, after update.
            StartSequence(Ticks());
            // A delay of zero still does not run inside Invoke: "delayed" is missing after the
            // scene start and appears in the first frame, after the sequence.
            Invoke(() => Events.Add("delayed"), 0f);
        }
        protected internal override void OnEnable() => Events.Add("enable");
        protected internal override void OnStart() => Events.Add("start");
        protected internal override void OnUpdate()
        {
            Events.Add("update");
            // Only asks for the load; the rest of the frame still runs with this script before its
            // scene is taken down.
            if (LoadOnUpdate) Scenes.Load(2);
        }
        protected internal override void OnLateUpdate() => Events.Add("late");
        protected internal override void OnDisable() => Events.Add("disable");
        protected internal override void OnDestroy() => Events.Add("destroy");

        private IEnumerator<Wait?> Ticks()
        {
            while (true)
            {
                yield return null;
                Events.Add("sequence");
            }
        }
    }

    [Fact]
    public void Frame_RunsEveryStepInTheDesignedOrder_AndTheLoadComesLast()
    {
        var events = new List<string>();
        var host = new HeadlessHost(new RecordingStore { Events = events });
        host.Engine.AddSystem(new OrderSystem { Events = events });
        FrameScript first = null!;
        host.Engine.Scenes.Register(1, "One", s => first = s.Create("a").Add<FrameScript>(f => f.Events = events));
        host.Engine.Scenes.Register(2, "Two", s => s.Create("b").Add<FrameScript>(f => f.Events = events));
        host.Start(1);
        // The engine holds a scene named "Empty" before the first load, so even the first start
        // unloads something. This happens before the new scene's scripts are created.
        Assert.Equal(new[] { "unloaded:Empty", "create", "enable" }, events);

        events.Clear();
        host.Step();
        Assert.Equal(new[] { "start", "physics", "update", "sequence", "delayed", "late", "systems-late", "flush" }, events);

        events.Clear();
        first.LoadOnUpdate = true;
        host.Step();
        // "start" and "delayed" are absent because they happen once per script. The load comes
        // after the flush, so preferences set in this frame are written while the old scene still
        // stands, and the new script gets only create and enable.
        Assert.Equal(new[]
        {
            "physics", "update", "sequence", "late", "systems-late", "flush",
            "disable", "destroy", "unloaded:One",
            "create", "enable",
        }, events);

        events.Clear();
        host.Step();
        // The new scene's script goes through the same first frame as the one before it. Its
        // LoadOnUpdate is still false, so no further load follows.
        Assert.Equal(new[] { "start", "physics", "update", "sequence", "delayed", "late", "systems-late", "flush" }, events);
    }

    // ---------------------------------------------------------------- kept alive

    private sealed class Counter : Script
    {
        public int Ticks;
        public int Delayed;
        protected internal override void OnCreate()
        {
            StartSequence(Count());
            Invoke(() => Delayed++, 0.5f);
        }

        private IEnumerator<Wait?> Count()
        {
            while (true)
            {
                // Waits before counting, so Ticks grows by one per finished 0.1-second wait and
                // not at the start.
                yield return Wait.Game(0.1f);
                Ticks++;
            }
        }
    }

    [Fact]
    public void KeptAlive_SurvivesLoads_WithChildrenSequencesAndDelayedCalls()
    {
        var host = new HeadlessHost();
        Counter? counter = null;
        host.Engine.Scenes.Register(1, "One", s =>
        {
            var ads = s.Create("Ads");
            var child = ads.Create("Handler");
            child.Tag = "Ads";
            var c = child.Add<Counter>();
            // The builder runs twice, as scene One is loaded twice; only the first counter is
            // followed, since it has to live through all the loads.
            counter ??= c;
            s.Engine.KeepAlive(child); // asking on a child keeps its whole tree
            s.Create("Level").Tag = "Level";
        });
        host.Engine.Scenes.Register(2, "Two", _ => { });
        host.Start(1);
        host.Step();

        host.Engine.Scenes.Load(2);
        host.Step();
        host.Engine.Scenes.Load(1);
        host.Step();
        host.Engine.Scenes.Load(2);
        host.Run(1f);

        Assert.NotNull(counter);
        Assert.False(counter.Object.IsDestroyed);
        // Both builds kept an Ads root of their own, so two objects carry this tag by now; the
        // search must return the older one.
        Assert.Same(counter.Object, host.Engine.FindWithTag("Ads"));
        Assert.Null(host.Engine.FindWithTag("Level"));
        // The call was queued while scene One was first being built, so it has to outlast the
        // loads, and run once only.
        Assert.Equal(1, counter.Delayed);
        // Three single frames and a one-second run give about ten waits of 0.1 seconds. One tick
        // either way is allowed because a wait can end only on a frame.
        Assert.InRange(counter.Ticks, 9, 11);
        // Scene One was built twice but only its first Ads tree was kept: each build makes a new one.
        Assert.Equal(2, host.Engine.Scenes.Persistent.Roots.Count);
    }

    // ---------------------------------------------------------------- published instances

    private sealed class Manager : Script
    {
        public static Manager? instance;
        protected internal override void OnCreate() => instance = this;
        protected internal override void OnDestroy()
        {
            // Clears the field only while it still points at this object. If "second" has replaced
            // "first", ending "first" must leave "second" published.
            if (instance == this) instance = null;
        }
    }

    private sealed class LatePublisher : Script
    {
        public static LatePublisher? instance;
        /// <summary>
        /// Publishes one step later than Manager: OnStart waits for the first frame after the
        /// build, so a freshly loaded scene has no instance yet.
        /// </summary>
        protected internal override void OnStart() => instance = this;
        protected internal override void OnDestroy()
        {
            if (instance == this) instance = null;
        }
    }

    [Fact]
    public void PublishedInstance_MostRecentWins_AndEndsWithItsScene()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(1, "One", s => s.Create("first").Add<Manager>());
        host.Engine.Scenes.Register(2, "Two", s => s.Create("third").Add<Manager>());
        host.Engine.Scenes.Register(3, "Empty", _ => { });
        host.Start(1);
        var first = Manager.instance!;
        // Added to a running scene, where OnCreate runs inside Add, so the field has changed by
        // the next line without a frame.
        var second = host.Scene.Create("second").Add<Manager>();
        Assert.Same(second, Manager.instance);

        first.Object.Destroy();
        Assert.Same(second, Manager.instance); // an older one going does not clear the newer

        host.Engine.Scenes.Load(2);
        host.Step();
        // The load ends "second", which clears the field, and only then creates "third". In the
        // opposite order the check in OnDestroy would be what keeps "third" published.
        Assert.Equal("third", Manager.instance!.Object.Name);

        host.Engine.Scenes.Load(3);
        host.Step();
        Assert.Null(Manager.instance);
    }

    [Fact]
    public void PublishedInSceneStart_ReloadOfTheSameScene_PublishesTheNewOne()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(1, "One", s => s.Create("manager").Add<LatePublisher>());
        host.Start(1);
        host.Step();
        var old = LatePublisher.instance!;

        host.Engine.Scenes.Load(1);
        host.Step();
        Assert.Null(LatePublisher.instance); // the old one ended; the new one starts next frame
        host.Step();
        Assert.NotNull(LatePublisher.instance);
        Assert.NotSame(old, LatePublisher.instance);
        Assert.False(LatePublisher.instance!.Object.IsDestroyed);
    }

    // ---------------------------------------------------------------- delayed calls

    private sealed class Plain : Script
    {
    }

    [Fact]
    public void DelayedCall_RunsOnceAfterItsGameTimeDelay_AndWaitsWhileTimeStands()
    {
        var host = new HeadlessHost().StartScene(s => s.Create("p").Add<Plain>());
        var p = host.Scene.Roots[0].Get<Plain>()!;
        var calls = 0;
        p.Invoke(() => calls++, 0.5f);

        // The 0.5-second delay has had 0.45 seconds here. The two seconds at time scale 0 add
        // nothing, and 0.1 more makes 0.55, so the call runs then; one further second shows it
        // does not repeat.
        host.Run(0.45f);
        Assert.Equal(0, calls);
        host.Engine.Time.TimeScale = 0;
        host.Run(2f);
        Assert.Equal(0, calls);
        host.Engine.Time.TimeScale = 1;
        host.Run(0.1f);
        Assert.Equal(1, calls);
        host.Run(1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DelayedCall_CancelledOrOwnerDestroyed_NeverRuns_AThrowingOneIsLogged()
    {
        var host = new HeadlessHost().StartScene(s =>
        {
            s.Create("p").Add<Plain>();
            s.Create("q").Add<Plain>();
        });
        var p = host.Scene.Roots[0].Get<Plain>()!;
        var q = host.Scene.Roots[1].Get<Plain>()!;
        var ran = new List<string>();
        p.Invoke(() => ran.Add("cancelled"), 0.2f).Cancel();
        p.Invoke(() => ran.Add("all cancelled"), 0.2f);
        // Drops the calls p has pending at this moment. The two queued on p further down come
        // later and must stay, so this line cannot move below them.
        p.CancelInvokes();
        q.Invoke(() => ran.Add("owner gone"), 0.2f);
        p.Invoke(() => throw new InvalidOperationException("late boom"), 0.2f);
        p.Invoke(() => ran.Add("after the throw"), 0.2f);
        // Takes away the owner before its delay is over, which must drop the call just as a cancel
        // does.
        q.Object.Destroy();

        host.Run(0.5f);

        // The throwing call was queued ahead of this one with the same delay, so its error must be
        // logged without costing the next call its turn.
        Assert.Equal(new[] { "after the throw" }, ran);
        Assert.True(host.Log.Contains("late boom"));
    }

    // ---------------------------------------------------------------- the clock

    [Fact]
    public void LongFrame_IsClampedForGameTime_RealClockKeepsTheTruth()
    {
        var events = new List<string>();
        SeqScript s = null!;
        var host = new HeadlessHost().StartScene(sc => s = sc.Create("s").Add<SeqScript>(x => x.Events = events));
        host.Step();
        s.StartSequence(s.Run("game", Wait.Game(1f)));
        s.StartSequence(s.Run("real", Wait.Real(1f)));
        var time = host.Engine.Time;
        var game0 = time.GameClock;
        var real0 = time.RealClock;

        // One frame of five seconds: game time gets 0.1 of it and the real clock gets all 5. The
        // one-second real wait therefore ends in this frame, and the game wait has 0.9 left.
        host.Engine.RunFrame(5f);

        Assert.Equal(0.1f, time.DeltaTime, 5);
        // The unscaled step is cut to 0.1 as well, so the real wait, which does end, must be
        // measured by RealClock and not by adding up these steps.
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);
        Assert.Equal(0.1, time.GameClock - game0, 5);
        Assert.Equal(5.0, time.RealClock - real0, 5);
        Assert.Contains("real:end", events);
        Assert.DoesNotContain("game:end", events);

        // A step that is not a number or is negative must leave the game clock where it was; a NaN
        // let through would spoil every later sum.
        host.Engine.RunFrame(float.NaN);
        host.Engine.RunFrame(-1f);
        Assert.Equal(0.1, time.GameClock - game0, 5);
    }

    // ---------------------------------------------------------------- faults found in review

    private sealed class DestroysOnDisable : Script
    {
        public SceneObject Other = null!;
        /// <summary>
        /// Destroys a second object while the engine is still busy ending the first, so the objects
        /// being walked change during the walk.
        /// </summary>
        protected internal override void OnDisable() => Other.Destroy();
    }

    [Fact]
    public void DestroyFromADisableStep_StillEndsBothObjectsWhole()
    {
        var events = new List<string>();
        SceneObject a = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            var b = s.Create("b");
            b.Add<Recorder>(r => { r.Events = events; r.Label = "b"; });
            a = s.Create("a");
            a.Add<DestroysOnDisable>(d => d.Other = b);
            a.Create("a1").Add<Recorder>(r => { r.Events = events; r.Label = "a1"; });
        });
        host.Step();

        a.Destroy();
        host.Step();

        // The child a1 must still get its destroy step although the nested destroy of b came in
        // the middle of ending its parent.
        Assert.Contains("a1:destroy", events);
        Assert.Contains("b:destroy", events);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void EnablingAComponentOfAnInactiveObject_WaitsForTheObject()
    {
        var events = new List<string>();
        Recorder r = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            var o = s.Create("o");
            o.SetActive(false);
            r = o.Add<Recorder>(x => { x.Events = events; x.Label = "r"; });
        });
        // Switching the component off and on must not run create or enable while its object is
        // inactive; becoming enabled counts only once the object is active too.
        r.Enabled = false;
        r.Enabled = true;
        host.Step();
        Assert.Empty(events);

        r.Object.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "r:create", "r:enable", "r:start", "r:update", "r:late" }, events);
    }

    private sealed class LoadsNow : Script
    {
        /// <summary>
        /// Swaps the scene in the middle of the update step, unlike Load, which waits for the end
        /// of the frame.
        /// </summary>
        protected internal override void OnUpdate() => Scenes.LoadNow(2);
    }

    [Fact]
    public void SceneLoadedAtOnceFromAnUpdateStep_DoesNotBreakTheFrame()
    {
        var events = new List<string>();
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(1, "One", s =>
        {
            s.Create("loader").Add<LoadsNow>();
            // Created after the loader, so their updates would come next in the very frame that
            // ends their scene; the test requires that they are skipped.
            for (var i = 0; i < 3; i++) s.Create("r" + i).Add<Recorder>(r => { r.Events = events; r.Label = "r"; });
        });
        host.Engine.Scenes.Register(2, "Two", s => s.Create("n").Add<Recorder>(r => { r.Events = events; r.Label = "n"; }));
        host.Start(1);

        host.Step();
        // A second frame gives the script of scene Two a complete frame after the swap.
        host.Step();

        Assert.Equal(2, host.Engine.Scenes.CurrentIndex);
        Assert.Contains("n:update", events);
        Assert.DoesNotContain("r:update", events);
    }

    private sealed class SelfStopper : Script
    {
        public List<string> Events = null!;
        public bool ThrowOnStop;

        public IEnumerator<Wait?> HideMyself()
        {
            try
            {
                yield return null;
                // Stops the sequence from inside its own running code. The body carries on from
                // here to the next yield, and only there can the engine end it, which runs the
                // finally block and never reaches the last entry.
                Object.SetActive(false);
                yield return null;
                Events.Add("not reached");
            }
            finally
            {
                Events.Add("finally");
                if (ThrowOnStop) throw new InvalidOperationException("finally boom");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SequenceThatDeactivatesItsOwnObject_EndsCleanly(bool throwOnStop)
    {
        var events = new List<string>();
        SelfStopper s = null!;
        var host = new HeadlessHost().StartScene(sc => s = sc.Create("s").Add<SelfStopper>(x => { x.Events = events; x.ThrowOnStop = throwOnStop; }));
        var seq = s.StartSequence(s.HideMyself());

        host.Step(3);

        Assert.False(seq.IsRunning);
        Assert.Equal(new[] { "finally" }, events);
        // With the throw switched on the error must end up in the log and the sequence still count
        // as stopped; with it off the log must not mention it.
        Assert.Equal(throwOnStop, host.Log.Contains("finally boom"));
    }

    [Fact]
    public void SequenceWhoseFinallyThrows_StoppedFromOutside_DoesNotThrowIntoTheCaller()
    {
        var events = new List<string>();
        SelfStopper s = null!;
        var host = new HeadlessHost().StartScene(sc => s = sc.Create("s").Add<SelfStopper>(x => { x.Events = events; x.ThrowOnStop = true; }));
        s.StartSequence(s.HideMyself());

        // The sequence is paused at its first yield, already inside the try, so ending it runs the
        // finally block within Destroy. No frame is stepped: the entry and the logged error must
        // be there when Destroy returns.
        s.Object.Destroy();

        Assert.Equal(new[] { "finally" }, events);
        Assert.True(host.Log.Contains("finally boom"));
    }

    private sealed class Restarter : Script
    {
        public List<string> Events = null!;
        public SeqScript Other = null!;

        public IEnumerator<Wait?> Guarded()
        {
            // Ten seconds is far longer than the test runs, so the finally block is reached only
            // by stopping the sequence.
            try { yield return Wait.Game(10f); }
            finally { Other.StartSequence(Other.Run("cleanup", Wait.Game(0.1f))); }
        }
    }

    [Fact]
    public void StoppedSequenceWhoseFinallyStartsAnother_DoesNotBreakTheStop()
    {
        var events = new List<string>();
        Restarter r = null!;
        var host = new HeadlessHost().StartScene(sc =>
        {
            var other = sc.Create("other").Add<SeqScript>(x => x.Events = events);
            r = sc.Create("r").Add<Restarter>(x => { x.Events = events; x.Other = other; });
        });
        r.StartSequence(r.Guarded());
        // Two guarded sequences, so the stop has to go on to the second after the first one's
        // finally block has started something new.
        r.StartSequence(r.Guarded());

        r.Object.SetActive(false);
        host.Run(0.5f);

        // Both cleanups belong to "other", which stays active. They begin during SetActive and end
        // after their 0.1-second wait within the half-second run.
        Assert.Equal(new[] { "cleanup:begin", "cleanup:begin", "cleanup:end", "cleanup:end" }, events);
    }
}
