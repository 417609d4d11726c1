/*
 * Takes a scene camera's settings once, in the constructor, and replaces values that would break a
 * projection, so that drawing and culling work from the same numbers. The struct is read-only, so
 * a camera that moves or changes needs a new one.
 */
using System.Numerics;
using Raylib_cs;
using PCamera = BusGame.Platform.Camera;

namespace BusGame.Desktop.Rendering;

/// <summary>A scene camera as Raylib sees it, with the clip range, field of view and the frustum it culls by.</summary>
internal readonly struct ViewCamera
{
    public readonly Camera3D Rc;
    /// <summary>
    /// Fov stays an angle in degrees even for an orthographic camera, where Rc.FovY holds the
    /// view's height instead.
    /// </summary>
    public readonly float Near, Far, Fov, Aspect;

    public ViewCamera(PCamera cam, int width, int height)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = SafeDirection(t.Forward, -Vector3.UnitZ);
        var up = SafeDirection(t.Up, Vector3.UnitY);
        Near = Math.Max(0.01f, float.IsFinite(cam.NearClip) ? cam.NearClip : 0.3f);
        // Far is pushed past Near because projections divide by their difference: clips of 5 and 5
        // give 5 and 5.01.
        Far = Math.Max(Near + 0.01f, float.IsFinite(cam.FarClip) ? cam.FarClip : 1000f);
        Fov = float.IsFinite(cam.FieldOfView) ? Math.Clamp(cam.FieldOfView, 1f, 170f) : 60f;
        Aspect = height > 0 ? width / (float)height : 1f;
        // This is half the view's height, doubled for FovY below: 10 shows 20 units.
        var size = float.IsFinite(cam.OrthographicSize) ? Math.Max(0.05f, cam.OrthographicSize) : 50f;
        Orthographic = cam.Orthographic;
        Rc = new Camera3D
        {
            Position = pos,
            Target = pos + fwd,
            Up = up,
            FovY = cam.Orthographic ? size * 2f : Fov,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    public bool Orthographic { get; }
    public Vector3 Position => Rc.Position;
    public Vector3 Forward => Vector3.Normalize(Rc.Target - Rc.Position);

    /// <summary>What this camera sees up to <paramref name="far"/> (the fog's end is nearer than the far plane).</summary>
    public Frustum FrustumTo(float far) =>
        Orthographic
            ? new Frustum(Matrix4x4.CreateLookAt(Rc.Position, Rc.Target, Rc.Up) * Matrix4x4.CreateOrthographic(Rc.FovY * Aspect, Rc.FovY, Near, far))
            : Frustum.ForCamera(Rc.Position, Forward, Rc.Up, Fov, Aspect, Near, far);

    public static Vector3 SafeDirection(Vector3 v, Vector3 fallback)
    {
        var len = v.Length();
        // A NaN length fails the first test and an infinite one the second, so both take the
        // fallback, which must not be zero itself.
        return len > 1e-6f && float.IsFinite(len) ? v / len : Vector3.Normalize(fallback);
    }
}
