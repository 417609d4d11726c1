/*
 * Rebuilds the view and projection of a ViewCamera, hands their inverse and the sky's colours to a
 * shader and fills the screen with one rectangle. The lines and the flash are static and use no
 * shader from here: they send plain triangles and a rectangle through Raylib. The instance holds
 * just the sky shader, released by Dispose. Draw calls are added to the caller's stats, except for
 * the flash.
 */
using System.Numerics;
using BusGame.Platform;
using Raylib_cs;
using PCamera = BusGame.Platform.Camera;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// What is drawn after the solid scenery: the sky (one full-screen quad behind everything, drawn last so the
/// depth test skips the pixels the scene covers), the route lines on the road and the lightning's white flash.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private readonly ShaderProgram _sky = new(Shaders.SkyVertex, Shaders.SkyFragment, false);

    public bool ShaderValid => _sky.Valid;

    public void DrawSky(in ViewCamera view, int width, int height, SkyMaterial sky, Vector3 sunDir, float time, float flash, ref RenderStats stats)
    {
        var rc = view.Rc;
        var aspect = view.Aspect;
        var lookAt = Raymath.MatrixLookAt(rc.Position, rc.Target, rc.Up);
        // In orthographic mode FovY is the full height of the view in world units, so half goes to
        // each side; in perspective it is an angle in degrees, which Raymath takes in radians.
        var proj = rc.Projection == CameraProjection.Orthographic
            ? Raymath.MatrixOrtho(-rc.FovY * aspect / 2, rc.FovY * aspect / 2, -rc.FovY / 2, rc.FovY / 2, view.Near, view.Far)
            : Raymath.MatrixPerspective(rc.FovY * MathF.PI / 180f, aspect, view.Near, view.Far);
        // Raymath applies the left matrix first, so this is view, then projection; the inverse
        // leads from clip space back to the world.
        var inv = Raymath.MatrixInvert(Raymath.MatrixMultiply(lookAt, proj));
        _sky.SetMatrix("invViewProj", inv);
        _sky.Set("screenSize", new Vector2(width, height));
        _sky.Set("skyTop", RlColor.Rgb(sky.Top));
        _sky.Set("skyHorizon", RlColor.Rgb(sky.Horizon));
        _sky.Set("skyGround", RlColor.Rgb(sky.Ground));
        _sky.Set("cloudColor", RlColor.Rgb(sky.CloudColor));
        _sky.Set("cloudiness", Math.Clamp(sky.Cloudiness, 0f, 1f));
        _sky.Set("sunDir", sunDir);
        _sky.Set("sunColor", RlColor.Rgb(sky.SunColor) * Math.Clamp(sky.SunIntensity, 0f, 4f));
        _sky.Set("time", time);
        _sky.Set("flash", flash * 0.6f);
        // Shapes still queued must go out before culling changes. EndShaderMode flushes the
        // rectangle, so culling comes back on only after it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky.Shader);
        Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        stats.DrawCalls++;
    }

    /// <summary>The lines on the camera's layers (the route guide) as flat ribbons just above the road.</summary>
    public static void DrawLines(PCamera cam, List<LineRenderer> lines, ref RenderStats stats)
    {
        foreach (var lr in lines)
        {
            // Fewer than two points make no segment, and Ribbon divides by the count less one.
            if (!cam.Draws(lr.Object.Layer) || lr.PositionCount < 2) continue;
            var color = RlColor.From(lr.Material?.Color ?? Platform.Color.White);
            var pts = lr.Points;
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (var i = 0; i + 1 < pts.Count; i++) Ribbon(lr, pts, i);
            Rlgl.End();
            stats.DrawCalls++;
        }
    }

    private static void Ribbon(LineRenderer lr, IReadOnlyList<Vector3> pts, int i)
    {
        var a = pts[i];
        var b = pts[i + 1];
        var dir = b - a;
        dir.Y = 0;
        // A vertical or repeated segment has no direction on the ground, and normalizing it would
        // give NaN corners.
        if (dir.LengthSquared() < 1e-8f) return;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        // Width runs by point index, not by distance: with five points and widths 1 to 3, segment
        // 1 has t 0.25 to 0.5, so half-widths 0.75 to 1.
        var t0 = i / (float)(pts.Count - 1);
        var t1 = (i + 1) / (float)(pts.Count - 1);
        var w0 = (lr.StartWidth + (lr.EndWidth - lr.StartWidth) * t0) / 2;
        var w1 = (lr.StartWidth + (lr.EndWidth - lr.StartWidth) * t1) / 2;
        var lift = new Vector3(0, 0.06f, 0);
        var a0 = a - side * w0 + lift; var a1 = a + side * w0 + lift;
        var b0 = b - side * w1 + lift; var b1 = b + side * w1 + lift;
        // Both triangles wind counter-clockwise seen from above; the reverse order would be culled
        // as a back face.
        V(a0); V(b0); V(b1);
        V(a0); V(b1); V(a1);

        static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>The lightning's white flash over the whole view.</summary>
    public static void DrawFlash(float flash, int width, int height)
    {
        // Alpha tops out at 90 of 255, so the scene still shows through; a flash of 0.5 gives 45.
        if (flash > 0.01f) Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(255, 255, 255, (int)(Math.Clamp(flash, 0f, 1f) * 90)));
    }

    public void Dispose() => _sky.Dispose();
}
