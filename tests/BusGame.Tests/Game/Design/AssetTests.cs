/*
 * Checks the sounds, meshes, buses and people that the Design code builds. The sound tests fetch
 * each clip by name from SoundBank and measure its samples, with the Clips table giving the names
 * and length limits. The mesh tests walk the Meshes table, whose names Make turns into calls to
 * the model builders, so a row there and an arm in Make belong together. Buses and people need a
 * scene object to hang on, so they are built inside the StartScene callback of a HeadlessHost and
 * inspected once that call returns.
 */
using System.Numerics;
using BusGame.Design.Models;
using BusGame.Design.Sounds;
using BusGame.Platform;
using BusGame.Tests.Platform.Rendering;

namespace BusGame.Tests.Game.Design;

public class SoundBankTests
{
    // name, shortest and longest length in seconds
    public static TheoryData<string, float, float> Clips => new()
    {
        { "EngineIdle", 0.5f, 4f }, { "EngineRevOnLoad", 0.5f, 4f }, { "EngineRevOffLoad", 0.5f, 4f }, { "EngineStart", 1.5f, 4f }, { "GearShift", 0.2f, 1f },
        { "BrakeHiss", 0.5f, 2f }, { "Horn", 0.5f, 2f }, { "Click", 0.02f, 0.2f }, { "Coin", 0.2f, 1f },
        { "Win", 1.5f, 5f }, { "Fail", 1.5f, 4f }, { "LevelStart", 0.8f, 3f },
        { "Scream1", 0.6f, 2f }, { "Scream2", 0.6f, 2f }, { "Scream3", 0.6f, 2f },
        { "Chatter", 1.5f, 5f }, { "Cough", 0.6f, 2f }, { "Laugh", 0.8f, 3f }, { "PhoneRing", 1.5f, 4f },
        { "Baby", 1f, 3f }, { "Hey", 0.4f, 1.5f }, { "StopBell", 0.8f, 3f },
        { "RadioPop", 8f, 16.5f }, { "RadioLofi", 8f, 16.5f }, { "RadioRock", 8f, 16.5f }, { "MenuMusic", 8f, 24f },
        { "CrashThud", 0.5f, 2f }, { "CrashBump", 0.3f, 1f }, { "Explosion", 1.5f, 4f }, { "Wind", 3f, 10f }, { "Rain", 2f, 8f }, { "Thunder", 2f, 6f },
        { "DoorOpen", 0.6f, 2f }, { "DoorClose", 0.5f, 2f }, { "Footsteps", 0.5f, 2f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_IsFiniteMonoPcm_WithinRange_AndOfItsLength(string name, float minSeconds, float maxSeconds)
    {
        var clip = SoundBank.Find(name);
        Assert.NotNull(clip);
        Assert.Equal(name, clip!.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // Summed in double, since a clip of 16 seconds has over 700,000 samples and a float total
        // would lose the small squares.
        double sum = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s), $"{name} has a non-finite sample");
            // The limit of 0.9 leaves headroom below full scale, where samples would clip.
            Assert.InRange(s, -0.9f, 0.9f);
            sum += s * s;
        }
        var rms = Math.Sqrt(sum / clip.Samples.Length);
        Assert.InRange(rms, 0.03, 0.3); // audible, and never a wall of noise
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Loop_JoinsWithoutAClick_AndOneShot_EndsInSilence(string name, float minSeconds, float maxSeconds)
    {
        _ = (minSeconds, maxSeconds);
        var s = SoundBank.Find(name)!.Samples;
        // A loop plays its first sample straight after its last, so those two have to be close,
        // and the start has to be near zero as well for a clean entry. A one-shot is followed by
        // silence, so only its last sample matters here.
        if (SoundBank.IsLoop(name))
        {
            Assert.True(Math.Abs(s[0] - s[^1]) < 0.02f, $"{name}: loop seam jumps {s[0]} -> {s[^1]}");
            Assert.True(Math.Abs(s[0]) < 0.02f, $"{name}: loop starts at {s[0]}");
        }
        else
        {
            Assert.True(Math.Abs(s[^1]) < 0.01f, $"{name} stops abruptly at {s[^1]}");
        }
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_CarriesNoOffset_OverItsWholeLength_OrAnySecondOfIt(string name, float minSeconds, float maxSeconds)
    {
        _ = (minSeconds, maxSeconds);
        var s = SoundBank.Find(name)!.Samples;
        // An offset shifts the whole wave off zero, which costs headroom and can click at start
        // and stop, so the mean of the samples must be almost nothing.
        Assert.True(Math.Abs(s.Average(v => (double)v)) < 2e-4, $"{name}: mean {s.Average(v => (double)v):0.00000}");
        // a slow rumble below hearing shows as the mean of a second; a thunder's reached -0.016
        var second = 44100;
        var worst = 0.0;
        // The one-second window moves on by a quarter of a second, so a drift across a second's
        // border is still caught. A clip of 1.5 s has 66150 samples and gives three windows,
        // starting at 0, 11025 and 22050. A clip shorter than a second gives none, and then only
        // the mean of the whole clip counts.
        for (var at = 0; at + second <= s.Length; at += second / 4)
            worst = Math.Max(worst, Math.Abs(s.AsSpan(at, second).ToArray().Average(v => (double)v)));
        Assert.True(worst < 0.003, $"{name}: a second's mean reaches {worst:0.00000}");
    }

    [Theory]
    [InlineData("CrashBump", 0.08f)]
    [InlineData("CrashThud", 0.12f)]
    [InlineData("Explosion", 0.2f)] // a blast is broadband by nature, but no single crack stands out of it
    public void Crash_RisesAndFalls_WithoutAClick(string name, float largestJump)
    {
        // The steepest step between neighbouring samples is compared with a limit set per clip,
        // and both ends must be near zero, so that neither the body of the crash nor its edges
        // click.
        var s = SoundBank.Find(name)!.Samples;
        var jump = 0f;
        for (var i = 1; i < s.Length; i++) jump = Math.Max(jump, Math.Abs(s[i] - s[i - 1]));
        // a crack is a jump of a large part of full scale from one sample to the next
        Assert.True(jump < largestJump, $"{name}: a sample-to-sample jump of {jump:0.000}");
        Assert.True(Math.Abs(s[0]) < 0.001f && Math.Abs(s[^1]) < 0.001f, $"{name}: starts at {s[0]}, ends at {s[^1]}");
    }

    [Fact]
    public void Crashes_RunFromTheBumpToTheHardKnock()
    {
        // The order is part of the check: Crashes has to list the light bump first and the hard
        // knock second.
        Assert.Equal(new[] { SoundBank.CrashBump, SoundBank.CrashThud }, SoundBank.Crashes);
        Assert.True(SoundBank.CrashBump.Length < SoundBank.CrashThud.Length);
    }

    [Fact]
    public void Names_CoverEveryClip_AndTheExpectedLoops()
    {
        // Comparing the counts ties the two lists together: a clip added to SoundBank without a
        // row in Clips fails here, and so cannot slip past the sample checks above.
        Assert.Equal(Clips.Count, SoundBank.Names.Count);
        foreach (var loop in new[] { "EngineIdle", "EngineRevOnLoad", "EngineRevOffLoad", "Horn", "RadioPop", "RadioLofi", "RadioRock", "MenuMusic", "Wind", "Rain", "Footsteps" })
            Assert.True(SoundBank.IsLoop(loop), loop);
        Assert.False(SoundBank.IsLoop("Win"));
        Assert.False(SoundBank.IsLoop("no such clip"));
    }

    [Fact]
    public void Lists_HoldThreeScreams_SevenPassengerSounds_AndThreeDifferentStations()
    {
        Assert.Equal(3, SoundBank.Screams.Distinct().Count());
        Assert.Equal(7, SoundBank.PassengerSounds.Distinct().Count());
        var stations = SoundBank.RadioStations;
        Assert.Equal(3, stations.Distinct().Count());
        // different styles come out as different tempos, so different loop lengths
        Assert.Equal(3, stations.Select(c => c.Samples.Length).Distinct().Count());
    }

    [Fact]
    public void Lookup_IgnoresCase_AndUnknownNamesGiveNothing()
    {
        Assert.Same(SoundBank.Horn, SoundBank.Find("horn"));
        Assert.Null(SoundBank.Find("Trumpet"));
        // A null name has to come back as false and must not throw.
        Assert.False(SoundBank.TryGet(null!, out _));
    }

    [Fact]
    public async Task Clip_IsMadeOnce_EvenWhenAskedFromManyThreads()
    {
        // Eight tasks ask for the same clip at about the same time. If two of them each built a
        // clip, the references would differ and Assert.Same would fail.
        var clips = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => SoundBank.CrashThud)));
        Assert.All(clips, c => Assert.Same(clips[0], c));
    }
}

public class ModelTests
{
    /// <summary>
    /// Each name is a path that Make splits on '/', so "building/House/0" becomes the kind House
    /// and variant 0. The loops over the enums and the Variants counts take in new kinds and
    /// variants without an edit here, while the single pieces need a row of their own.
    /// </summary>
    public static TheoryData<string, int, float> Meshes
    {
        get
        {
            // name, triangle budget, largest extent in metres
            var d = new TheoryData<string, int, float>();
            foreach (var k in Enum.GetValues<BuildingKind>())
                for (var v = 0; v < Buildings.Variants; v++) d.Add($"building/{k}/{v}", 300, 60f);
            foreach (var k in Enum.GetValues<TreeKind>())
                for (var v = 0; v < 3; v++) d.Add($"tree/{k}/{v}", 150, 12f);
            for (var v = 0; v < CarModels.Variants; v++) d.Add($"car/{v}", 600, 5f);
            for (var v = 0; v < 4; v++) d.Add($"rock/{v}", 100, 6f);
            d.Add("hill", 200, 90f);
            // The budget is exclusive, as the test allows one triangle less than the number given,
            // so 3 lets the ground have two triangles at most.
            d.Add("ground", 3, 300f);
            d.Add("shelter", 300, 6f);
            d.Add("cone", 100, 1f);
            d.Add("barrier", 150, 2.5f);
            d.Add("parking", 100, 40f);
            d.Add("parkspot", 50, 14f);
            d.Add("gas", 600, 40f);
            d.Add("road/straight", 600, 25f);
            d.Add("road/curve", 1500, 45f);
            d.Add("road/curve/right", 1500, 45f);
            d.Add("road/crossing", 300, 25f);
            d.Add("road/tee", 300, 25f);
            d.Add("road/zebra", 200, 15f);
            d.Add("hw/straight", 800, 70f);
            d.Add("hw/curve", 4000, 70f);
            d.Add("hw/bridge", 1000, 70f);
            d.Add("hw/gantry", 300, 20f);
            d.Add("hw/roadsign", 150, 3.5f);
            d.Add("coin", 200, 1.1f);
            d.Add("finish", 200, 13f);
            d.Add("ring", 100, 14f);
            d.Add("checkpoint", 400, 11f);
            return d;
        }
    }

    /// <summary>
    /// Turns a name from Meshes into its mesh. The last arm of each switch takes whatever is left
    /// over, which is how "road/tee", "hw/roadsign" and "checkpoint" are reached; a new name
    /// therefore needs an arm above it, or another mesh is tested under that name. A variant that
    /// is not a number makes int.Parse throw.
    /// </summary>
    internal static Mesh Make(string name)
    {
        var p = name.Split('/');
        int V(int i) => int.Parse(p[i]);
        return p[0] switch
        {
            "building" => Buildings.Make(Enum.Parse<BuildingKind>(p[1]), V(2)),
            "tree" => Trees.Make(Enum.Parse<TreeKind>(p[1]), V(2)),
            "car" => CarModels.Make(V(1)),
            "rock" => Nature.Rock(V(1)),
            "hill" => Nature.Hill(),
            "ground" => Nature.Ground(),
            "shelter" => StreetProps.BusShelter(),
            "cone" => StreetProps.TrafficCone(),
            "barrier" => StreetProps.Barrier(),
            "parking" => StreetProps.ParkingMarkings(8),
            "parkspot" => StreetProps.ParkingSpot(),
            "gas" => GasStation.Make(),
            "road" => p[1] switch
            {
                "straight" => RoadModels.Straight(),
                "curve" => RoadModels.Curve(20f, 90f, left: p.Length < 3),
                "crossing" => RoadModels.Crossing(),
                "zebra" => RoadModels.ZebraCrossing(),
                _ => RoadModels.TJunction(),
            },
            "hw" => p[1] switch
            {
                "straight" => HighwayModels.Straight(),
                "curve" => HighwayModels.Curve(),
                "bridge" => HighwayModels.Bridge(),
                "gantry" => HighwayModels.Gantry(),
                _ => HighwayModels.RoadsideSign(),
            },
            "coin" => Markers.Coin(),
            "finish" => Markers.FinishArch(),
            "ring" => Markers.GroundRing(),
            _ => Markers.Checkpoint(),
        };
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Mesh_HasUnitNormals_IndicesInRange_AndASaneSize(string name, int triangleBudget, float maxExtent)
    {
        var m = Make(name);
        MeshAssert.WellFormed(m);
        Assert.InRange(ModelKit.Triangles(m), 1, triangleBudget - 1);
        var size = m.BoundsMax - m.BoundsMin;
        // Height is left out of this check because ground pieces may be flat; an extent above 5 cm
        // along X or Z is enough.
        Assert.True(size.X > 0.05f || size.Z > 0.05f, $"{name} is flat to nothing");
        Assert.True(Math.Max(size.X, Math.Max(size.Y, size.Z)) <= maxExtent, $"{name} is {size}");
    }

    [Fact]
    public void Mesh_IsBuiltOnce_AndShared()
    {
        // The same kind and variant must return the very same mesh object, while another variant
        // must not. Since the mesh is shared, changing it in one place would show wherever it is
        // used.
        Assert.Same(Trees.Make(TreeKind.Pine, 1), Trees.Make(TreeKind.Pine, 1));
        Assert.NotSame(Trees.Make(TreeKind.Pine, 1), Trees.Make(TreeKind.Pine, 2));
    }

    [Fact]
    public void PlacedScenery_SharesOneMaterial_SoTheRendererCanMergeIt()
    {
        MeshRenderer a = null!, b = null!;
        new HeadlessHost().StartScene(s =>
        {
            // A house and a tree are taken on purpose: the material has to be the same object
            // across different kinds of model, not just between two copies of one.
            a = ModelKit.Place(s.Create("x"), "house", Buildings.Make(BuildingKind.House, 0), isStatic: true).Get<MeshRenderer>()!;
            b = ModelKit.Place(s.Create("y"), "tree", Trees.Make(TreeKind.Round), isStatic: true).Get<MeshRenderer>()!;
        });
        Assert.Same(a.Material, b.Material);
        Assert.True(a.Static);
    }

    [Fact]
    public void Buildings_StandOnTheGround_InSeveralHeights()
    {
        var heights = new HashSet<float>();
        foreach (var k in Enum.GetValues<BuildingKind>())
            for (var v = 0; v < Buildings.Variants; v++)
            {
                var m = Buildings.Make(k, v);
                // The base must lie within a centimetre of Y = 0, so a building placed at ground
                // height neither floats nor sinks in.
                Assert.InRange(m.BoundsMin.Y, -0.01f, 0.01f);
                // Rounded to whole metres, so 9.8 m and 10.2 m count as one height and tiny
                // differences cannot make up the eight that are asked for.
                heights.Add(MathF.Round(m.BoundsMax.Y));
            }
        Assert.True(heights.Count >= 8, $"only {heights.Count} heights");
        Assert.True(heights.Max() > 30f && heights.Min() < 8f);
    }

    [Theory]
    [InlineData("road/straight")]
    [InlineData("road/curve")]
    [InlineData("road/curve/right")]
    [InlineData("road/crossing")]
    [InlineData("road/zebra")]
    [InlineData("hw/straight")]
    [InlineData("hw/curve")]
    [InlineData("parking")]
    public void GroundPieces_HaveNoFaceTurnedDown(string name)
    {
        var m = Make(name);
        // Upright faces such as kerb sides have a normal with Y = 0 and pass; a face looking down
        // has a negative Y and fails, as it could not be seen from above.
        Assert.All(m.Normals, n => Assert.True(n.Y > -0.01f, $"{name} has a face looking down"));
        Assert.InRange(m.BoundsMin.Y, -0.06f, 0.02f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Curve_EndsTurnedByItsAngle_TowardsItsSide(bool left)
    {
        var m = RoadModels.Curve(20f, 90f, left);
        // A left curve ends on the negative X side, so multiplying by -1 gives a positive distance
        // for both hands: a left curve with its smallest X at -20 yields 20, above the 19.9 asked
        // for.
        var side = left ? -1f : 1f;
        // a quarter turn from the origin heading -Z ends 20 m ahead and 20 m to the side
        Assert.True(side * (left ? m.BoundsMin.X : m.BoundsMax.X) > 19.9f);
        // The centre line ends 20 m ahead, at Z = -20, where the road runs sideways. Its outer
        // edge therefore lies further out, though by no more than the full width of a two-lane
        // road.
        Assert.InRange(m.BoundsMin.Z, -20f - RoadModels.TotalWidth(2), -20f);
    }
}

public class BusModelTests
{
    /// <summary>
    /// StartScene runs the callback before it returns, so parts is filled in by the time the tuple
    /// is made. The host is handed back along with the parts.
    /// </summary>
    private static (HeadlessHost Host, BusParts Parts) BuildBus(int number)
    {
        BusParts parts = null!;
        var host = new HeadlessHost().StartScene(s => parts = BusModels.Build(s.Create("Bus " + number), number));
        return (host, parts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Bus_IsTwelveMetresLong_WellFormed_AndUnderItsTriangleBudget(int number)
    {
        var (_, bus) = BuildBus(number);
        // Lamps and interior start inactive, so without includeInactive their meshes would be
        // skipped.
        var renderers = bus.Root.GetAllInChildren<MeshRenderer>(includeInactive: true);
        foreach (var r in renderers) MeshAssert.WellFormed(r.Mesh!);
        Assert.InRange(ModelKit.Triangles(bus.Root), 500, 2999);
        var body = bus.Body.Get<MeshRenderer>()!.Mesh!;
        var size = body.BoundsMax - body.BoundsMin;
        Assert.InRange(size.Z, 11.8f, 12.6f);
        Assert.InRange(size.X, 2.45f, 3.4f); // mirrors stick out a little
        Assert.InRange(body.BoundsMax.Y, 3.15f, 3.45f);
        Assert.InRange(body.BoundsMin.Y, 0.25f, 0.4f);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 6)]
    [InlineData(2, 6)]
    [InlineData(3, 4)]
    public void Bus_HasSeparateWheels_OnTheGround_WithTwoSteeringAtTheFront(int number, int wheels)
    {
        var (_, bus) = BuildBus(number);
        Assert.Equal(wheels, bus.Wheels.Count);
        Assert.Equal(2, bus.Wheels.Count(w => w.Front));
        // Wheels hang directly under the root, so their local positions are measured in the bus's
        // own space, with left at negative X and the front at negative Z. A centre as high as the
        // radius puts the lowest point of the wheel at Y = 0: a wheel of radius 0.5 has its centre
        // at 0.5. The rotation must start at identity, so that steering and rolling begin from a
        // straight wheel.
        Assert.All(bus.Wheels, w =>
        {
            Assert.Same(bus.Root, w.Object.Parent);
            Assert.Equal(w.LocalPosition, w.Object.Transform.LocalPosition);
            Assert.InRange(w.LocalPosition.Y - w.Radius, -0.001f, 0.001f);
            Assert.Equal(Quaternion.Identity, w.Object.Transform.LocalRotation);
            Assert.Equal(w.Left, w.LocalPosition.X < 0);
        });
        Assert.All(bus.Wheels.Where(w => w.Front), w => Assert.True(w.LocalPosition.Z < 0));
        Assert.Equal(bus.Wheels.Count, bus.Wheels.Select(w => w.Object.Name).Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Bus_DoorAndLamps_AreReadyForTheScripts(int number)
    {
        var (_, bus) = BuildBus(number);
        Assert.Equal("Door", bus.Door.Name);
        Assert.Equal("Door", bus.Door.Tag);
        Assert.True(bus.Door.Transform.LocalPosition.X > BusModels.Width / 2f, "the door marker is outside the body, on the right");
        Assert.Same(bus.DoorPanel, bus.Door.Transform.Find("Panel")!.Object);
        // the cut-scenes play the first animation controller found on the bus
        Assert.Same(bus.DoorAnimator, bus.Root.GetInChildren<AnimationController>());
        // Each bus has to know the door states of all the buses as well as the two general ones,
        // since a script may ask for any of them by name.
        foreach (var state in BusModels.DoorStateNames.Append("Door Open").Append("Door Close"))
        {
            Assert.True(bus.DoorAnimator.States.TryGetValue(state, out var st), state);
            Assert.All(st!.Tracks, t => Assert.Equal("Panel", t.Path));
            // At least one key has to differ from the first one, which proves that the track moves
            // the panel; a track with a single key fails.
            Assert.All(st.Tracks, t => Assert.Contains(t.Keys, k => k.Value != t.Keys[0].Value));
        }
        // lamps start hidden (the scripts only ever show them), interior view starts off
        Assert.False(bus.HeadLights.ActiveSelf);
        Assert.False(bus.LeftIndicators.ActiveSelf);
        Assert.False(bus.RightIndicators.ActiveSelf);
        Assert.False(bus.Interior.ActiveSelf);
        Assert.All(bus.LeftIndicators.Children, l => Assert.True(l.Transform.LocalPosition.X < 0));
        Assert.All(bus.RightIndicators.Children, l => Assert.True(l.Transform.LocalPosition.X > 0));
        // The beam is exempt, as only the lamps themselves have to glow.
        Assert.All(bus.HeadLights.GetAllInChildren<MeshRenderer>(true).Where(r => r.Object.Name != "Beam"), r => Assert.True(r.Material!.Emission > 0));
        Assert.True(bus.Interior.Transform.LocalPosition.Z < 0 && bus.Interior.Transform.LocalPosition.Y > 1.5f, "the driver sits at the front");
    }

    [Fact]
    public void Buses_LookDifferent()
    {
        var paints = new List<Color>();
        for (var i = 0; i < BusModels.Count; i++)
        {
            var (_, bus) = BuildBus(i);
            var paint = BusModels.Styles[i].Body;
            // the paint covers a good part of the body's surface
            var m = bus.Body.Get<MeshRenderer>()!.Mesh!;
            // Paint is measured by area and not by triangle count, so that many small triangles do
            // not outweigh one large side panel.
            float painted = 0, total = 0;
            for (var t = 0; t < m.Indices.Length; t += 3)
            {
                var a = m.Positions[m.Indices[t]];
                // The cross product of two edges is as long as twice the triangle's area: legs of
                // 3 and 4 at a right angle give 12, halved to 6.
                var area = Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a).Length() / 2f;
                total += area;
                // The first corner's colour decides for the whole triangle, and it has to equal
                // the style's body colour exactly.
                if (m.Colors[m.Indices[t]] == paint) painted += area;
            }
            Assert.True(painted > total * 0.25f, $"bus {i} shows its paint on {painted / total:P0}");
            paints.Add(paint);
        }
        Assert.Equal(4, paints.Distinct().Count());
        Assert.Equal(4, Enumerable.Range(0, 4).Select(BusModels.StyleName).Distinct().Count());
    }

    [Fact]
    public void Bus_OutOfRange_IsLogged_AndTheNearestIsBuilt()
    {
        BusParts parts = null!;
        var host = new HeadlessHost().StartScene(s => parts = BusModels.Build(s.Create("Bus"), 7));
        // The bus numbers run from 0 to 3, so 7 ends up at 3, and BusNumber reports the bus that
        // was built and not the one asked for.
        Assert.Equal(3, parts.BusNumber);
        Assert.Contains(host.Log.Lines, l => l.Contains("no bus 7"));
    }
}

public class PeopleModelTests
{
    [Fact]
    public void Person_HasLimbsAtTheJoints_AndTheWalkStateMovesThem()
    {
        PersonParts p = null!;
        new HeadlessHost().StartScene(s => p = PeopleModels.Build(s.Create("Passenger"), 2));
        Assert.InRange(ModelKit.Triangles(p.Root), 40, 300);
        Assert.Equal(PeopleModels.ShoulderY, p.LeftArm.Transform.LocalPosition.Y);
        Assert.Equal(PeopleModels.HipY, p.RightLeg.Transform.LocalPosition.Y);
        foreach (var r in p.Root.GetAllInChildren<MeshRenderer>()) MeshAssert.WellFormed(r.Mesh!);
        var walk = PeopleModels.WalkState();
        Assert.Equal("walk", walk.Name);
        Assert.True(walk.Loop);
        // Tracks name their limbs by path from the person's root, so renaming or moving a limb
        // without changing WalkState leaves a track with nothing to move and fails here.
        Assert.All(walk.Tracks, t => Assert.NotNull(p.Root.Transform.Find(t.Path)));
        // the swing closes on itself, so the loop does not jump
        Assert.All(walk.Tracks, t => Assert.Equal(t.Keys[0].Value, t.Keys[^1].Value));
    }

    [Fact]
    public void People_ComeInSeveralColours()
    {
        var shirts = new HashSet<Color>();
        new HeadlessHost().StartScene(s =>
        {
            for (var v = 0; v < PeopleModels.Variants; v++)
                shirts.Add(PeopleModels.Build(s.Create("p" + v), v).Body.Get<MeshRenderer>()!.Mesh!.Colors[0]);
        });
        Assert.Equal(PeopleModels.Variants, shirts.Count);
    }
}
