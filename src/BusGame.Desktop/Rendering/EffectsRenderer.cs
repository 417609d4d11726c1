/*
 * Draws particles, rain and light cones as plain coloured triangles and lines, computed afresh
 * each frame from a time, an index and a hash. Draw sets the depth and culling state, sends each
 * playing effect to the method for its kind, adds the light cones and restores the state. Flash is
 * separate: it only works out a brightness from the storms' play times. No state is kept between
 * frames, so effects can be drawn at any time and in any order of frames.
 */
using System.Numerics;
using BusGame.Platform;
using Raylib_cs;
using PCamera = BusGame.Platform.Camera;
using RColor = Raylib_cs.Color;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// Particle effects and light beams. Every particle is a pure function of the effect's play time and its
/// index, so nothing is simulated or stored and the same frame always looks the same.
/// </summary>
internal sealed class EffectsRenderer : IDisposable
{
    /// <summary>Lightning brightness now (0 none .. 1 full), from the storms that play.</summary>
    public float Flash(List<ParticleEffect> effects, float time)
    {
        var flash = 0f;
        foreach (var e in effects)
        {
            if (!e.IsPlaying || e.Kind != ParticleKind.Storm) continue;
            // One strike, sometimes a double one, every 5 to 11 seconds.
            var t = e.PlayTime;
            const float period = 8f;
            // Time is cut into windows of 8 s, and the window number k seeds the hashes. The first
            // strike starts 1.5 to 6 s into its window; a second follows 0.18 to 0.38 s later. The
            // latest flash thus ends at 6.38 + 0.6 = 6.98 s, before k changes, so none is cut off.
            // Keep that margin when changing these numbers.
            var k = MathF.Floor(t / period);
            var at = k * period + 1.5f + Hash(k * 7.31f) * 4.5f;
            var dt = t - at;
            if (dt >= 0 && dt < 0.6f) flash = MathF.Max(flash, MathF.Exp(-dt * 9f));
            var second = at + 0.18f + Hash(k * 3.7f) * 0.2f;
            var dt2 = t - second;
            // The hash decides per window whether there is a second strike, in roughly six windows
            // of ten. Overlapping strikes and storms take the brightest value instead of adding
            // up, so the result stays at or below 0.9.
            if (Hash(k * 1.9f) > 0.4f && dt2 >= 0 && dt2 < 0.6f) flash = MathF.Max(flash, 0.8f * MathF.Exp(-dt2 * 10f));
        }
        return flash * 0.9f;
    }

    public void Draw(Camera3D rc, List<ParticleEffect> effects, List<Light> lights, PCamera cam, float time, Vector3 eye)
    {
        // The camera's own right and up axes, taken from its view direction, let the puffs lie
        // flat to the screen.
        var fwd = Vector3.Normalize(rc.Target - rc.Position);
        var right = Vector3.Normalize(Vector3.Cross(fwd, rc.Up));
        var up = Vector3.Cross(right, fwd);

        // Rlgl collects vertices and draws them later, so what is already waiting must go out
        // before the depth and culling state changes. Depth writes are off so that clear puff rims
        // do not hide what is drawn behind them later; culling is off so that tumbling confetti
        // shows both sides.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var e in effects)
        {
            if (!e.IsPlaying || !cam.Draws(e.Object.Layer)) continue;
            var origin = e.Transform.Position;
            // A scale that is zero, negative, infinite or not a number counts as 1.
            var scale = float.IsFinite(e.Scale) && e.Scale > 0 ? e.Scale : 1f;
            switch (e.Kind)
            {
                // Rain and storm use the eye and the frame's time, not the effect's position or
                // play time, so where the effect object stands does not matter.
                case ParticleKind.Rain: Rain(eye, time, 700, new RColor(190, 205, 225, 120), 0.9f); break;
                case ParticleKind.Storm: Rain(eye, time, 1100, new RColor(170, 180, 200, 140), 1.2f); break;
                case ParticleKind.Confetti: Confetti(origin, e.PlayTime, scale, e.Loop); break;
                case ParticleKind.Smoke: Smoke(origin, e.PlayTime, scale, e.Color, right, up); break;
                // The lower limit of 0.2 s keeps the fire's fade in Explosion from dividing by
                // zero.
                case ParticleKind.Explosion: Explosion(origin, e.PlayTime, scale, Math.Max(0.2f, e.Duration), right, up); break;
                case ParticleKind.Sparks: Sparks(origin, e.PlayTime, scale); break;
                case ParticleKind.Dust: Dust(origin, e.PlayTime, scale, right, up); break;
            }
        }
        Beams(lights, cam);
        // The particles must be drawn while depth writes and culling are still off, hence the
        // flush before both are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// A repeatable pseudo-random number from 0 to 1: the fraction left of a large sine. Callers
    /// multiply the index by a different factor for each property, so that a particle's speed and
    /// angle, for example, do not follow each other.
    /// </summary>
    private static float Hash(float x)
    {
        var s = MathF.Sin(x * 12.9898f + 78.233f) * 43758.5453f;
        return s - MathF.Floor(s);
    }

    /// <summary>
    /// Unlike the % operator this stays in 0 to size for negative values too: Wrap(-3, 44) gives -3
    /// + 44 = 41.
    /// </summary>
    private static float Wrap(float v, float size) => v - MathF.Floor(v / size) * size;

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    // Streaks fixed in the world inside a box that follows the camera.
    private static void Rain(Vector3 eye, float time, int count, RColor color, float length)
    {
        const float box = 44f;
        const float height = 26f;
        Rlgl.Begin(DrawMode.Lines);
        for (var i = 0; i < count; i++)
        {
            var sx = Hash(i * 1.13f) * box;
            var sz = Hash(i * 2.71f) * box;
            var speed = 17f + Hash(i * 0.37f) * 6f;
            // Moving the eye leaves a streak where it is until it falls out of the 44 wide box,
            // then it reappears on the other side. With sx = 10, an eye at 0 gives x = -12, an eye
            // at 5 gives 5 + 5 - 22 = -12 again, and an eye at 15 gives 15 + 39 - 22 = 32, which
            // is one box further on.
            var x = eye.X + Wrap(sx - eye.X, box) - box / 2;
            var z = eye.Z + Wrap(sz - eye.Z, box) - box / 2;
            // Height is measured from the eye, from 13 above to 13 below, and a drop that reaches
            // the bottom starts again at the top.
            var y = eye.Y + height / 2 - Wrap(time * speed + Hash(i * 5.3f) * height, height);
            var a = new Vector3(x, y, z);
            var b = a + new Vector3(0.12f, -length, 0.05f);
            // The upper end is clear and the lower end has the colour, so the streak fades out
            // behind the falling drop.
            Rlgl.Color4ub(color.R, color.G, color.B, 0);
            V(a);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            V(b);
        }
        Rlgl.End();
    }

    private static readonly RColor[] ConfettiColors =
    {
        new(255, 80, 80, 255), new(255, 210, 60, 255), new(80, 200, 120, 255),
        new(70, 150, 255, 255), new(230, 110, 230, 255), new(255, 150, 50, 255),
    };

    private static void Confetti(Vector3 origin, float t, float scale, bool loop)
    {
        const int count = 180;
        const float life = 4f;
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            // When looping, each piece has its own phase, so pieces are reborn one by one.
            // Otherwise they all burst at time 0 and are gone after 4 s.
            var age = loop ? Wrap(t + Hash(i * 0.71f) * life, life) : t;
            if (age > life) continue;
            var ang = Hash(i * 3.1f) * MathF.Tau;
            var sp = (2f + Hash(i * 1.7f) * 5f) * scale;
            var vy = (6f + Hash(i * 2.3f) * 6f) * scale;
            const float k = 1.6f;
            // Distance covered under air drag, the integral of exp(-k * age). It levels off at 1 /
            // 1.6 = 0.625, so a piece thrown at 12 rises by at most 7.5 while the steady 1.4 per
            // second pulls it down.
            var drag = (1 - MathF.Exp(-k * age)) / k;
            var p = origin + new Vector3(MathF.Cos(ang) * sp * drag, vy * drag - 1.4f * age, MathF.Sin(ang) * sp * drag);
            p.X += MathF.Sin(age * 3f + i) * 0.3f;
            var spin = age * (4f + Hash(i * 9.1f) * 6f);
            // Half the piece's length and half its width, turning with spin; the two triangles
            // below make a tumbling quad from them.
            var a1 = new Vector3(MathF.Cos(spin), MathF.Sin(spin * 0.7f), MathF.Sin(spin)) * 0.09f * scale;
            var a2 = new Vector3(-MathF.Sin(spin), 0.5f, MathF.Cos(spin)) * 0.06f * scale;
            var c = ConfettiColors[i % ConfettiColors.Length];
            Rlgl.Color4ub(c.R, c.G, c.B, 255);
            V(p - a1 - a2); V(p + a1 - a2); V(p + a1 + a2);
            V(p - a1 - a2); V(p + a1 + a2); V(p - a1 + a2);
        }
        Rlgl.End();
    }

    // A soft disc facing the camera: opaque centre, clear rim, so no texture is needed.
    private static void Puff(Vector3 p, float size, RColor c, Vector3 right, Vector3 up)
    {
        // Adds ten triangles to the batch, so the caller must already have begun
        // DrawMode.Triangles.
        const int sides = 10;
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A); V(p);
            Rlgl.Color4ub(c.R, c.G, c.B, 0);
            V(p + (right * MathF.Cos(a1) + up * MathF.Sin(a1)) * size);
            V(p + (right * MathF.Cos(a0) + up * MathF.Sin(a0)) * size);
        }
    }

    private void Smoke(Vector3 origin, float t, float scale, Platform.Color tint, Vector3 right, Vector3 up)
    {
        const int count = 36;
        const float life = 3.2f;
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            // Births are spaced evenly, 3.2 / 36 or about 0.09 s apart, which makes an unbroken
            // column.
            var age = Wrap(t + i * life / count, life);
            var f = age / life;
            var p = origin + new Vector3(MathF.Sin(i * 1.3f + age) * 0.4f + age * 0.6f, age * 1.6f, MathF.Cos(i * 0.9f) * 0.4f) * scale;
            var size = (0.4f + f * 1.8f) * scale;
            var g = (byte)(110 + Hash(i) * 50);
            // The tint scales a grey of 110 to 160. Opacity rises over the first quarter second,
            // so a puff does not pop up at the source, and falls to zero at the end of its life,
            // where the age wraps.
            var c = new RColor((byte)(g * tint.R), (byte)(g * tint.G), (byte)(g * tint.B), (byte)(150 * (1 - f) * MathF.Min(1, age * 4)));
            Puff(p, size, c, right, up);
        }
        Rlgl.End();
    }

    private void Dust(Vector3 origin, float t, float scale, Vector3 right, Vector3 up)
    {
        const int count = 20;
        const float life = 1.6f;
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            var age = Wrap(t + i * life / count, life);
            var f = age / life;
            var ang = Hash(i * 4.1f) * MathF.Tau;
            // Each puff keeps one hashed direction and drifts out to 1.5 times the scale, staying
            // low.
            var p = origin + new Vector3(MathF.Cos(ang) * f * 1.5f, 0.2f + f * 0.6f, MathF.Sin(ang) * f * 1.5f) * scale;
            Puff(p, (0.3f + f * 0.9f) * scale, new RColor(150, 125, 95, (int)(120 * (1 - f))), right, up);
        }
        Rlgl.End();
    }

    private void Explosion(Vector3 origin, float t, float scale, float duration, Vector3 right, Vector3 up)
    {
        // Age is not wrapped here: the blast runs once, and its smoke outlasts the duration by 1.5
        // s.
        if (t > duration + 1.5f) return;
        const int count = 40;
        // Smoke left behind, drawn first (alpha), then the fire on top (additive).
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            var dir = Dir(i);
            var age = t;
            // Fast at first, then slowing towards a final reach of 2 to 5 times the scale.
            var reach = (1 - MathF.Exp(-age * 3f)) * (2f + Hash(i * 6.1f) * 3f) * scale;
            var p = origin + dir * reach + new Vector3(0, age * 1.2f * scale, 0);
            var f = Math.Clamp(age / (duration + 1.5f), 0f, 1f);
            Puff(p, (0.8f + age * 1.5f) * scale, new RColor(60, 55, 50, (int)(170 * (1 - f) * Math.Clamp(age * 3f, 0f, 1f))), right, up);
        }
        Rlgl.End();
        // The smoke has to be drawn with ordinary blending before the mode changes to additive.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            // The offset of 100 gives the fire other directions than the smoke.
            var dir = Dir(i + 100);
            var reach = (1 - MathF.Exp(-t * 5f)) * (1.5f + Hash(i * 2.9f) * 2.5f) * scale;
            var p = origin + dir * reach + new Vector3(0, 0.5f * scale, 0);
            // The fire is out after 60% of the duration: with 2 s, f reaches 1 at 1.2 s.
            var f = Math.Clamp(t / (duration * 0.6f), 0f, 1f);
            if (f >= 1) continue;
            var c = new RColor((byte)255, (byte)(170 - 110 * f), (byte)(60 - 50 * f), (byte)(120 * (1 - f)));
            Puff(p, (0.7f + t * 1.8f) * scale, c, right, up);
        }
        Rlgl.End();
        Raylib.EndBlendMode();
        if (t < 0.8f) Sparks(origin, t, scale);
    }

    /// <summary>
    /// A hashed direction with a length close to 1. The height is folded into 0.2 to 1, so nothing
    /// flies downwards.
    /// </summary>
    private static Vector3 Dir(int i)
    {
        var u = Hash(i * 1.37f) * 2 - 1;
        var a = Hash(i * 2.11f) * MathF.Tau;
        var r = MathF.Sqrt(1 - u * u);
        return new Vector3(r * MathF.Cos(a), MathF.Abs(u) * 0.8f + 0.2f, r * MathF.Sin(a));
    }

    private static void Sparks(Vector3 origin, float t, float scale)
    {
        const int count = 40;
        const float life = 0.9f;
        Rlgl.Begin(DrawMode.Lines);
        for (var i = 0; i < count; i++)
        {
            var age = Wrap(t + Hash(i * 0.5f) * life, life);
            var d = Dir(i + 300);
            var v = d * (6f + Hash(i * 8.3f) * 6f) * scale;
            var p = origin + v * age + new Vector3(0, -4.9f * age * age, 0);
            // The tail points back along the velocity at this moment, gravity included, so streaks
            // bend over as the sparks fall. Gravity is not scaled, only launch speed and tail
            // length are.
            var tail = p - Vector3.Normalize(v + new Vector3(0, -9.8f * age, 0)) * 0.35f * scale;
            var a = (byte)(255 * (1 - age / life));
            Rlgl.Color4ub(255, 220, 120, a); V(p);
            Rlgl.Color4ub(255, 140, 40, 0); V(tail);
        }
        Rlgl.End();
    }

    // Soft additive cones in front of spot lights (headlights).
    private static void Beams(List<Light> lights, PCamera cam)
    {
        var any = false;
        foreach (var l in lights)
        {
            if (l.Kind != LightKind.Spot || !cam.Draws(l.Object.Layer) || l.Intensity <= 0) continue;
            // The blend mode is switched once, at the first light that has a beam; with none,
            // neither the flush nor the switch happens. The flag also makes sure the mode is ended
            // below.
            if (!any) { Rlgl.DrawRenderBatchActive(); Raylib.BeginBlendMode(BlendMode.Additive); any = true; }
            var p = l.Transform.Position;
            var f = l.Transform.Forward;
            var r = l.Transform.Right;
            var u = l.Transform.Up;
            var len = Math.Clamp(l.Range, 1f, 25f);
            // SpotAngle is the full angle in degrees, so dividing by 360 gives half of it in
            // radians. At 60 degrees and a length of 10 the radius is tan(30°) * 10, about 5.8.
            var radius = MathF.Tan(Math.Clamp(l.SpotAngle, 5f, 120f) * MathF.PI / 360f) * len;
            var c = RlColor.From(l.Color);
            // Opacity at the lamp stops growing at 90, which an intensity of 2.25 reaches.
            var a = (byte)Math.Clamp(40 * l.Intensity, 0, 90);
            const int sides = 14;
            Rlgl.Begin(DrawMode.Triangles);
            for (var i = 0; i < sides; i++)
            {
                var a0 = MathF.Tau * i / sides;
                var a1 = MathF.Tau * (i + 1) / sides;
                var e0 = p + f * len + (r * MathF.Cos(a0) + u * MathF.Sin(a0)) * radius;
                var e1 = p + f * len + (r * MathF.Cos(a1) + u * MathF.Sin(a1)) * radius;
                Rlgl.Color4ub(c.R, c.G, c.B, a); V(p);
                Rlgl.Color4ub(c.R, c.G, c.B, 0); V(e0); V(e1);
            }
            Rlgl.End();
        }
        if (any) Raylib.EndBlendMode();
    }

    /// <summary>
    /// Nothing to release: the shapes go through Rlgl's shared batch, and no texture, buffer or
    /// shader is owned here.
    /// </summary>
    public void Dispose() { }
}
