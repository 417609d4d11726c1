/*
 * Turns a camera or a combined matrix into six inward-facing planes and tests bounding spheres
 * against them, so a sphere wholly behind one plane can be skipped.
 */
using System.Numerics;

namespace BusGame.Desktop.Rendering;

/// <summary>The six planes of a view, for skipping what a camera cannot see.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    /// <summary>From a row-vector view × projection matrix (System.Numerics, depth 0..1).</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = Norm(c4 + c1); _r = Norm(c4 - c1);
        _b = Norm(c4 + c2); _t = Norm(c4 - c2);
        // Depth starts at 0, not -w, so the near plane is c3 alone.
        _n = Norm(c3); _f = Norm(c4 - c3);
    }

    private static Vector4 Norm(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        // Unit normals make the dot products in Sees world distances, comparable with a radius.
        return len > 1e-9f ? p / len : p;
    }

    public bool Sees(Vector3 c, float radius)
    {
        var p = new Vector4(c, 1);
        // A centre 1.5 outside with radius 2 passes, as -1.5 >= -2; near corners a sphere wholly
        // outside may pass too.
        return Vector4.Dot(_l, p) >= -radius && Vector4.Dot(_r, p) >= -radius &&
               Vector4.Dot(_b, p) >= -radius && Vector4.Dot(_t, p) >= -radius &&
               Vector4.Dot(_n, p) >= -radius && Vector4.Dot(_f, p) >= -radius;
    }

    public static Frustum ForCamera(Vector3 position, Vector3 forward, Vector3 up, float fovYDegrees, float aspect, float near, float far)
    {
        var view = Matrix4x4.CreateLookAt(position, position + forward, up);
        // CreatePerspectiveFieldOfView throws on a field of view outside 0 to π or a near distance
        // not above zero.
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 180f, Math.Max(aspect, 0.01f), Math.Max(near, 0.001f), Math.Max(far, near + 0.01f));
        return new Frustum(view * proj);
    }
}
