using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Models;

/// <summary>Open country: rocks, hills and ground.</summary>
public static class Nature
{
    public static Mesh Rock(int variant = 0)
    {
        var v = Math.Abs(variant) % 4;
        return ModelKit.Cached("rock/" + v, () =>
        {
            var b = new MeshBuilder();
            var r = new Vector3(1.2f + 0.3f * v, 0.8f + 0.2f * (v % 2), 1f + 0.2f * v);
            b.Ball(new Vector3(0, r.Y * 0.6f, 0), r, v % 2 == 0 ? Palette.Rock : Palette.RockDark, v < 2 ? 0 : 1, 0.22f, 31 + v);
            return b.Build("rock " + v);
        });
    }

    /// <summary>A low-poly hill: a jittered dome of the given base radius and height, grass with darker slopes.</summary>
    public static Mesh Hill(float radius = 40f, float height = 12f, int variant = 0)
    {
        radius = Math.Clamp(radius, 5f, 500f);
        height = Math.Clamp(height, 1f, 200f);
        var v = Math.Abs(variant) % 4;
        return ModelKit.Cached($"hill/{radius}/{height}/{v}", () =>
        {
            var b = new MeshBuilder();
            const int seg = 12, rings = 4;
            var rnd = new Random(41 + v);
            var pts = new Vector3[rings + 1, seg];
            for (var r = 0; r <= rings; r++)
                for (var i = 0; i < seg; i++)
                {
                    var t = r / (float)rings;
                    var a = (i + (r % 2) * 0.5f) / seg * MathF.Tau;
                    var rr = radius * (1f - t) * (r == 0 ? 1f : 0.85f + 0.3f * (float)rnd.NextDouble());
                    var h = height * MathF.Sin(t * MathF.PI / 2f) * (r == 0 ? 0f : 0.9f + 0.2f * (float)rnd.NextDouble());
                    pts[r, i] = new Vector3(MathF.Cos(a) * rr, r == 0 ? -0.5f : h, -MathF.Sin(a) * rr);
                }
            var top = new Vector3(0, height, 0);
            for (var r = 0; r < rings; r++)
                for (var i = 0; i < seg; i++)
                {
                    var c = (r + i) % 3 == 0 ? Palette.GrassDark : Palette.Grass;
                    var a0 = pts[r, i]; var a1 = pts[r, (i + 1) % seg];
                    if (r == rings - 1)
                    {
                        b.Triangle(a0, a1, top, c);
                        continue;
                    }
                    var b0 = pts[r + 1, i]; var b1 = pts[r + 1, (i + 1) % seg];
                    b.Triangle(a0, a1, b1, c);
                    b.Triangle(a0, b1, b0, c);
                }
            return b.Build("hill");
        });
    }

    /// <summary>A flat square of ground centred on the origin, its top at y.</summary>
    public static Mesh Ground(float size = 200f, float y = -0.03f) => ModelKit.Cached($"ground/{size}/{y}", () =>
    {
        var b = new MeshBuilder();
        b.Flat(-size / 2f, -size / 2f, size / 2f, size / 2f, y, Palette.Grass);
        return b.Build("ground");
    });
}

/// <summary>The moving parts of a low-poly person.</summary>
public sealed class PersonParts
{
    public required SceneObject Root { get; init; }
    public required SceneObject Body { get; init; }
    public required SceneObject Head { get; init; }
    /// <summary>Pivots at the shoulders and hips: rotate them about local X to swing the limbs.</summary>
    public required SceneObject LeftArm { get; init; }
    public required SceneObject RightArm { get; init; }
    public required SceneObject LeftLeg { get; init; }
    public required SceneObject RightLeg { get; init; }
}

/// <summary>Passengers and pedestrians, about 1.75 m tall, standing on y = 0 and facing -Z.</summary>
public static class PeopleModels
{
    public const int Variants = 6;
    private static readonly Color[] Shirts = { Color.Hex("#D8342C"), Color.Hex("#2F6FC8"), Color.Hex("#2FA05A"), Color.Hex("#F29A1E"), Color.Hex("#8E44AD"), Color.Hex("#E8E4DA") };
    private static readonly Color[] Trousers = { Color.Hex("#2B3A55"), Color.Hex("#3A3A3A"), Color.Hex("#6B4E2E"), Color.Hex("#2B3A55"), Color.Hex("#55606E"), Color.Hex("#1F2A3A") };
    private static readonly Color[] Skins = { Palette.Skin1, Palette.Skin2, Palette.Skin3 };

    public const float ShoulderY = 1.42f, HipY = 0.88f;

    /// <summary>Add a person's parts under parent (children named Body, Head, Left Arm, Right Arm, Left Leg, Right Leg).</summary>
    public static PersonParts Build(SceneObject parent, int variant)
    {
        var v = Variant(variant);
        var body = ModelKit.Place(parent, "Body", Body(v));
        var head = ModelKit.Place(parent, "Head", Head(v), null, HeadAt);
        SceneObject Limb(string name, Vector3 pivot, Mesh mesh) => ModelKit.Place(parent, name, mesh, null, pivot);
        return new PersonParts
        {
            Root = parent,
            Body = body,
            Head = head,
            LeftArm = Limb("Left Arm", LeftArmAt, Arm(v)),
            RightArm = Limb("Right Arm", RightArmAt, Arm(v)),
            LeftLeg = Limb("Left Leg", LeftLegAt, Leg(v)),
            RightLeg = Limb("Right Leg", RightLegAt, Leg(v)),
        };
    }

    /// <summary>A person standing still as one mesh (the same parts at rest), for people that never move a limb.</summary>
    public static Mesh Standing(int variant)
    {
        var v = Variant(variant);
        return ModelKit.Cached("person/standing/" + v, () =>
        {
            var b = new MeshBuilder();
            b.Add(Body(v), Matrix4x4.Identity);
            b.Add(Head(v), Matrix4x4.CreateTranslation(HeadAt));
            b.Add(Arm(v), Matrix4x4.CreateTranslation(LeftArmAt));
            b.Add(Arm(v), Matrix4x4.CreateTranslation(RightArmAt));
            b.Add(Leg(v), Matrix4x4.CreateTranslation(LeftLegAt));
            b.Add(Leg(v), Matrix4x4.CreateTranslation(RightLegAt));
            return b.Build("person standing");
        });
    }

    private static readonly Vector3 HeadAt = new(0, 1.62f, 0);
    private static readonly Vector3 LeftArmAt = new(-0.28f, ShoulderY, 0), RightArmAt = new(0.28f, ShoulderY, 0);
    private static readonly Vector3 LeftLegAt = new(-0.11f, HipY, 0), RightLegAt = new(0.11f, HipY, 0);

    private static int Variant(int variant) => ((variant % Variants) + Variants) % Variants;

    private static Mesh Body(int v) => ModelKit.Cached("person/body/" + v, () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 1.17f, 0), new Vector3(0.44f, 0.6f, 0.24f), Shirts[v]);
        b.Box(new Vector3(0, HipY - 0.02f, 0), new Vector3(0.4f, 0.16f, 0.22f), Trousers[v]);
        return b.Build("person body");
    });

    private static Mesh Head(int v) => ModelKit.Cached("person/head/" + v, () =>
    {
        var skin = Skins[v % Skins.Length];
        var b = new MeshBuilder();
        b.Ball(Vector3.Zero, new Vector3(0.13f, 0.15f, 0.14f), skin);
        b.Box(new Vector3(0, 0.1f, 0.02f), new Vector3(0.25f, 0.08f, 0.26f), v % 2 == 0 ? Palette.Hair : Color.Hex("#C89A4A"));
        b.Box(new Vector3(0, -0.17f, 0), new Vector3(0.09f, 0.08f, 0.09f), skin);
        return b.Build("person head");
    });

    private static Mesh Arm(int v) => ModelKit.Cached("person/arm/" + v, () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, -0.24f, 0), new Vector3(0.11f, 0.5f, 0.12f), Shirts[v]);
        b.Box(new Vector3(0, -0.54f, 0), new Vector3(0.09f, 0.1f, 0.1f), Skins[v % Skins.Length]);
        return b.Build("person arm");
    });

    private static Mesh Leg(int v) => ModelKit.Cached("person/leg/" + v, () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, -0.4f, 0), new Vector3(0.15f, 0.8f, 0.17f), Trousers[v]);
        b.Box(new Vector3(0, -0.83f, -0.04f), new Vector3(0.15f, 0.08f, 0.26f), Palette.Black);
        return b.Build("person leg");
    });

    /// <summary>
    /// The looping "walk" state for an animation controller on the person's root: arms and legs swing in
    /// opposition, one stride a second (about 1.5 m/s).
    /// </summary>
    public static AnimState WalkState(string name = "walk")
    {
        var st = new AnimState(name, 1f) { Loop = true };
        AnimTrack Swing(string path, float amplitude) => new()
        {
            Path = path,
            Property = AnimProperty.LocalRotation,
            Keys = new List<(float, Vector3)> { (0f, new(amplitude, 0, 0)), (0.5f, new(-amplitude, 0, 0)), (1f, new(amplitude, 0, 0)) },
        };
        st.Tracks.Add(Swing("Left Arm", -28f));
        st.Tracks.Add(Swing("Right Arm", 28f));
        st.Tracks.Add(Swing("Left Leg", 25f));
        st.Tracks.Add(Swing("Right Leg", -25f));
        st.Tracks.Add(new AnimTrack
        {
            Path = "Body",
            Property = AnimProperty.LocalPosition,
            Keys = new List<(float, Vector3)> { (0f, Vector3.Zero), (0.25f, new(0, 0.04f, 0)), (0.5f, Vector3.Zero), (0.75f, new(0, 0.04f, 0)), (1f, Vector3.Zero) },
        });
        return st;
    }
}

/// <summary>Level markers: coins, the finish and checkpoints.</summary>
public static class Markers
{
    /// <summary>A gold coin 1 m across standing upright, its faces towards ±Z (spin it about Y).</summary>
    public static Mesh Coin() => ModelKit.Cached("coin", () =>
    {
        var b = new MeshBuilder();
        b.Xf = Matrix4x4.CreateTranslation(0, -0.06f, 0) * Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.Cylinder(Vector3.Zero, 0.5f, 0.12f, 16, Palette.GoldDark, Palette.Gold);
        // raised centre on both faces
        b.Frustum(new Vector3(0, 0.12f, 0), 0.36f, 0.3f, 0.03f, 16, Palette.GoldDark, Palette.Gold, bottom: false);
        b.Xf = Matrix4x4.CreateTranslation(0, -0.06f, 0) * Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        b.Frustum(new Vector3(0, 0.06f, 0), 0.36f, 0.3f, 0.03f, 16, Palette.GoldDark, Palette.Gold, bottom: false);
        return b.Build("coin");
    });

    /// <summary>A chequered finish arch across a road of the given width (posts at ±width/2), facing ±Z.</summary>
    public static Mesh FinishArch(float width = 12f) => ModelKit.Cached($"finish/{width}", () =>
    {
        var b = new MeshBuilder();
        width = Math.Clamp(width, 4f, 40f);
        foreach (var x in new[] { -width / 2f, width / 2f })
            b.Box(new Vector3(x, 3f, 0), new Vector3(0.5f, 6f, 0.5f), Palette.White, bottom: false);
        // a white banner with black squares on both faces, two rows of a chequer
        const int cols = 16;
        var cw = width / cols;
        b.Box(new Vector3(0, 5.65f, 0), new Vector3(width, 1f, 0.2f), Palette.White);
        for (var r = 0; r < 2; r++)
            for (var c = 0; c < cols; c++)
            {
                if ((r + c) % 2 != 0) continue;
                float x0 = -width / 2f + cw * c, x1 = x0 + cw, y0 = 5.15f + r * 0.5f, y1 = y0 + 0.5f;
                b.Quad(new(x0, y0, 0.11f), new(x1, y0, 0.11f), new(x1, y1, 0.11f), new(x0, y1, 0.11f), Palette.Black);
                b.Quad(new(x1, y0, -0.11f), new(x0, y0, -0.11f), new(x0, y1, -0.11f), new(x1, y1, -0.11f), Palette.Black);
            }
        return b.Build("finish arch");
    });

    /// <summary>A flat ring on the ground (radius r), to draw with a glow material: the finish and stop zones.</summary>
    public static Mesh GroundRing(float radius = 6f, float width = 0.6f) => ModelKit.Cached($"ring/{radius}/{width}", () =>
    {
        var b = new MeshBuilder();
        const int seg = 32;
        for (var i = 0; i < seg; i++)
        {
            var a0 = i / (float)seg * MathF.Tau;
            var a1 = (i + 1) / (float)seg * MathF.Tau;
            Vector3 P(float a, float r) => new(MathF.Cos(a) * r, 0.03f, -MathF.Sin(a) * r);
            b.Quad(P(a0, radius + width / 2f), P(a1, radius + width / 2f), P(a1, radius - width / 2f), P(a0, radius - width / 2f), Color.White);
        }
        return b.Build("ground ring");
    });

    /// <summary>The finish: the arch and a glowing ground ring (child "Glow"), as one tree.</summary>
    public static SceneObject BuildFinish(SceneObject parent, float width = 12f)
    {
        var root = ModelKit.Place(parent, "Finish Arch", FinishArch(width), isStatic: true);
        ModelKit.Place(root, "Glow", GroundRing(width / 2f, 0.7f), ModelKit.Glow(Palette.Gold, 0.6f), castShadows: false);
        return root;
    }

    /// <summary>A checkpoint: a tall upright hoop across the road (radius 5 m, faces ±Z), to draw with a glow material.</summary>
    public static Mesh Checkpoint(float radius = 5f) => ModelKit.Cached($"checkpoint/{radius}", () =>
    {
        var b = new MeshBuilder();
        radius = Math.Clamp(radius, 1f, 30f);
        b.Xf = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, radius, 0);
        b.Torus(Vector3.Zero, radius, 0.22f, 24, 5, Color.White);
        return b.Build("checkpoint");
    });
}
