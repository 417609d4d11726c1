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

        var place = _position;
        var toCam = place - look;
        var dist = toCam.Length();
        if (dist > 1e-3f)
        {
            var dir = toCam / dist;
            var clear = ClearDistance(look, dir, dist, body);
            // In at once when something comes between, out again gently.
            _reach = clear < _reach ? clear : Math.Min(clear, _reach + ReturnSpeed * Math.Max(0f, dt));
            place = look + dir * Math.Clamp(_reach, 0.2f, dist);
        }

        Transform.Position = place;
        Transform.Rotation = Rot.LookAlong(look - place);
    }
}

public sealed partial class DrivingCamera
{
    /// <summary>How far from the look point the view towards the camera is clear, along a bundle of five rays.</summary>
    private float ClearDistance(Vector3 look, Vector3 dir, float dist, RigidBody? ignore)
    {
        var world = Engine.FindSystem<PhysicsWorld>();
        if (world == null) return dist;
        var side = Vector3.Cross(dir, Vector3.UnitY);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Normalize(Vector3.Cross(side, dir));
        var best = dist;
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

    protected internal override void OnLateUpdate()
    {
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
