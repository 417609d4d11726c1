/*
 * Checks what the bus, highway cars, speed zones and pedestrians do when they touch something, and
 * how the camera shake behaves. Contacts are not left to physics: a test creates an object, sets
 * its tag and hands the contact to the receiver through DeliverTrigger or DeliverCollision, with
 * the receiver as first argument. The tag of the other object decides the reaction. Timed effects
 * are then bracketed by runs that end just before and just after the moment they should stop.
 */
using System.Numerics;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Levelplay;

/// <summary>
/// Player.instance and cameraJerks.instance are static, so tests that start scenes have to take
/// turns.
/// </summary>
[Collection("Scene")]
public sealed class TrafficTests
{
    [Fact]
    public void TrafficHit_HidesTheCarShowsPrizeForOneSecondAndExplosionForThree()
    {
        using var s = DrivingScene.Start(Modes.Highway, 0);
        var car = s.Engine.Scenes.Current.Create("Car");
        car.Tag = "Traffic";
        var explosion = Player.instance!.Explosion;

        // The bus is the receiver here, so it is the bus's reaction to the "Traffic" tag that is
        // tested.
        s.Engine.DeliverTrigger(s.Bus!, car);
        Assert.False(car.ActiveSelf);
        Assert.True(explosion.ActiveSelf && s.Manager.HighwayPrize.ActiveSelf);
        // The prize is still shown at 0.95 s and gone at 1.05 s.
        s.Run(0.95f);
        Assert.True(s.Manager.HighwayPrize.ActiveSelf);
        s.Run(0.1f);
        Assert.False(s.Manager.HighwayPrize.ActiveSelf);
        Assert.True(explosion.ActiveSelf);
        // Brings the total to 2.95 s, with the explosion still on; the last 0.1 s crosses the
        // three-second mark.
        s.Run(1.9f);
        Assert.True(explosion.ActiveSelf);
        s.Run(0.1f);
        Assert.False(explosion.ActiveSelf);
    }

    [Theory]
    [InlineData("150")]
    [InlineData("normalSpeed")]
    public void SpeedZones_InTheDrivingScene_ChangeNothing(string tag)
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        var zone = s.Engine.Scenes.Current.Create("Zone");
        zone.Tag = tag;
        // A known top speed is set first, so any change by the zone would show.
        s.BusController.MaxSpeed = 90f;

        s.Engine.DeliverTrigger(s.Bus!, zone);

        Assert.Equal(90f, s.BusController.MaxSpeed);
    }

    [Fact]
    public void SpeedZones_InTheOffroadScene_SetTopSpeedAndTorque()
    {
        var host = new HeadlessHost();
        // The cast gives var a nullable type; the objects are filled in by the scene callback
        // below.
        var bus = (SceneObject?)null;
        var zone150 = (SceneObject?)null;
        var normal = (SceneObject?)null;
        host.StartScene(scene =>
        {
            bus = DrivingScene.BusTemplate(0).Spawn(host.Engine, Vector3.Zero, Quaternion.Identity);
            zone150 = scene.Create("Fast");
            zone150.Tag = "150";
            normal = scene.Create("Normal");
            normal.Tag = "normalSpeed";
        }, SceneIndex.Offroad, "Offroad");
        host.Step();
        // The bus's own figures are noted before any zone touches them, as every expected value is
        // worked out from them.
        var vc = bus!.Get<VehicleController>()!;
        var (speed, torque) = (vc.MaxSpeed, vc.MaxEngineTorque);

        // The zones' figures are read against the bus's own: "150" / 500 is the bus at its full figures,
        // "normalSpeed"'s 100 / 250 two thirds of its top speed and half its torque (a slow zone a 12 t bus feels).
        host.Engine.DeliverTrigger(bus, normal!);
        // A bus with a top speed of 90 would drop to 90 * 100 / 150 = 60, and its torque would
        // halve.
        Assert.Equal((speed * 100f / 150f, torque * 250f / 500f), (vc.MaxSpeed, vc.MaxEngineTorque));
        // The full figures must come back exactly. Scaling the current values instead of the bus's
        // own would leave the example bus at 60.
        host.Engine.DeliverTrigger(bus, zone150!);
        Assert.Equal((speed, torque), (vc.MaxSpeed, vc.MaxEngineTorque));
        host.Engine.DeliverTrigger(bus, normal!);
        Assert.Equal((speed * 100f / 150f, torque * 250f / 500f), (vc.MaxSpeed, vc.MaxEngineTorque));
        // This host is not held in a using, so the bus is removed by hand.
        host.Engine.Destroy(bus);
    }

    /// <summary>
    /// Builds a car with a solid body and a slightly larger trigger around it. The step after Build
    /// comes before bodyCollider is read, since the script has to have found its collider by then.
    /// </summary>
    private static (SceneObject car, HighwayTarffic script, BoxCollider body) HighwayCar(DrivingScene s, Vector3 at)
    {
        SceneObject car = null!;
        s.Engine.Build(() =>
        {
            car = s.Engine.Scenes.Current.Create("HighwayCar", at);
            car.Add<BoxCollider>(c => c.Size = new Vector3(2, 1.5f, 4.5f));
            car.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2.5f, 2, 5); });
            car.Add<HighwayTarffic>();
        });
        s.Step();
        var script = car.Get<HighwayTarffic>()!;
        return (car, script, script.bodyCollider!);
    }

    [Fact]
    public void HighwayCar_LetsTheBusThroughThenComesBackWhereItWasHit()
    {
        using var s = DrivingScene.Start(Modes.Highway, 0);
        var (car, script, body) = HighwayCar(s, new Vector3(0, 0.5f, -50));
        // Of the car's two colliders, the script must have picked the solid one, as that is the
        // one it switches off.
        Assert.False(body.IsTrigger);
        Assert.Equal(0.5f, script.PosY);
        // Moved away from where it was built, so the return below can only match if the position
        // was taken at the hit.
        car.Transform.Position = new Vector3(3, 0.5f, -60);

        s.Engine.DeliverTrigger(car, s.Bus!);
        // With the body off the bus can pass through; it is still off at 0.45 s and on again at
        // 0.55 s.
        Assert.False(body.Enabled);
        Assert.True(Player.instance!.Explosion.ActiveSelf);
        car.Transform.Position = new Vector3(8, 3f, -70); // knocked about
        s.Run(0.45f);
        Assert.False(body.Enabled);
        s.Run(0.1f);

        Assert.True(body.Enabled);
        Assert.Equal(new Vector3(3, 0.5f, -60), car.Transform.Position);
        // When the car receives the hit, the explosion is gone within 0.55 s, unlike the three
        // seconds after the bus itself hits "Traffic".
        Assert.False(Player.instance.Explosion.ActiveSelf);
    }

    [Fact]
    public void HighwayCar_HitTwiceWithinHalfASecond_ReturnsToTheSecondHit()
    {
        using var s = DrivingScene.Start(Modes.Highway, 0);
        var (car, _, _) = HighwayCar(s, new Vector3(0, 0.5f, -50));

        s.Engine.DeliverTrigger(car, s.Bus!);
        s.Run(0.2f);
        car.Transform.Position = new Vector3(1, 0.5f, -55);
        s.Engine.DeliverTrigger(car, s.Bus!);
        car.Transform.Position = new Vector3(9, 2f, -65);
        // 0.8 s after the first hit and 0.6 s after the second, both half-second waits are over,
        // and the place of the second hit must be the one that stands.
        s.Run(0.6f);

        Assert.Equal(new Vector3(1, 0.5f, -55), car.Transform.Position);
    }

    [Fact]
    public void HighwayCar_IgnoresOtherTags()
    {
        using var s = DrivingScene.Start(Modes.Highway, 0);
        var (car, _, body) = HighwayCar(s, new Vector3(0, 0.5f, -50));
        var other = s.Engine.Scenes.Current.Create("Other");
        other.Tag = "Traffic";

        // The car answers the bus and not this tag, so its body stays solid and no explosion
        // appears.
        s.Engine.DeliverTrigger(car, other);

        Assert.True(body.Enabled);
        Assert.False(Player.instance!.Explosion.ActiveSelf);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Traffic", false)]
    [InlineData("Pedestrian", false)]
    public void Pedestrian_WalksAndVanishesOnlyWhenTheBusHitsIt(string tag, bool destroyed)
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        SceneObject walker = null!;
        s.Engine.Build(() =>
        {
            // On the pavement, clear of the bus standing at the spawn point.
            walker = s.Engine.Scenes.Current.Create("Walker", new Vector3(30, 0, 30));
            walker.Add<AnimationController>().AddState(new AnimState("walk", 1f) { Loop = true });
            walker.Add<CapsuleCollider>();
            walker.Add<Pedestrian>();
        });
        s.Step();
        // The test adds the "walk" state but never plays it; the pedestrian has to be walking
        // after one frame.
        Assert.Equal("walk", walker.Get<AnimationController>()!.CurrentState);
        var other = s.Engine.Scenes.Current.Create("Other");
        other.Tag = tag;

        s.Engine.DeliverCollision(walker, new Collision(other, Vector3.Zero, Vector3.UnitX, 3f));

        // Of the three tags, "Player" alone removes the pedestrian.
        Assert.Equal(destroyed, walker.IsDestroyed);
    }

    [Fact]
    public void CameraShake_MovesWithinTheMagnitudeForItsDurationThenStays()
    {
        var host = new HeadlessHost();
        cameraJerks shaker = null!;
        host.StartScene(scene => shaker = scene.Create("Cam", new Vector3(1, 2, 3)).Add<cameraJerks>());
        host.Step();
        Assert.Same(shaker, cameraJerks.instance);

        shaker.ShakeCamera();
        var moved = false;
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            // Measured from the starting point and not from the last frame, so offsets that added
            // up would break the limit. The small margin allows for float rounding.
            var d = Vector3.Distance(shaker.Transform.Position, new Vector3(1, 2, 3));
            Assert.True(d <= shaker.shakeMagnitude + 1e-5f);
            // Gathered over all 20 frames, as a single frame's offset could happen to be zero.
            moved |= d > 0;
        }
        Assert.True(moved);
        host.Run(0.5f);
        // What is checked is that the camera has come to rest, not that it is back at its starting
        // point.
        var rest = shaker.Transform.Position;
        host.Step(10);
        Assert.Equal(rest, shaker.Transform.Position);
        host.Engine.Destroy(shaker.Object);
        // Destroying the object has to clear the static instance, or later scenes would find a
        // dead shaker.
        Assert.Null(cameraJerks.instance);
    }
}
