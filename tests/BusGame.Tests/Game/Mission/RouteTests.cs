/*
 * Checks the pieces along a route one at a time in a small MissionLevel: checkpoints that move the
 * respawn point, coins that pay and show confetti, and the line drawn for the mini map. Contacts
 * are delivered by hand, with the object whose script should react passed first: the checkpoint
 * for Checkpoints, the bus for CoinCollecting. Tests that depend on time then step the headless
 * host and measure when something changes.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Game.Mission;

[Collection("Scene")]
public class RouteTests
{
    /// <summary>
    /// Builds a coin with the tag that the pickup looks for;
    /// OtherTriggers_TouchedByTheBus_PayNothing shows that an object without it pays nothing.
    /// </summary>
    private static SceneObject Coin(MissionLevel l, Vector3 at)
    {
        var coin = l.Root.Create("Coin", at);
        coin.Tag = "coin";
        coin.Add<SphereCollider>(c => c.IsTrigger = true);
        return coin;
    }

    /// <summary>
    /// The balance is written to the host's store before the level is built on that host, so the
    /// level starts with it. CoinCollecting goes on the bus, because the bus receives the coin
    /// contacts.
    /// </summary>
    private static MissionLevel LevelWithCoinPickup(int coins = 0)
    {
        var host = new HeadlessHost();
        BusGame.Prefs.Coins.Set(host.Store, coins);
        return new MissionLevel(new MissionLevel.Options { Extra = l => l.Bus.Add<CoinCollecting>() }, host);
    }

    [Fact]
    public void Checkpoint_MovesTheRespawnPoint_AndIsTakenOnce()
    {
        using var l = new MissionLevel();
        var cp = l.Root.Create("Checkpoint");
        cp.Transform.SetPositionAndRotation(new Vector3(30, 0.5f, -70), Rot.Yaw(45));
        cp.Add<Checkpoints>();
        l.Engine.DeliverTrigger(cp, l.Bus);
        Assert.Equal(new Vector3(30, 0.5f, -70), l.ResetPoint.Transform.Position);
        // Compares rotations by their dot product, which is 1 for equal quaternions; 0.9999 allows
        // a difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(Rot.Yaw(45), l.ResetPoint.Transform.Rotation) > 0.9999f);
        Assert.Same(l.ResetPoint.Transform, l.Manager.respawnTransform);
        // Being switched off is what makes the checkpoint a one-time pickup.
        Assert.False(cp.ActiveSelf);
    }

    [Fact]
    public void Checkpoint_EnteredByTraffic_HasNoEffect()
    {
        using var l = new MissionLevel();
        var cp = l.Root.Create("Checkpoint", new Vector3(30, 0, -70));
        cp.Add<Checkpoints>();
        var car = l.Root.Create("Car");
        car.Tag = "Traffic";
        l.Engine.DeliverTrigger(cp, car);
        // This is where the level places its reset point, so the car's contact has moved nothing.
        Assert.Equal(new Vector3(0, 0, 10), l.ResetPoint.Transform.Position);
        Assert.True(cp.ActiveSelf);
    }

    [Fact]
    public void Coin_Adds5_AndShowsConfettiAtTheCoin()
    {
        using var l = LevelWithCoinPickup(coins: 40);
        var coin = Coin(l, new Vector3(3, 0.5f, -8));
        l.Engine.DeliverTrigger(l.Bus, coin);
        Assert.Equal(45, BusGame.Prefs.Coins.Get(l.Store));
        Assert.False(coin.ActiveSelf);
        var confetti = l.Manager.coinsConfetti;
        Assert.True(confetti.ActiveSelf);
        Assert.Equal(coin.Transform.Position, confetti.Transform.Position);
        var hidden = l.SecondsUntil(() => !confetti.ActiveSelf);
        // The confetti stays for 3 seconds. The upper bound adds two steps of 1/60 s, since hiding
        // can be seen only at the end of a step.
        Assert.InRange(hidden, 3.0 - 0.001, 3.0 + 2.0 / 60);
    }

    [Fact]
    public void TwoCoinsInQuickSuccession_Add10_AndTheConfettiFollowsTheSecond_HiddenByTheFirstWait()
    {
        using var l = LevelWithCoinPickup();
        var first = Coin(l, new Vector3(3, 0.5f, -8));
        var second = Coin(l, new Vector3(3, 0.5f, -14));
        l.Engine.DeliverTrigger(l.Bus, first);
        l.Host.Run(1f);
        l.Engine.DeliverTrigger(l.Bus, second);
        Assert.Equal(10, BusGame.Prefs.Coins.Get(l.Store));
        var confetti = l.Manager.coinsConfetti;
        Assert.Equal(second.Transform.Position, confetti.Transform.Position);
        Assert.Equal(2, confetti.Get<ParticleEffect>()!.PlayCount);
        var hidden = l.SecondsUntil(() => !confetti.ActiveSelf);
        // The second coin does not restart the wait: the first coin's 3 seconds began 1 second
        // earlier, so 2 remain. A restarted wait would give about 3 here.
        Assert.InRange(hidden, 2.0 - 0.001, 2.0 + 2.0 / 60);
    }

    [Fact]
    public void Coin_ReportedTwiceInOneStep_PaysOnce()
    {
        using var l = LevelWithCoinPickup();
        var coin = Coin(l, new Vector3(3, 0.5f, -8));
        l.Engine.DeliverTrigger(l.Bus, coin);
        // The first contact has already switched the coin off, and the repeat within the same step
        // must not pay again: 5, not 10.
        l.Engine.DeliverTrigger(l.Bus, coin);
        Assert.Equal(5, BusGame.Prefs.Coins.Get(l.Store));
    }

    [Fact]
    public void OtherTriggers_TouchedByTheBus_PayNothing()
    {
        using var l = LevelWithCoinPickup();
        var cp = l.Root.Create("Checkpoint");
        l.Engine.DeliverTrigger(l.Bus, cp);
        Assert.Equal(0, BusGame.Prefs.Coins.Get(l.Store));
        Assert.False(l.Manager.coinsConfetti.ActiveSelf);
    }

    [Fact]
    public void RouteLine_HoldsThePointsInOrder_OnTheMiniMapLayer()
    {
        using var l = new MissionLevel();
        var points = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, -50), new Vector3(40, 0, -50), new Vector3(40, 2, -120) };
        var route = l.Root.Create("Path");
        var transforms = points.Select((p, i) => route.Create("P" + i, p).Transform).ToList();
        var material = new Material(Color.Hex("#2F9BFF"));
        var path = route.Add<drawPath>(d => { d.checkpoints = transforms; d.rendererMaterial = material; });
        // The line is built once the script runs, so a step is needed before lineRenderer can be
        // read.
        l.Host.Step();

        var line = path.lineRenderer!;
        Assert.Equal(points, line.Points);
        Assert.Equal(4f, line.StartWidth);
        Assert.Equal(4f, line.EndWidth);
        Assert.Same(material, line.Material);
        Assert.Same(path.lineObject, line.Object);
        Assert.Equal("path", path.lineObject!.Tag);
        Assert.Equal("MiniMap", path.lineObject.Layer);

        // Drawn once: later moves of the points do not reach the line.
        transforms[1].Position = new Vector3(9, 9, 9);
        l.Host.Step();
        Assert.Equal(points, line.Points);
    }

    [Fact]
    public void RouteLine_WithNoPoints_HasNoPositions()
    {
        using var l = new MissionLevel();
        var path = l.Root.Create("Path").Add<drawPath>();
        l.Host.Step();
        // With no checkpoints assigned the renderer is still created, just empty, and the
        // null-forgiving access above the count relies on that.
        Assert.Equal(0, path.lineRenderer!.PositionCount);
    }
}
