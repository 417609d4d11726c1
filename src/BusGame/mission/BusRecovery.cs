using System.Numerics;
using BusGame.Platform;

namespace BusGame;

/// <summary>A level-play manager that can put the bus back at its respawn point and tell the player why.</summary>
public interface IRecoversBus
{
    void RecoverBus(string remark);
}

/// <summary>
/// On every playable bus: when its <see cref="VehicleRecovery"/> finds it fallen off the world, on its roof or
/// stuck, the scene's manager puts it back with a short remark: on the route where it left it
/// (<see cref="BackOnRoute"/>), or at the respawn point where the level has no route.
/// </summary>
public sealed class BusRecovery : Script
{
    public const string BelowGroundRemark = "Back on the road.";
    public const string UpsideDownRemark = "Back on its wheels, at the last checkpoint.";
    public const string StuckRemark = "Stuck? Back at the last checkpoint.";

    private VehicleRecovery? _watch;

    protected override void OnCreate()
    {
        _watch = Object.Get<VehicleRecovery>() ?? Object.Add<VehicleRecovery>();
        _watch.Recover += OnRecover;
    }

    protected override void OnDestroy()
    {
        if (_watch != null) _watch.Recover -= OnRecover;
    }

    private void OnRecover(RecoveryReason reason)
    {
        var remark = reason switch
        {
            RecoveryReason.BelowGround => BelowGroundRemark,
            RecoveryReason.UpsideDown => UpsideDownRemark,
            _ => StuckRemark,
        };
        var manager = Manager();
        if (manager == null)
        {
            Log.Line($"The bus needs putting back ({reason}), but no manager in the scene can do it.");
            return;
        }
        Log.Line($"Bus recovered: {reason}.");
        manager.RecoverBus(remark);
    }

    /// <summary>How far back along the route from where the bus left it the bus is put, metres.</summary>
    public const float BackAlongRoute = 8f;
    /// <summary>Height above the ground the bus is put down from, metres.</summary>
    public const float DropHeight = 0.3f;

    /// <summary>
    /// Where a recovered bus goes: on the level's route line (the one the mini-map draws), at the last point of it
    /// the bus passed (a few metres back from where it left it), facing along it, on the ground there. Null when
    /// the level has no route (the free drives), and the respawn point is used instead.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation)? BackOnRoute(SceneObject bus)
    {
        var route = bus.Engine.FindObjectOfType<drawPath>();
        var pts = route?.checkpoints.Where(t => t != null && !t.Object.IsDestroyed).Select(t => t.Position).ToList();
        if (pts == null || pts.Count < 2) return null;
        var at = Flat(bus.Transform.Position);
        var best = float.MaxValue;
        var (seg, along) = (0, 0f);
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var a = Flat(pts[i]);
            var d = Flat(pts[i + 1]) - a;
            var len = d.Length();
            if (len < 1e-3f) continue;
            var t = Math.Clamp(Vector3.Dot(at - a, d / len), 0f, len);
            var dist = Vector3.Distance(a + d / len * t, at);
            if (dist < best) (best, seg, along) = (dist, i, t);
        }
        // Walk back along the route, over earlier stretches where needed.
        var back = BackAlongRoute;
        while (back > along && seg > 0)
        {
            back -= along;
            seg--;
            along = Vector3.Distance(Flat(pts[seg]), Flat(pts[seg + 1]));
        }
        along = Math.Max(0f, along - back);
        var from = pts[seg];
        var dir = pts[seg + 1] - from;
        var flat = Flat(dir);
        if (flat.LengthSquared() < 1e-6f) return null;
        var p = from + dir * (along / flat.Length());
        // On the ground, never in it: the ground's height there, from above, whatever the route point's own.
        var world = bus.Engine.GetSystem<PhysicsWorld>();
        var body = bus.Get<RigidBody>();
        if (world.RayCast(p + Vector3.UnitY * 30f, -Vector3.UnitY, 80f, out var hit, body)) p.Y = Math.Max(p.Y, hit.Point.Y);
        return (p + Vector3.UnitY * DropHeight, Rot.LookAlong(flat));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>The running scene's manager (the driving scene's or the off-road scene's).</summary>
    private IRecoversBus? Manager()
    {
        foreach (var root in Engine.Scenes.Current.Roots)
            foreach (var holder in root.GetAllInChildren<IRecoversBus>())
                return holder;
        return null;
    }
}
