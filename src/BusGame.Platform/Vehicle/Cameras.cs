using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// Chase camera that follows a target smoothly from behind and above. Whatever stands between it and the target
/// (a wall, a tree, a post) pulls it in at once, in front of the obstacle, so the target is never hidden and the
/// camera never ends up inside a shape; once clear it eases back out. A bundle of rays, the camera's own width
/// apart, finds obstacles, so a thin post cannot slip between two frames' looks. It moves its own object, which
/// carries the Camera.
/// </summary>
public sealed partial class DrivingCamera : Component
{
    private bool _placed;
    private Vector3 _position;

    public SceneObject? Target { get; private set; }
    public float Distance { get; set; } = 13f;
    public float Height { get; set; } = 5f;
    public float LookHeight { get; set; } = 1.8f;
    /// <summary>Higher follows more tightly (1/s).</summary>
    public float Smoothness { get; set; } = 6f;
    /// <summary>Gap kept between the camera and a wall it would be behind.</summary>
    public float WallMargin { get; set; } = 0.4f;
    /// <summary>Half the width of the bundle of rays that keeps the view clear, metres.</summary>
    public float ViewRadius { get; set; } = 0.35f;
    /// <summary>How fast the camera moves back out once an obstacle is passed, metres per second.</summary>
    public float ReturnSpeed { get; set; } = 6f;

    private float _reach = float.MaxValue;

    /// <summary>
    /// Reduced motion: the camera follows the bus's heading and height through a slow filter, so the bounce of the
    /// springs, a jolt and a quick swerve do not reach the view; it also trails the bus more gently.
    /// </summary>
    public bool Steady { get; set; }
    /// <summary>How quickly the steady camera takes up a new heading or height (1/s).</summary>
    public float SteadyRate { get; set; } = 2.5f;
    private Vector3 _steadyForward;
    private float _steadyHeight;

    public void SetTarget(SceneObject? target)
    {
        Target = target;
        _placed = false;
        _reach = float.MaxValue;
    }

    protected internal override void OnLateUpdate()
    {
        if (Target is not { IsDestroyed: false } target) return;
        var body = target.Get<RigidBody>();
        var pose = body != null ? body.InterpolatedPose : new Pose(target.Transform.Position, target.Transform.Rotation);
        var fwd = Vector3.Transform(-Vector3.UnitZ, pose.Rotation);
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : -Vector3.UnitZ;
        var dt = Time.DeltaTime;
        var height = pose.Position.Y;
        if (!_placed)
        {
            _steadyForward = fwd;
            _steadyHeight = height;
        }
        else if (Steady && dt > 0)
        {
            var s = 1f - MathF.Exp(-Math.Max(0f, SteadyRate) * dt);
            var f = Vector3.Lerp(_steadyForward, fwd, s);
            _steadyForward = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : fwd;
            _steadyHeight += (height - _steadyHeight) * s;
            fwd = _steadyForward;
            height = _steadyHeight;
        }
        else
        {
            _steadyForward = fwd;
            _steadyHeight = height;
        }
        var ground = new Vector3(pose.Position.X, height, pose.Position.Z);
        var look = ground + Vector3.UnitY * LookHeight;
        var wanted = ground - fwd * Distance + Vector3.UnitY * Height;

        if (!_placed)
        {
            _position = wanted;
            _placed = true;
        }
        else if (dt > 0)
        {
            var k = 1f - MathF.Exp(-Math.Max(0f, Steady ? Smoothness * 0.5f : Smoothness) * dt);
            _position = Vector3.Lerp(_position, wanted, k);
        }

        var place = KeepClear(target, pose, look, _position, body, dt);
        Transform.Position = place;
        Transform.Rotation = Rot.LookAlong(look - place);
    }
}

/// <summary>
/// Keeping the view clear. The camera looks from its spot to the bus's look point; whatever stands between pulls it in,
/// but never into the bus's own body (its look point is inside it): where pulling in would put the camera inside the
/// bus, as when backing up to a tree or a wall, the camera rises over the roof instead, as little as it must, and
/// sinks back gently once the way is clear.
/// </summary>
public sealed partial class DrivingCamera
{
    /// <summary>Gap kept between the camera and the bus's own box, metres.</summary>
    public float BodyMargin { get; set; } = 0.6f;
    /// <summary>How fast the camera sinks back once it no longer has to look over the roof, radians per second.</summary>
    public float SinkRate { get; set; } = 0.5f;
    /// <summary>The steepest the camera rises above its usual angle to see past an obstacle, radians from level.</summary>
    public float MaxElevation { get; set; } = 1.35f;
    private const float LiftStep = 0.087f; // 5°

    private float _lift;
    private readonly NearBlockers _blockers = new();

    /// <summary>The extra angle the camera is raised by to keep out of the bus, radians (0 when it needs none).</summary>
    public float Lift => _lift;

    /// <summary>The place for the camera on the way from <paramref name="look"/> to <paramref name="wanted"/>, clear of the world and outside the bus.</summary>
    private Vector3 KeepClear(SceneObject target, Pose pose, Vector3 look, Vector3 wanted, RigidBody? body, float dt)
    {
        var toCam = wanted - look;
        var dist = toCam.Length();
        if (dist <= 1e-3f) return wanted;
        var dir0 = toCam / dist;
        var flat = new Vector3(dir0.X, 0, dir0.Z);
        var flatLen = flat.Length();
        flat = flatLen > 1e-4f ? flat / flatLen : Vector3.UnitZ;
        var baseElev = MathF.Atan2(dir0.Y, flatLen);
        var box = BodyBox(target);
        _blockers.Gather(Engine.FindSystem<CameraBlockers>(), look, dist + WallMargin + ViewRadius);
        var top = Math.Max(0f, MaxElevation - baseElev);
        dt = Math.Max(0f, dt);

        Vector3 Dir(float lift)
        {
            var e = baseElev + lift;
            return flat * MathF.Cos(e) + Vector3.UnitY * MathF.Sin(e);
        }
        var margin = new Vector3(Math.Max(0f, BodyMargin));
        float Exit(Vector3 d) => box is { } b ? ExitDistance((b.Center, b.Half + margin), pose, look, d) : 0f;

        // The lowest angle at which the camera can be both clear and out of the bus.
        var need = top;
        float needClear = 0f, needExit = 0f;
        var found = false;
        for (var lift = 0f; lift <= top + 1e-4f; lift += LiftStep)
        {
            var d = Dir(lift);
            var exit = Exit(d);
            var clear = ClearDistance(look, d, dist, body);
            if (clear < exit) continue;
            (need, needClear, needExit, found) = (lift, clear, exit, true);
            break;
        }

        // Up at once when it must, back down gently, and only as far as stays clear.
        var lifted = Math.Max(need, _lift - SinkRate * dt);
        var dir = Dir(lifted);
        var (clearAt, exitAt) = found && lifted <= need ? (needClear, needExit) : (ClearDistance(look, dir, dist, body), Exit(dir));
        if (lifted > need && clearAt < exitAt)
        {
            lifted = need;
            dir = Dir(need);
            (clearAt, exitAt) = found ? (needClear, needExit) : (ClearDistance(look, dir, dist, body), Exit(dir));
        }
        if (Math.Abs(lifted - _lift) > 0.2f) _reach = clearAt; // a new line of sight: its reach starts afresh
        _lift = lifted;

        // In at once when something comes between, out again gently; never into the bus.
        _reach = clearAt < _reach ? clearAt : Math.Min(clearAt, _reach + ReturnSpeed * dt);
        var reach = Math.Clamp(_reach, Math.Max(0.2f, exitAt), Math.Max(dist, exitAt));
        return look + dir * reach;
    }

    /// <summary>The bus's solid box in its own space (centre, half size), from the box colliders on its root object.</summary>
    private static (Vector3 Center, Vector3 Half)? BodyBox(SceneObject target)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var any = false;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not BoxCollider { IsTrigger: false, Enabled: true } c) continue;
            min = Vector3.Min(min, c.Center - c.Size / 2);
            max = Vector3.Max(max, c.Center + c.Size / 2);
            any = true;
        }
        if (!any) return null;
        return ((min + max) / 2, (max - min) / 2);
    }

    /// <summary>How far along a ray from <paramref name="origin"/> it leaves the box; 0 when it never enters it.</summary>
    internal static float ExitDistance((Vector3 Center, Vector3 Half) box, in Pose pose, Vector3 origin, Vector3 dir)
    {
        var inv = Quaternion.Inverse(pose.Rotation);
        var o = Vector3.Transform(origin - pose.Position, inv) - box.Center;
        var d = Vector3.Transform(dir, inv);
        float tMin = float.MinValue, tMax = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var h = axis == 0 ? box.Half.X : axis == 1 ? box.Half.Y : box.Half.Z;
            if (MathF.Abs(da) < 1e-6f)
            {
                if (MathF.Abs(oa) > h) return 0f;
                continue;
            }
            var t1 = (-h - oa) / da;
            var t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = Math.Max(tMin, t1);
            tMax = Math.Min(tMax, t2);
        }
        return tMax >= tMin && tMax > 0 ? tMax : 0f;
    }
}

public sealed partial class DrivingCamera
{
    /// <summary>How far from the look point the view towards the camera is clear, along a bundle of five rays.</summary>
    private float ClearDistance(Vector3 look, Vector3 dir, float dist, RigidBody? ignore)
    {
        var best = Math.Min(dist, _blockers.Clear(look, dir, dist + WallMargin) - WallMargin);
        var world = Engine.FindSystem<PhysicsWorld>();
        if (world == null) return best;
        var side = Vector3.Cross(dir, Vector3.UnitY);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Normalize(Vector3.Cross(side, dir));
        var r = Math.Max(0f, ViewRadius);
        Span<Vector3> offsets = stackalloc Vector3[] { Vector3.Zero, side * r, -side * r, up * r, -up * r };
        foreach (var o in offsets)
        {
            // The side rays start at the look point and fan out, so they see what the middle one would graze.
            var end = look + dir * dist + o;
            var d = end - look;
            var len = d.Length();
            if (world.RayCast(look, d / len, len + WallMargin, out var hit, ignore))
                best = Math.Min(best, hit.Distance * (dist / len) - WallMargin);
        }
        return best;
    }
}

/// <summary>
/// Shapes that only the chase camera keeps out of: the crowns of trees that are solid only at their trunks (a bus
/// drives under a branch, a camera should not end up inside the leaves). Spheres around the object's position, in
/// world axes; meant for static scenery.
/// </summary>
public sealed class CameraBlocker : Component
{
    public IReadOnlyList<(Vector3 Centre, float Radius)> Spheres { get; set; } = Array.Empty<(Vector3, float)>();

    protected internal override void OnEnable() => Engine.GetSystem<CameraBlockers>().Add(this);
    protected internal override void OnDisable() => Engine.GetSystem<CameraBlockers>().Remove(this);
    protected internal override void OnDestroy() => Engine.GetSystem<CameraBlockers>().Remove(this);
}

/// <summary>The live camera blockers of the running scenes.</summary>
public sealed class CameraBlockers : EngineSystem
{
    private readonly List<CameraBlocker> _live = new();
    public IReadOnlyList<CameraBlocker> Live => _live;
    internal void Add(CameraBlocker b)
    {
        if (!_live.Contains(b)) _live.Add(b);
    }
    internal void Remove(CameraBlocker b) => _live.Remove(b);
}

/// <summary>The blockers' spheres near the camera this frame, and rays against them.</summary>
internal sealed class NearBlockers
{
    private readonly List<(Vector3 Centre, float Radius)> _near = new();

    public void Gather(CameraBlockers? all, Vector3 around, float reach)
    {
        _near.Clear();
        if (all == null) return;
        // By index: enumerating the read-only lists would box their enumerators every frame.
        var live = all.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var b = live[i];
            var origin = b.Transform.Position;
            var spheres = b.Spheres;
            for (var j = 0; j < spheres.Count; j++)
            {
                var (c, r) = spheres[j];
                var centre = origin + c;
                var d = reach + r;
                if (Vector3.DistanceSquared(centre, around) < d * d) _near.Add((centre, r));
            }
        }
    }

    /// <summary>How far along the ray it is clear of the near spheres, up to <paramref name="max"/>.</summary>
    public float Clear(Vector3 origin, Vector3 dir, float max)
    {
        var best = max;
        foreach (var (c, r) in _near)
        {
            var oc = origin - c;
            var b = Vector3.Dot(oc, dir);
            var q = oc.LengthSquared() - r * r;
            if (q <= 0) continue; // the bus itself is under it: no way of looking round it
            var disc = b * b - q;
            if (disc < 0) continue;
            var t = -b - MathF.Sqrt(disc);
            if (t >= 0 && t < best) best = t;
        }
        return best;
    }
}

/// <summary>A camera from above that follows its target and draws the "MiniMap" layer.</summary>
public sealed class MiniMap : Component
{
    public SceneObject? Target { get; set; }
    public float Height { get; set; } = 150f;
    /// <summary>Half the width of ground shown, metres.</summary>
    public float ViewSize { get; set; } = 90f;
    public bool RotateWithTarget { get; set; } = true;
    /// <summary>The camera it moves: the one on its object, made when missing.</summary>
    public Camera? Camera { get; private set; }

    protected internal override void OnCreate()
    {
        Camera = Object.Get<Camera>() ?? Object.Add<Camera>();
        Camera.Orthographic = true;
        Camera.Layers = new HashSet<string> { "MiniMap" };
    }

    /// <summary>
    /// Zoom by speed: the half-width shown (metres) in each band, slowest first, and the speeds (km/h) between the
    /// bands. Empty keeps <see cref="ViewSize"/> as it is set.
    /// </summary>
    public IReadOnlyList<float> ZoomSizes { get; set; } = Array.Empty<float>();
    public IReadOnlyList<float> ZoomSpeeds { get; set; } = Array.Empty<float>();
    /// <summary>A band is left only this far (km/h) past its edge, so a speed hovering on an edge keeps one zoom.</summary>
    public float ZoomHysteresis { get; set; } = 6f;
    /// <summary>The speed must stay in another band this long (s) before the zoom changes.</summary>
    public float ZoomHold { get; set; } = 1.5f;
    /// <summary>How quickly a new zoom is taken up (1/s).</summary>
    public float ZoomRate { get; set; } = 3f;
    /// <summary>The speed band the zoom is set by now.</summary>
    public int ZoomBand { get; private set; }
    private int _wantBand;
    private float _wantFor;
    private bool _zoomPlaced;

    private void Zoom(SceneObject? target, float dt)
    {
        var bands = ZoomSizes.Count;
        if (bands == 0 || ZoomSpeeds.Count < bands - 1) return;
        var kmh = 0f;
        if (target?.Get<RigidBody>() is { } body)
        {
            var v = body.Velocity;
            kmh = MathF.Sqrt(v.X * v.X + v.Z * v.Z) * 3.6f;
            if (!float.IsFinite(kmh)) kmh = 0f;
        }
        var band = Math.Clamp(ZoomBand, 0, bands - 1);
        var want = band;
        while (want < bands - 1 && kmh > ZoomSpeeds[want] + ZoomHysteresis) want++;
        while (want > 0 && kmh < ZoomSpeeds[want - 1] - ZoomHysteresis) want--;
        if (!_zoomPlaced)
        {
            ZoomBand = want;
            ViewSize = ZoomSizes[want];
            _zoomPlaced = true;
            return;
        }
        if (want != band)
        {
            _wantFor = want == _wantBand ? _wantFor + dt : dt;
            _wantBand = want;
            if (_wantFor >= ZoomHold) ZoomBand = band = want;
        }
        else _wantFor = 0f;
        var size = ZoomSizes[band];
        var k = 1f - MathF.Exp(-Math.Max(0f, ZoomRate) * dt);
        ViewSize = MathF.Abs(ViewSize - size) < 0.2f ? size : ViewSize + (size - ViewSize) * k;
    }

    protected internal override void OnLateUpdate()
    {
        Zoom(Target is { IsDestroyed: false } t ? t : null, Math.Max(0f, Time.DeltaTime));
        if (Camera != null)
        {
            Camera.Orthographic = true;
            Camera.OrthographicSize = ViewSize;
            Camera.FarClip = Math.Max(Camera.FarClip, Height + 50f);
        }
        if (Target is not { IsDestroyed: false } target) return;
        var p = target.Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + Height, p.Z);
        var up = -Vector3.UnitZ;
        if (RotateWithTarget)
        {
            var f = target.Transform.Forward;
            f.Y = 0;
            if (f.LengthSquared() > 1e-6f) up = Vector3.Normalize(f);
        }
        Transform.Rotation = Rot.LookAlong(-Vector3.UnitY, up);
    }
}

/// <summary>Mouse orbit and zoom around a point or target (drag to orbit, wheel to zoom); only its enable switch is used by the game.</summary>
public sealed class OrbitCameraControls : Component
{
    private Vector2 _lastPointer;
    private bool _dragging;

    public SceneObject? Target { get; set; }
    public Vector3 Pivot { get; set; }
    public float Distance { get; set; } = 12f;
    public float MinDistance { get; set; } = 6f;
    public float MaxDistance { get; set; } = 25f;
    public float Yaw { get; set; }
    public float Pitch { get; set; } = 15f;
    public float MinPitch { get; set; } = -5f;
    public float MaxPitch { get; set; } = 80f;
    /// <summary>Degrees per pixel of drag.</summary>
    public float DragSpeed { get; set; } = 0.3f;
    /// <summary>Metres per wheel notch.</summary>
    public float ZoomSpeed { get; set; } = 1.5f;

    protected internal override void OnEnable() => _dragging = false;

    protected internal override void OnLateUpdate()
    {
        var input = Input;
        if (input.PointerPressed) { _dragging = true; _lastPointer = input.PointerPosition; }
        if (!input.PointerDown) _dragging = false;
        if (_dragging)
        {
            var d = input.PointerPosition - _lastPointer;
            _lastPointer = input.PointerPosition;
            if (float.IsFinite(d.X) && float.IsFinite(d.Y))
            {
                Yaw -= d.X * DragSpeed;
                Pitch += d.Y * DragSpeed;
            }
        }
        if (float.IsFinite(input.ScrollDelta) && input.ScrollDelta != 0) Distance -= input.ScrollDelta * ZoomSpeed;
        Distance = Math.Clamp(Distance, Math.Min(MinDistance, MaxDistance), Math.Max(MinDistance, MaxDistance));
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Yaw %= 360f;

        var pivot = Target is { IsDestroyed: false } t ? t.Transform.Position : Pivot;
        var rot = Rot.Yaw(Yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Pitch * Rot.Deg2Rad);
        var back = Vector3.Transform(Vector3.UnitZ, rot);
        Transform.Position = pivot + back * Distance;
        Transform.Rotation = Rot.LookAlong(pivot - Transform.Position);
    }
}
