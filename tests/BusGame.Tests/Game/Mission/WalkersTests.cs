/*
 * Checks the two kinds of walking figure: passengers who leave the bus for the drop-off point, and
 * walkers driven by WalkBehaviour through a NavAgent. Drop-off passengers are spawned from the
 * manager's first template and followed over simulated time, from which their speed of 1.5 units a
 * second and life of 2 seconds are measured. The WalkBehaviour test needs no stepping, because its
 * effects appear as soon as the object is enabled.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Game.Mission;

[Collection("Scene")]
public class WalkersTests
{
    private static SceneObject SpawnDropOff(MissionLevel l, Vector3 at)
    {
        var t = l.Manager.dropOffPassengers[0];
        var p = t.Spawn(l.Engine, at, Quaternion.Identity);
        return p;
    }

    [Fact]
    public void DropOffPassenger_WalksToTheDropOffPoint_AndIsGoneAfter2s()
    {
        using var l = new MissionLevel();
        var target = l.DropOffPoint.Transform.Position;
        var start = target + new Vector3(-10, 0, 0);
        var p = SpawnDropOff(l, start);
        // The passenger looks up its target and starts the walk animation when its script first
        // runs, so one step must pass before either is checked.
        l.Host.Step();
        Assert.Same(l.DropOffPoint.Transform, p.Get<DropOffPassenger>()!.targetTransform);
        Assert.Equal("walk", p.Get<AnimationController>()!.CurrentState);
        l.Host.Run(1f);
        var walked = Vector3.Distance(start, p.Transform.Position);
        Assert.InRange(walked, 1.5f - 0.05f, 1.5f + 0.05f);
        // Facing the target: forward points along +X.
        Assert.True(Vector3.Dot(p.Transform.Forward, Vector3.UnitX) > 0.999f);
        var gone = l.SecondsUntil(() => p.IsDestroyed);
        // One second has already been walked, so about one more remains of the 2-second life.
        Assert.InRange(gone, 1.0 - 2.0 / 60, 1.0 + 2.0 / 60);
        // At 1.5 units a second a passenger covers 3 units in its life. The start is 10 units
        // away, so it vanished because its time ran out, not because it arrived.
        Assert.True(Vector3.Distance(start, target) > 3f);
    }

    [Fact]
    public void DropOffPassenger_StopsOnANearTarget()
    {
        using var l = new MissionLevel();
        var target = l.DropOffPoint.Transform.Position;
        var p = SpawnDropOff(l, target + new Vector3(0, 0, 1));
        l.Host.Run(1.5f);
        Assert.False(p.IsDestroyed);
        // The target is 1 unit away and 1.5 seconds would carry the passenger 2.25 units, so exact
        // equality shows that it stops without overshooting. It is still inside its 2 seconds,
        // hence not destroyed yet.
        Assert.Equal(target, p.Transform.Position);
    }

    [Fact]
    public void DropOffPassenger_WithNoDropOffPoint_StaysAndStillLeaves()
    {
        using var l = new MissionLevel();
        // Switching the point off hides it from the passenger's search, which must then leave it
        // standing without an error.
        l.DropOffPoint.SetActive(false);
        var at = new Vector3(5, 0, 5);
        var p = SpawnDropOff(l, at);
        l.Host.Run(1f);
        Assert.Equal(at, p.Transform.Position);
        l.Host.Run(1.1f);
        Assert.True(p.IsDestroyed);
        Assert.Equal(0, l.Engine.ErrorCount);
    }

    [Fact]
    public void WalkBehaviour_OnEveryEnable_SetsWalkAndTheDestination()
    {
        using var l = new MissionLevel();
        var goal = l.Root.Create("Goal", new Vector3(12, 0, -3));
        var walker = l.Root.Create("Walker");
        // Kept inactive while the components and destination are set, so that the first enable
        // finds all of them in place.
        walker.SetActive(false);
        var anim = walker.Add<AnimationController>();
        var agent = walker.Add<NavAgent>();
        var wb = walker.Add<WalkBehaviour>(w => w.destination = goal);
        walker.SetActive(true);
        Assert.Same(anim, wb.animator);
        Assert.Same(agent, wb.agent);
        Assert.True(anim.GetBool("walk"));
        Assert.Equal(new Vector3(12, 0, -3), agent.Destination);

        walker.SetActive(false);
        // The goal moves while the walker is off; the new position can reach the agent only if
        // enabling reads the destination again.
        goal.Transform.Position = new Vector3(-4, 0, 8);
        walker.SetActive(true);
        Assert.Equal(new Vector3(-4, 0, 8), agent.Destination);
    }
}
