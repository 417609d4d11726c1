/*
 * Checks the physics world through scene objects: falling and resting, triggers and collisions,
 * ray casts, drag, sleeping, kinematic bodies, clean-up, determinism and step timing. Each test
 * builds its scene with the Ground and Box helpers or by hand, runs a headless host for a set time
 * and reads transforms, bodies or the world itself. ContactLog scripts record the reactions that
 * reach their objects, so a test can count entries on both sides of a contact. Positions, speeds
 * and run times are chosen together, so changing one usually means working out the expected ranges
 * again.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform.Physics;

public class PhysicsWorldTests
{
    /// <summary>Records the contact reactions its object receives.</summary>
    private sealed class ContactLog : Script
    {
        /// <summary>
        /// Entries are appended without removing repeats, so the length of a list is the number of
        /// times the reaction was called.
        /// </summary>
        public readonly List<SceneObject> Triggers = new();
        public readonly List<Collision> Collisions = new();
        protected internal override void OnTriggerEnter(SceneObject other) => Triggers.Add(other);
        protected internal override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);
    }

    /// <summary>
    /// The slab is 1 thick and centred half a unit below y, so its top face lies exactly at y.
    /// </summary>
    private static SceneObject Ground(Scene s, float y = 0)
    {
        var g = s.Create("Ground", new Vector3(0, y - 0.5f, 0));
        g.Add<BoxCollider>(c => c.Size = new Vector3(400, 1, 400));
        return g;
    }

    /// <summary>
    /// The mass is set before init runs, so init can override it or set other properties of the
    /// body. The collider is centred on the object, so a box of height 1 resting on ground at 0 has
    /// its centre at 0.5.
    /// </summary>
    private static SceneObject Box(Scene s, string name, Vector3 at, Vector3 size, float mass = 100f, Action<RigidBody>? init = null)
    {
        var o = s.Create(name, at);
        o.Add<BoxCollider>(c => c.Size = size);
        o.Add<RigidBody>(rb => { rb.Mass = mass; init?.Invoke(rb); });
        return o;
    }

    [Fact]
    public void Body_FallsUnderGravity_AndRestsOnGround()
    {
        SceneObject box = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            Ground(s);
            box = Box(s, "Box", new Vector3(0, 5, 0), Vector3.One);
        });
        host.Run(3f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.NotNull(host.Engine.FindSystem<PhysicsWorld>());
    }

    /// <summary>
    /// The mover covers about 40 m in 4 seconds and passes right through the gate at 0. Its
    /// velocity is compared exactly: with gravity off, the slightest push from the trigger would
    /// show. Each log must hold one entry, although the overlap lasts for many steps.
    /// </summary>
    [Fact]
    public void Trigger_FiresOnceForBothSides_AndNeverPushes()
    {
        SceneObject mover = null!, gate = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            mover = Box(s, "Mover", new Vector3(-20, 2, 0), new Vector3(2, 2, 4), init: rb => { rb.UseGravity = false; rb.Velocity = new Vector3(10, 0, 0); });
            mover.Add<ContactLog>();
            gate = s.Create("Gate", new Vector3(0, 2, 0));
            gate.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(3, 4, 6); });
            gate.Add<ContactLog>();
        });
        host.Run(4f);
        Assert.True(mover.Transform.Position.X > 15f);
        Assert.Equal(new Vector3(10, 0, 0), mover.Get<RigidBody>()!.Velocity);
        Assert.Equal(new[] { gate }, mover.Get<ContactLog>()!.Triggers);
        Assert.Equal(new[] { mover }, gate.Get<ContactLog>()!.Triggers);
    }

    /// <summary>
    /// The sensor is a trigger on a child without a body of its own, so the contact must reach both
    /// the child and the body's object. The coin must be told of the sensor, the object that
    /// carries the shape. The bus and the coin are checked with Contains because the solid box of
    /// the bus meets the coin as well and may add entries.
    /// </summary>
    [Fact]
    public void Trigger_OnChildOfBody_DeliversToChildAndBody_WithOtherSidesObject()
    {
        SceneObject bus = null!, sensor = null!, coin = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            bus = Box(s, "Bus", new Vector3(-10, 2, 0), new Vector3(2, 2, 4), init: rb => { rb.UseGravity = false; rb.Velocity = new Vector3(10, 0, 0); });
            bus.Add<ContactLog>();
            sensor = bus.Create("Sensor", new Vector3(0, 0, 0));
            sensor.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(3, 3, 5); });
            sensor.Add<ContactLog>();
            coin = s.Create("Coin", new Vector3(0, 2, 0));
            coin.Tag = "coin";
            coin.Add<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.5f; });
            coin.Add<ContactLog>();
        });
        host.Run(2f);
        Assert.Equal(new[] { coin }, sensor.Get<ContactLog>()!.Triggers);
        Assert.Contains(coin, bus.Get<ContactLog>()!.Triggers);
        Assert.Contains(sensor, coin.Get<ContactLog>()!.Triggers);
    }

    /// <summary>
    /// A sleeping body may drop out of contact reports, which must not be taken for leaving the
    /// zone. After waking it moves at most half a metre in a zone 6 wide, so it stays inside and a
    /// second entry would be wrong.
    /// </summary>
    [Fact]
    public void Trigger_BodySleepingInside_IsNotLeaving_NoSecondEntryOnWake()
    {
        SceneObject box = null!, zone = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            Ground(s);
            box = Box(s, "Box", new Vector3(0, 0.5f, 0), Vector3.One);
            zone = s.Create("Zone", new Vector3(0, 1, 0));
            zone.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(6, 2, 6); });
            zone.Add<ContactLog>();
        });
        host.Run(1f);
        box.Get<RigidBody>()!.Sleep();
        host.Run(2f);
        Assert.True(box.Get<RigidBody>()!.IsSleeping);
        box.Get<RigidBody>()!.WakeUp();
        box.Get<RigidBody>()!.Velocity = new Vector3(0.5f, 0, 0);
        host.Run(1f);
        Assert.Single(zone.Get<ContactLog>()!.Triggers);
    }

    [Fact]
    public void WakeUp_CountsAsAwakeAtOnce_AndTheBodyMovesAgain()
    {
        SceneObject box = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            Ground(s);
            box = Box(s, "Box", new Vector3(0, 0.5f, 0), Vector3.One);
        });
        host.Run(0.5f);
        var rb = box.Get<RigidBody>()!;
        rb.Sleep();
        host.Run(0.5f);
        Assert.True(rb.IsSleeping);

        rb.WakeUp();
        // Read before any step has run: the answer must change with the call itself, not with the
        // next simulation step. After the step below, the new velocity must also have moved the
        // body.
        Assert.False(rb.IsSleeping);
        rb.Velocity = new Vector3(2f, 0, 0);
        host.Step();
        Assert.False(rb.IsSleeping);
        Assert.True(box.Transform.Position.X > 0f);
    }

    /// <summary>
    /// Unlike sleep, switching the zone off ends the contact. The box counts once at the start and
    /// once after the zone is back. Each half second gives the world steps in which to notice the
    /// new state.
    /// </summary>
    [Fact]
    public void Trigger_DisabledAndEnabledAgainAroundABody_ReportsAFreshEntry()
    {
        SceneObject box = null!, zone = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            Ground(s);
            box = Box(s, "Box", new Vector3(0, 0.5f, 0), Vector3.One);
            zone = s.Create("Zone", new Vector3(0, 1, 0));
            zone.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(6, 2, 6); });
            zone.Add<ContactLog>();
        });
        host.Run(0.5f);
        zone.SetActive(false);
        host.Run(0.5f);
        zone.SetActive(true);
        host.Run(0.5f);
        Assert.Equal(2, zone.Get<ContactLog>()!.Triggers.Count);
    }

    [Fact]
    public void Collision_FiveHits_GiveFiveReactions_OnBothSides()
    {
        SceneObject ball = null!, wall = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            // Without gravity or rotation the box flies straight and meets the wall face on in
            // each round.
            ball = Box(s, "Ball", new Vector3(0, 5, 0), Vector3.One, init: rb => { rb.UseGravity = false; rb.FreezeRotation = true; });
            ball.Add<ContactLog>();
            wall = s.Create("Wall", new Vector3(6, 5, 0));
            wall.Tag = "Wall";
            wall.Add<BoxCollider>(c => c.Size = new Vector3(1, 4, 4));
            wall.Add<ContactLog>();
        });
        for (var i = 0; i < 5; i++)
        {
            // Moving the ball back ends the contact, so the next hit counts as a new one. The
            // faces touch when the ball's centre is at x = 5, which takes about 0.6 seconds at
            // speed 8, well within the 1.2 seconds of a round.
            ball.Transform.Position = new Vector3(0, 5, 0);
            ball.Get<RigidBody>()!.Velocity = new Vector3(8, 0, 0);
            host.Run(1.2f);
        }
        var hits = ball.Get<ContactLog>()!.Collisions;
        Assert.Equal(5, hits.Count);
        Assert.All(hits, h => Assert.Equal("Wall", h.OtherTag));
        Assert.Equal(5, wall.Get<ContactLog>()!.Collisions.Count(c => c.Other == ball));
    }

    [Fact]
    public void Collision_BodyWithSeveralShapesOnMesh_ReactsOncePerContactStart()
    {
        SceneObject box = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            var terrain = s.Create("Terrain");
            terrain.Add<MeshCollider>(m => m.Mesh = Grid(20, 2f));
            box = s.Create("Box", new Vector3(10, 2, 10));
            box.Add<RigidBody>(rb => rb.Mass = 500);
            box.Add<ContactLog>();
            // Three boxes side by side form one body 3 wide and 3 deep. It lands across several
            // triangles of the mesh, so many shape and triangle pairs touch, yet the script must
            // get a single reaction.
            for (var i = 0; i < 3; i++) box.Create("Part" + i, new Vector3(i - 1, 0, 0)).Add<BoxCollider>(c => c.Size = new Vector3(1, 1, 3));
        });
        host.Run(3f);
        Assert.InRange(box.Transform.Position.Y, 0.3f, 0.7f);
        Assert.Single(box.Get<ContactLog>()!.Collisions);
    }

    /// <summary>
    /// Makes a flat mesh of n by n cells with its corner at the origin. Vertices run along x first,
    /// so the one at (x, z) has index z * (n + 1) + x.
    /// </summary>
    private static Mesh Grid(int n, float cell)
    {
        var pos = new List<Vector3>();
        var idx = new List<int>();
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++) pos.Add(new Vector3(x * cell, 0, z * cell));
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var a = z * (n + 1) + x;
                // Two triangles for a cell, wound so that their normals point up. With n = 20 the
                // first cell gives 0, 21, 1 and 1, 21, 22.
                idx.AddRange(new[] { a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2 });
            }
        return new Mesh { Positions = pos.ToArray(), Indices = idx.ToArray() };
    }

    [Fact]
    public void RayCast_SkipsTheCaster_AndTriggersUnlessAsked()
    {
        SceneObject caster = null!, wall = null!, zone = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            caster = Box(s, "Caster", new Vector3(0, 5, 0), new Vector3(2, 2, 2), init: rb => rb.UseGravity = false);
            zone = s.Create("Zone", new Vector3(5, 5, 0));
            zone.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1, 4, 4); });
            wall = s.Create("Wall", new Vector3(10, 5, 0));
            wall.Add<BoxCollider>(c => c.Size = new Vector3(1, 4, 4));
        });
        // One step puts the shapes into the world before the rays are cast.
        host.Step();
        var world = host.Engine.GetSystem<PhysicsWorld>();
        // The ray starts inside the caster's own box, which therefore counts as a hit at distance
        // 0.
        Assert.True(world.RayCast(new Vector3(0, 5, 0), Vector3.UnitX, 50, out var self));
        Assert.Equal(caster, self.Object);
        Assert.Equal(0f, self.Distance);

        Assert.True(world.RayCast(new Vector3(0, 5, 0), Vector3.UnitX, 50, out var hit, caster.Get<RigidBody>()));
        Assert.Equal(wall, hit.Object);
        // The wall's centre is at 10 and it is 1 thick, so its near face is at 9.5.
        Assert.Equal(9.5f, hit.Distance, 3);

        Assert.True(world.RayCast(new Vector3(0, 5, 0), Vector3.UnitX, 50, out var t, caster.Get<RigidBody>(), hitTriggers: true));
        Assert.Equal(zone, t.Object);
        // The zone begins at 4.5, within the 5 m range, but it is a trigger and wasn't asked for;
        // the wall is out of range. So nothing is hit.
        Assert.False(world.RayCast(new Vector3(0, 5, 0), Vector3.UnitX, 5, out _, caster.Get<RigidBody>()));
    }

    /// <summary>
    /// Both surfaces have no friction, so only the drag can hold the box. It starts 1.1 above the
    /// ramp's centre along the tilted normal; the two half heights add up to 1, which leaves a gap
    /// of 0.1 to settle.
    /// </summary>
    [Fact]
    public void Drag500_HoldsABodyOnASlope()
    {
        SceneObject box = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            var ramp = s.Create("Ramp", Vector3.Zero, Rot.Euler(0, 0, 15));
            ramp.Add<BoxCollider>(c => { c.Size = new Vector3(60, 1, 20); c.Friction = 0f; });
            box = Box(s, "Box", Vector3.Transform(new Vector3(0, 1.1f, 0), Rot.Euler(0, 0, 15)), new Vector3(2, 1, 2), 12000f);
            box.Transform.Rotation = Rot.Euler(0, 0, 15);
            box.Get<BoxCollider>()!.Friction = 0f;
        });
        host.Run(0.5f);
        var rb = box.Get<RigidBody>()!;
        rb.Drag = 500;
        // The box is already sliding, so it gets a moment to be braked before the starting point
        // is noted.
        host.Run(0.2f);
        var start = box.Transform.Position;
        host.Run(5f);
        Assert.True(Vector3.Distance(start, box.Transform.Position) < 0.25f, $"slid {Vector3.Distance(start, box.Transform.Position)} m");

        rb.Drag = 0; // lowering the drag wakes a held body
        host.Run(2f);
        Assert.True(Vector3.Distance(start, box.Transform.Position) > 2f);
    }

    [Fact]
    public void ScriptMovedStaticCollider_IsFollowedByItsShape()
    {
        SceneObject wall = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            wall = s.Create("Wall", new Vector3(10, 0, 0));
            wall.Add<BoxCollider>(c => c.Size = new Vector3(1, 4, 4));
        });
        host.Step();
        // The wall has no body, so the step has to carry the new transform over to the shape. A
        // stale shape would be hit at 9.5 instead of 19.5.
        wall.Transform.Position = new Vector3(20, 0, 0);
        host.Step();
        var world = host.Engine.GetSystem<PhysicsWorld>();
        Assert.True(world.RayCast(Vector3.Zero, Vector3.UnitX, 50, out var hit));
        Assert.Equal(19.5f, hit.Distance, 3);
    }

    [Fact]
    public void DisabledCollider_LetsThingsThrough_AndDestroyedBodyLeavesTheWorld()
    {
        SceneObject box = null!, floor = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            floor = Ground(s);
            box = Box(s, "Box", new Vector3(0, 3, 0), Vector3.One);
        });
        host.Run(1.5f);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        floor.Get<BoxCollider>()!.Enabled = false;
        // The box has come to rest by now. Waking it makes sure that it is simulated again and can
        // fall through the missing floor.
        box.Get<RigidBody>()!.WakeUp();
        host.Run(1f);
        Assert.True(box.Transform.Position.Y < -1f);
        var world = host.Engine.GetSystem<PhysicsWorld>();
        box.Destroy();
        host.Step();
        // Colliders without a body are counted too, so zero also means that the floor's disabled
        // collider is out of the world.
        Assert.Equal(0, world.BodyCount);
    }

    [Fact]
    public void KinematicBody_FollowsItsTransform_AndPushesDynamicBodies()
    {
        SceneObject pusher = null!, box = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            Ground(s);
            pusher = Box(s, "Pusher", new Vector3(-5, 1, 0), new Vector3(1, 2, 4), init: rb => rb.IsKinematic = true);
            box = Box(s, "Box", new Vector3(0, 0.5f, 0), Vector3.One, 50f);
        });
        host.Run(0.5f);
        // Moves the pusher 3 m per second by its transform alone. Four seconds make 12 m, from -5
        // to 7. It must also stay at height 1, which shows that gravity leaves a kinematic body
        // alone.
        host.AfterFrame += () => pusher.Transform.Position += new Vector3(3f * HeadlessHost.DefaultFrameTime, 0, 0);
        host.Run(4f);
        Assert.InRange(pusher.Transform.Position.X, 6.9f, 7.1f);
        Assert.Equal(1f, pusher.Transform.Position.Y, 4);
        // The pusher's front face ends near 7.5, so a box that was passed through or left behind
        // would have a smaller x.
        Assert.True(box.Transform.Position.X > 7.4f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void SceneUnload_EmptiesTheWorld()
    {
        var host = new HeadlessHost().StartScene(s =>
        {
            Ground(s);
            Box(s, "Box", new Vector3(0, 3, 0), Vector3.One);
        });
        host.Step();
        var world = host.Engine.GetSystem<PhysicsWorld>();
        // The ground counts along with the box, although it has a collider and no rigid body.
        Assert.Equal(2, world.BodyCount);
        host.Engine.Scenes.Register(5, "Other", _ => { });
        // The new scene is empty, so anything still counted after the next step would be left over
        // from the old one.
        host.Engine.Scenes.LoadNow(5);
        host.Step();
        Assert.Equal(0, world.BodyCount);
    }

    /// <summary>
    /// Builds the same heap twice in separate hosts and compares positions exactly, without a
    /// tolerance. Twelve spinning boxes of different mass fall onto each other, so even a small
    /// difference in the order of contacts would spread and show.
    /// </summary>
    [Fact]
    public void TwoRuns_WithSameInputs_EndInIdenticalPositions()
    {
        static Vector3[] Run()
        {
            var objs = new List<SceneObject>();
            var host = new HeadlessHost().StartScene(s =>
            {
                Ground(s);
                for (var i = 0; i < 12; i++)
                    objs.Add(Box(s, "B" + i, new Vector3(i % 3 * 0.7f, 1 + i * 1.1f, i % 4 * 0.3f), new Vector3(1, 0.5f, 1), 10 + i, rb => rb.AngularVelocity = new Vector3(0.1f * i, 0, 0)));
            });
            host.Run(4f);
            return objs.Select(o => o.Transform.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void FixedStep_RunsAtFixedRate_AndStandsStillAtTimeScaleZero()
    {
        var host = new HeadlessHost().StartScene(s => Box(s, "B", new Vector3(0, 100, 0), Vector3.One));
        var world = host.Engine.GetSystem<PhysicsWorld>();
        host.Run(1f);
        // One simulated second gives 50 steps of 0.02 seconds; one more or less is allowed because
        // frames and steps needn't line up.
        Assert.InRange(world.StepCount, 49, 51);
        // Frames go on running at time scale zero, but no simulated time passes, so the step count
        // must not change at all.
        host.Engine.Time.TimeScale = 0;
        var before = world.StepCount;
        host.Run(1f);
        Assert.Equal(before, world.StepCount);
    }

    [Fact]
    public void InterpolatedPose_LiesBetweenTheLastTwoSteps()
    {
        SceneObject box = null!;
        var host = new HeadlessHost().StartScene(s => box = Box(s, "B", Vector3.Zero, Vector3.One, init: rb => { rb.UseGravity = false; rb.Velocity = new Vector3(1, 0, 0); }));
        host.Run(0.5f);
        var x = box.Get<RigidBody>()!.InterpolatedPose.Position.X;
        // At 1 m per second a step moves the body 0.02 m. The transform holds the newest step, so
        // the interpolated x may lag by up to that much but not run ahead; 1e-4 allows for
        // rounding.
        Assert.InRange(x, box.Transform.Position.X - 0.02f - 1e-4f, box.Transform.Position.X + 1e-4f);
    }
}
