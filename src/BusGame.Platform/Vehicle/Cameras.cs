using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// Chase camera that follows a target smoothly from behind and above and never goes inside walls (a ray from the
/// target to the wanted place stops it short of what it hits). It moves its own object, which carries the Camera.
/// </summary>
public sealed class DrivingCamera : Component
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

    public void SetTarget(SceneObject? target)
    {
        Target = target;
        _placed = false;
    }

    protected internal override void OnLateUpdate()
    {
        if (Target is not { IsDestroyed: false } target) return;
        var body = target.Get<RigidBody>();
        var pose = body != null ? body.InterpolatedPose : new Pose(target.Transform.Position, target.Transform.Rotation);
        var fwd = Vector3.Transform(-Vector3.UnitZ, pose.Rotation);
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : -Vector3.UnitZ;
        var look = pose.Position + Vector3.UnitY * LookHeight;
        var wanted = pose.Position - fwd * Distance + Vector3.UnitY * Height;

        var dt = Time.DeltaTime;
        if (!_placed)
        {
            _position = wanted;
            _placed = true;
        }
        else if (dt > 0)
        {
            var k = 1f - MathF.Exp(-Math.Max(0f, Smoothness) * dt);
            _position = Vector3.Lerp(_position, wanted, k);
        }

        var place = _position;
        var world = Engine.FindSystem<PhysicsWorld>();
        var toCam = place - look;
        var dist = toCam.Length();
        if (world != null && dist > 1e-3f && world.RayCast(look, toCam / dist, dist + WallMargin, out var hit, body))
            place = look + toCam / dist * Math.Max(0.2f, hit.Distance - WallMargin);

        Transform.Position = place;
        Transform.Rotation = Rot.LookAlong(look - place);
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
