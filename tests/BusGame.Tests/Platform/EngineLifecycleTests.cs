using BusGame.Platform;

namespace BusGame.Tests.Platform;

public class EngineLifecycleTests
{
    private sealed class Recorder : Script
    {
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
            yield return wait;
            Events.Add(label + ":end");
        }
    }

    [Fact]
    public void Frame_RunsSteps_InOrder_AndStartBeforeFirstUpdate()
    {
        var events = new List<string>();
        var host = new HeadlessHost().StartScene(s => s.Create("a").Add<Recorder>(r => { r.Events = events; r.Label = "a"; }));
        Assert.Equal(new[] { "a:create", "a:enable" }, events);
        host.Step();
        Assert.Equal(new[] { "a:create", "a:enable", "a:start", "a:update", "a:late" }, events);
        host.Step();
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
            level.Create("child").Add<Recorder>(r => { r.Events = events; r.Label = "c"; });
        });
        host.Step(3);
        Assert.Empty(events);
        level.SetActive(true);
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
        Assert.True(events.IndexOf("keep:late") < events.IndexOf("old:disable"));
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
        host.Run(2f);
        Assert.Contains("real:end", events);
        Assert.DoesNotContain("game:end", events);
        host.Engine.Time.TimeScale = 1;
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
        s.Object.SetActive(true);
        var seq2 = s.StartSequence(s.Run("b", Wait.Game(0.5f)));
        s.Object.Destroy();
        host.Run(1f);
        Assert.False(seq2.IsRunning);
        Assert.Equal(new[] { "a:begin", "b:begin" }, events);
    }

    private sealed class Thrower : Script
    {
        public int Updates;
        protected internal override void OnUpdate()
        {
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
        var a = template.Spawn(host.Engine, new System.Numerics.Vector3(1, 2, 3), Rot.Yaw(90));
        var b = template.Spawn(host.Engine, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(90f, a.Transform.Yaw, 3);
        Assert.Same(template, a.SourceTemplate);
        Assert.Equal("Door", a.GetChild(0).Tag);
    }
}
