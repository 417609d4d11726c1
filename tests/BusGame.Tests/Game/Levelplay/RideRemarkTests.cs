/*
 * Puts a real bus through a crash or a hard brake on a city level and checks which remarks the
 * level may then draw. Remarks samples the draw from the manager's own lists, while the Bus
 * script's RoughWithin tells whether the ride was rough lately. Each test needs the engine started
 * first, then a rough moment, then a sample, because the same draw gives other remarks as that
 * moment ages.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Levelplay;

/// <summary>A remark about the ride follows the ride: no praise within seconds of a crash or a hard brake, on city level 1.</summary>
[Collection("Scene")]
public sealed class RideRemarkTests
{
    private const string Praise = "Nice and smooth, driver!";
    private const string Complaint = "Easy on the brakes, driver!";

    /// <summary>Many draws of the level's random remark, as its loop makes them now.</summary>
    private static List<string> Remarks(GameRun run)
    {
        var m = run.Manager;
        var said = new List<string>();
        // With this many draws, a remark that never turns up counts as ruled out and not as bad
        // luck.
        for (var i = 0; i < 200; i++)
        {
            var next = 1;
            m.randomText.Text = "";
            if (LevelRoutines.RandomItem(ref next, run.Engine.Random, m.randomText, m.randomTextsList, m.RandomAudioClips, null)) said.Add(m.randomText.Text);
        }
        return said;
    }

    private static Bus BusScript(GameRun run) => run.Bus.GetInChildren<Bus>(includeInactive: true)!;

    [Fact]
    public void AfterACrashIntoAWall_NoPraise_ThePraiseOnScreenGoes_AndItComesBackAfterAQuietWhile()
    {
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        run.StartEngine();
        var bus = run.Bus.Transform;
        // The centre sits 1.5 above the bus position and the box is 4 high, so it spans from 0.5
        // below to 3.5 above and the bus cannot pass under it.
        var wall = run.Engine.Scenes.Current.Create("Wall", bus.Position + bus.Forward * 14f + Vector3.UnitY * 1.5f, bus.Rotation);
        wall.Add<BoxCollider>(c => c.Size = new Vector3(12, 4, 1));
        // Praise on the screen when it happens.
        run.Manager.randomText.Text = Praise;
        run.Manager.randomText.Object.Parent!.SetActive(true);

        run.Host.Input.SetKey(Key.W, true);
        Assert.True(run.Host.RunUntil(() => BusScript(run).RoughWithin(0.1f), 8f), "the bus never hit the wall");
        run.Host.Input.SetKey(Key.W, false);
        Assert.False(run.Manager.randomText.Object.Parent!.ActiveSelf, "the praise stayed up through the crash");

        run.Host.Run(2f);
        var after = Remarks(run);
        Assert.DoesNotContain(Praise, after);
        Assert.Contains(Complaint, after);

        // Two seconds have already run, so the crash is now older than the memory and the choice
        // must flip.
        run.Host.Run(RideRemarks.Memory);
        var later = Remarks(run);
        Assert.Contains(Praise, later);
        Assert.DoesNotContain(Complaint, later);
    }

    [Fact]
    public void AfterAHardBrake_NoPraise()
    {
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        run.StartEngine();
        var pilot = run.Bus.Add<Autopilot>(a => a.Path = AutopilotDriver.PathFor(Modes.PickDrop, 0));
        var controller = run.Bus.GetInChildren<VehicleController>(includeInactive: true)!;
        Assert.True(run.Host.RunUntil(() => controller.ForwardSpeed > 28f, 20f), "the bus never got going");
        // A calm ride over the whole memory first, so that the missing praise below can only come
        // from the brake.
        Assert.False(BusScript(run).RoughWithin(RideRemarks.Memory), "the drive was rough before the brake");
        Assert.Contains(Praise, Remarks(run));

        pilot.Enabled = false;
        run.Host.Input.SetKey(Key.S, true);
        run.Host.Run(1.5f);
        run.Host.Input.SetKey(Key.S, false);
        Assert.True(BusScript(run).RoughWithin(2f), "the hard brake was not felt");
        Assert.DoesNotContain(Praise, Remarks(run));
    }
}
