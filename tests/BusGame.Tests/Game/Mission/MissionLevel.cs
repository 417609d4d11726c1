/*
 * Builds a driving scene in code on a headless engine and hands its parts to the mission tests.
 * The constructor stores the mode and level, lets Build and BuildRoute create the objects, fills
 * the manager through _fill, runs the caller's Extra step, publishes the static instances and
 * steps one frame; that order matters. Tests then deliver triggers with Enter, advance the host's
 * clock and read the exposed objects. Dispose ends the scene.
 */
using System.Numerics;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Mission;

/// <summary>
/// A small driving scene for the mission objects: a manager with every member the cut-scenes use, a bus,
/// a two-stop route (stop1 with its trigger, stop3 with "Board Passengers Trigger 2", stop2 with the finish),
/// three race opponents and two drop-off passenger templates.
///
/// The manager is added switched off, so its own scene start (level dispatch, story text, weather) stays
/// out of these tests; the fixture publishes it instead. The published instances are statics, so every
/// test class using this lives in the sequential "Scene" collection.
/// </summary>
public sealed class MissionLevel : IDisposable
{
    /// <summary>
    /// Read only while the constructor runs, so changing an option afterwards has no effect on the
    /// scene.
    /// </summary>
    public sealed class Options
    {
        public int Mode { get; set; } = Modes.PickDrop;
        public int Level { get; set; }
        public string BusName { get; set; } = "Bus 1(Clone)";
        /// <summary>Passengers waiting at the first stop, 1 unit apart, 2 to 3 units from the door.</summary>
        public int WaitingPassengers { get; set; } = 2;
        /// <summary>
        /// Three opponents are created whatever the value; those with an index below it are
        /// switched on. With 1, only "Opponent 0" is active.
        /// </summary>
        public int ActiveOpponents { get; set; } = 1;
        /// <summary>Finish switched on from the start (the parking and race levels have no stops).</summary>
        public bool FinishActive { get; set; }
        /// <summary>
        /// When false, the stop objects are still created but carry no BusStop component.
        /// </summary>
        public bool WithBusStops { get; set; } = true;
        public int DropOffTemplates { get; set; } = 2;
        /// <summary>
        /// Runs after the manager is filled but before the instances are published and the first
        /// frame is stepped, so it can still change what that frame sees.
        /// </summary>
        public Action<MissionLevel>? Extra { get; set; }
    }

    /// <summary>
    /// The door animator gets a one-second state for each of these names.
    /// </summary>
    public static readonly string[] DoorStates = { "Bus 1 Door", "Bus 2 Door", "Bus 11 Door" };

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public IPreferenceStore Store => Host.Store;
    /// <summary>
    /// This and the other `null!` properties are set by Build and BuildRoute. The constructor
    /// relies on StartScene having run Build before it returns.
    /// </summary>
    public GameplayManager Manager { get; private set; } = null!;
    public GameplaySoundController Sound { get; private set; } = null!;
    public AdsHandler Ads { get; private set; } = null!;
    public SceneObject Bus { get; private set; } = null!;
    public Bus BusScript { get; private set; } = null!;
    public RigidBody Body { get; private set; } = null!;
    public VehicleController Vehicle { get; private set; } = null!;
    public AnimationController DoorAnimator { get; private set; } = null!;
    public SceneObject Door { get; private set; } = null!;
    public SceneObject Stop1 { get; private set; } = null!;
    public SceneObject Stop2 { get; private set; } = null!;
    public SceneObject Stop3 { get; private set; } = null!;
    public SceneObject Trigger1 { get; private set; } = null!;
    public SceneObject Trigger2 { get; private set; } = null!;
    public SceneObject FinishObject { get; private set; } = null!;
    public Finish Finish { get; private set; } = null!;
    public SceneObject FinishCamera { get; private set; } = null!;
    public SceneObject Camera1 { get; private set; } = null!;
    public SceneObject Camera2 { get; private set; } = null!;
    public SceneObject ResetPoint { get; private set; } = null!;
    public SceneObject DropOffPoint { get; private set; } = null!;
    public List<SceneObject> Opponents { get; } = new();
    /// <summary>
    /// Drop-off passengers in the order they were spawned. The template factories add to it and
    /// nothing here removes an entry, so the count includes passengers that are gone from the
    /// scene.
    /// </summary>
    public List<SceneObject> Spawned { get; } = new();
    public SceneObject Root { get; private set; } = null!;
    public RecordingPlacements Placements { get; } = new();
    public List<string> Events => Placements.Events;
    /// <summary>
    /// Set at the end of Build, where it captures the local interface objects, and called once by
    /// the constructor.
    /// </summary>
    private Action<GameplayManager> _fill = null!;

    /// <summary>
    /// The markers are the points where a bus is parked. Around each one, BuildRoute puts the stop
    /// object 4 units lower in X and the trigger 4 units higher in Z.
    /// </summary>
    public static readonly Vector3 Stop1Marker = new(20, 0, -40);
    public static readonly Vector3 Stop3Marker = new(60, 0, -120);
    public static readonly Vector3 FinishMarker = new(100, 0, -200);
    /// <summary>Height of the bus's centre when it rests on the ground.</summary>
    public const float BusHeight = 1.2f;

    /// <summary>
    /// A caller that needs seeded preferences passes its own host; otherwise a fresh one is made.
    /// </summary>
    public MissionLevel(Options? options = null, HeadlessHost? host = null)
    {
        var o = options ?? new Options();
        Host = host ?? new HeadlessHost();
        // Written before the scene starts, so scripts that read the selection while starting find
        // it. This replaces any mode or level already in a passed host's store.
        BusGame.Prefs.SelectedMode.Set(Host.Store, o.Mode);
        BusGame.Prefs.SelectedLevel.Set(Host.Store, o.Level);
        Host.StartScene(scene => Build(scene, o));
        // Filled once built, as the design would, so no creation step of the manager resets a list.
        _fill(Manager);
        o.Extra?.Invoke(this);
        // Published by their scene starts in the game; here the fixture does it.
        AdsHandler.PlacementManager = Placements;
        // The instances have to be in place before the step below, because scripts may use them in
        // their first frame.
        GameplayManager.instance = Manager;
        GameplaySoundController.instance = Sound;
        AdsHandler.instance = Ads;
        // One frame has run by the time a test gets the level, so tests measure time from a
        // starting point and not from zero.
        Host.Step();
    }

    /// <summary>Ends the scene so every published instance is cleared for the next test.</summary>
    public void Dispose()
    {
        // Tests hold the level in a `using var`, so this also runs when an assertion throws.
        SceneFixture.End(Engine, Placements);
    }

    /// <summary>Game seconds since the engine started.</summary>
    public double Clock => Engine.Time.GameClock;

    /// <summary>
    /// Hands the trigger event to the engine without moving the bus. The bus can stand at the
    /// origin while it "enters" a finish some 200 units away.
    /// </summary>
    public void Enter(SceneObject trigger) => Engine.DeliverTrigger(trigger, Bus);

    /// <summary>Game seconds from now until the condition first holds (checked after every frame).</summary>
    public double SecondsUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        // The result is relative to this moment, so calls in a row measure the gaps between
        // events. If the condition does not hold within the limit the test fails; the limit is not
        // returned as a time.
        var start = Clock;
        Assert.True(Host.RunUntil(condition, maxSeconds), "the condition never held");
        return Clock - start;
    }

    private void Build(Scene scene, Options o)
    {
        Root = scene.Create("Driving");

        // User interface.
        var ui = Root.Create("UI");
        var canvas = ui.Add<Canvas>();
        var overlay = ui.Create("Black Overlay");
        overlay.Add<AnimationController>(a => a.AddState(new AnimState("Overlay On", 0.5f)).AddState(new AnimState("Overlay Off", 0.5f)));
        var topUI = ui.Create("Top UI");
        var controls = ui.Create("Controller Buttons");
        var cityMap = ui.Create("City Map");
        var offroadMap = ui.Create("Offroad Map");
        var bg = ui.Create("BG");
        // The background, both menus, the story panel and the confetti start switched off, so
        // finding one active later shows that the result code turned it on.
        bg.SetActive(false);
        var win = ui.Create("Win Menu");
        win.Add<AnimationController>(a => a.AddState(new AnimState("Menu On", 0.5f)));
        win.SetActive(false);
        var levelCash = win.Create("Level Cash").Add<TextLabel>();
        var earnedCash = win.Create("Earned Cash").Add<TextLabel>();
        var totalCash = win.Create("Total Cash").Add<TextLabel>();
        var fail = ui.Create("Fail Menu");
        fail.Add<AnimationController>(a => a.AddState(new AnimState("Menu On", 0.5f)));
        fail.SetActive(false);
        var storyPanel = ui.Create("Story Panel");
        // The label must stay a direct child of the panel, since the race tests check the label's
        // parent to see whether the panel is shown.
        var story = storyPanel.Create("Story Text").Add<TextLabel>();
        storyPanel.SetActive(false);

        var confetti = Root.Create("Coins Confetti");
        confetti.Add<ParticleEffect>(p => p.Kind = ParticleKind.Confetti);
        confetti.SetActive(false);

        ResetPoint = Root.Create("Reset Point", new Vector3(0, 0, 10));
        ResetPoint.Tag = "Reset Point";

        // Sound and ads.
        var soundObj = Root.Create("Sound");
        var winSound = soundObj.Create("win").Add<SoundSource>();
        var failSound = soundObj.Create("fail").Add<SoundSource>();
        var horn = soundObj.Create("horn").Add<SoundSource>();
        // Switched off like the manager; the constructor publishes it.
        Sound = soundObj.Add<GameplaySoundController>(s =>
        {
            s.win = winSound;
            s.fail = failSound;
            s.horn = horn;
            s.Enabled = false;
        });
        // Its own root: the facade keeps its object alive across loads.
        Ads = scene.Create("Ads").Add<AdsHandler>(a => { a.ishighEndDevice = true; a.Enabled = false; });

        // Opponents.
        for (var i = 0; i < 3; i++)
        {
            var opp = Root.Create("Opponent " + i, new Vector3(5 * i, 0, 0));
            opp.Tag = "Opponent";
            opp.Add<NavAgent>();
            // Inactive opponents stay in the list too, so tests can check that a finish leaves
            // them alone.
            opp.SetActive(i < o.ActiveOpponents);
            Opponents.Add(opp);
        }

        // Drop-off passengers walk to this point.
        DropOffPoint = Root.Create("Drop Off Point", FinishMarker + new Vector3(10, 0, 0));
        DropOffPoint.Tag = "Drop Off Point";

        BuildRoute(o);

        // The player's bus, resting on the ground (its box is 2.4 high).
        Bus = Root.Create(o.BusName, new Vector3(0, BusHeight, 0));
        Bus.Tag = "Player";
        // The low drag, together with the running engine below, gives the tests a moving state to
        // compare with: stopping the bus raises the drag to 500 and turns the engine off.
        Body = Bus.Add<RigidBody>(r => { r.Mass = 12000; r.Drag = 0.05f; });
        Bus.Add<BoxCollider>(c => c.Size = new Vector3(2.5f, 2 * BusHeight, 11));
        Vehicle = Bus.Add<VehicleController>(v => v.EngineRunning = true);
        var model = Bus.Create("Model");
        DoorAnimator = model.Add<AnimationController>(a => { foreach (var s in DoorStates) a.AddState(new AnimState(s, 1f)); });
        // As a child of the bus, the door follows it when a cut-scene parks it, and passengers are
        // expected to appear at its new place.
        Door = Bus.Create("Door", new Vector3(1.3f, 0, -3f));
        Door.Tag = "Door";
        Door.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1, 2, 1); });
        var door = Door;
        BusScript = Bus.Add<Bus>(b => b.door = door);

        var templates = new List<Template>();
        for (var i = 0; i < o.DropOffTemplates; i++)
        {
            // A `for` loop has one variable shared by all its lambdas, and these factories run
            // after it has ended. Without the copy, both default templates would name their
            // passenger "Drop Off Passenger 2".
            var n = i;
            templates.Add(new Template("Drop Off Passenger " + n, s =>
            {
                var p = s.Create("Drop Off Passenger " + n);
                p.Add<AnimationController>(a => a.AddState(new AnimState("walk", 1f) { Loop = true }));
                p.Add<DropOffPassenger>();
                // Recorded at creation, which is how tests count passengers and time their
                // arrival.
                Spawned.Add(p);
                return p;
            }));
        }

        Manager = Root.Create("Gameplay Manager").Add<GameplayManager>(m => m.Enabled = false);
        // Only stores the assignments; nothing is set on the manager until the constructor calls
        // it.
        _fill = m =>
        {
            m.blackOverlay = overlay;
            m.topUI = topUI;
            m.controllerButtons = controls;
            m.cityMap = cityMap;
            m.offroadMap = offroadMap;
            m.mainCanvas = canvas;
            m.BG = bg;
            m.winMenu = win;
            m.failMenu = fail;
            m.levelCashText = levelCash;
            m.earnedCashText = earnedCash;
            m.totalCashText = totalCash;
            m.storyText = story;
            // A copy, so a test can shorten the manager's list while the fixture's own list still
            // holds all three.
            m.multiplayerOpponents = new List<SceneObject>(Opponents);
            m.dropOffPassengers = templates;
            m.coinsConfetti = confetti;
            m.respawnTransform = ResetPoint.Transform;
            m.spawnedBus = Bus;
            // Modes without levels get 0 whatever Options.Level says: level 4 in city free drive
            // becomes 0, while in parking it stays 4.
            m.currentLevel = o.Mode is Modes.PickDrop or Modes.Parking or Modes.Offroad or Modes.Highway ? o.Level : 0;
        };
    }

    /// <summary>
    /// Creates the stops, cameras, finish and boarding triggers. Only the first stop and its
    /// trigger start active, plus the finish when asked for, so the route opens at stop 1.
    /// </summary>
    private void BuildRoute(Options o)
    {
        var route = Root.Create("Route");
        // The markers stand on this ground (top at y = 0).
        var ground = route.Create("Ground", new Vector3(50, -0.5f, -100));
        // Reaches from -150 to 250 in X and from -300 to 100 in Z, which covers the bus's start at
        // the origin as well as all three markers.
        ground.Add<BoxCollider>(c => c.Size = new Vector3(400, 1, 400));

        Stop1 = route.Create("Stop 1", Stop1Marker + new Vector3(-4, 0, 0));
        var group = Stop1.Create("Passengers");
        Stop1.Create("Stop 1 Sign");
        for (var i = 0; i < o.WaitingPassengers; i++)
        {
            var p = group.Create("Passenger " + i);
            // The first passenger stands at (23.5, 0, -43) and each further one is 1 unit higher
            // in X.
            p.Transform.Position = Stop1Marker + new Vector3(3.5f + i, 0, -3f);
            p.Add<AnimationController>(a => a.AddState(new AnimState("walk", 1f) { Loop = true }));
            p.Add<CapsuleCollider>();
            p.Add<Passenger>();
        }
        if (o.WithBusStops) Stop1.Add<BusStop>();

        Camera1 = route.Create("Cut-scene Camera 1", Stop1Marker + new Vector3(8, 3, 4));
        Camera1.Add<Camera>();
        // The cut-scene cameras start off, so an active one shows that its cut-scene has taken
        // over.
        Camera1.SetActive(false);
        Camera2 = route.Create("Cut-scene Camera 2", Stop3Marker + new Vector3(8, 3, 4));
        Camera2.Add<Camera>();
        Camera2.SetActive(false);
        FinishCamera = route.Create("Finish Camera", FinishMarker + new Vector3(8, 3, 4));
        FinishCamera.Add<Camera>();
        FinishCamera.SetActive(false);

        Stop3 = route.Create("Stop 3", Stop3Marker + new Vector3(-4, 0, 0));
        Stop3.Add<AnimationController>(a => a.AddState(new AnimState("Gas Station", 1f)));
        // Stops 2 and 3 have a "Passengers" group like stop 1, but an empty one: passengers wait
        // only at the first stop.
        Stop3.Create("Passengers");
        Stop3.Create("Stop 3 Sign");
        if (o.WithBusStops) Stop3.Add<BusStop>();
        Stop3.SetActive(false);

        Stop2 = route.Create("Stop 2", FinishMarker + new Vector3(-4, 0, 0));
        Stop2.Create("Passengers");
        if (o.WithBusStops) Stop2.Add<BusStop>();
        Stop2.SetActive(false);

        FinishObject = route.Create("Finish", FinishMarker + new Vector3(0, 0, 4));
        // Must remain the first child, because the tests look the marker up by index 0. The three
        // markers have different headings (180, 90 and -90 degrees), so parking at the wrong one
        // shows in the rotation as well.
        FinishObject.Create("Finish Marker").Transform.SetPositionAndRotation(FinishMarker, Rot.Yaw(180));
        FinishObject.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(12, 4, 6); });
        var finishCamera = FinishCamera;
        Finish = FinishObject.Add<Finish>(f => f.cutSceneCamera = finishCamera);
        // Off by default, as the finish comes at the end of a route with stops; tests that go
        // straight to it ask for it.
        FinishObject.SetActive(o.FinishActive);

        // The name comes from the script's own constant, so a change there carries over to this
        // scene.
        Trigger2 = route.Create(BoardPassengersTrigger.SecondTriggerName, Stop3Marker + new Vector3(0, 0, 4));
        Trigger2.Create("Marker").Transform.SetPositionAndRotation(Stop3Marker, Rot.Yaw(90));
        Trigger2.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(12, 4, 6); });
        Trigger2.SetActive(false);

        Trigger1 = route.Create("Board Passengers Trigger", Stop1Marker + new Vector3(0, 0, 4));
        Trigger1.Create("Marker").Transform.SetPositionAndRotation(Stop1Marker, Rot.Yaw(-90));
        Trigger1.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(12, 4, 6); });

        // Has to come last, since both triggers refer to the stops, the second trigger and the
        // finish. They get the same references and differ only in their camera.
        foreach (var (trigger, camera) in new[] { (Trigger1, Camera1), (Trigger2, Camera2) })
        {
            var t = trigger;
            var cam = camera;
            void Fill(BoardPassengersTrigger b)
            {
                b.cutSceneCamera = cam;
                b.stop1 = Stop1;
                b.stop2 = Stop2;
                b.stop3 = Stop3;
                b.boardTrigger2 = Trigger2;
                b.finish = FinishObject;
            }
            t.Add<BoardPassengersTrigger>(Fill);
        }
    }
}
