/*
 * Makes each model of the demo town as one mesh: a method adds coloured boxes, cylinders, frustums
 * and quads to a new MeshBuilder and returns the built result. Sizes are in metres with the ground
 * at y = 0, and vehicles face -Z. Bus and Car share Wheels, which sets the builder's transform for
 * a while and so has to reset it.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Desktop.Demo;

/// <summary>The demo town's models (a bus, cars, trees, buildings), made with the game's mesh builder.</summary>
internal static class DemoModels
{
    public static Mesh Ground(float size, Color color)
    {
        var b = new MeshBuilder();
        b.Box(new(0, -0.05f, 0), new(size, 0.1f, size), color);
        return b.Build("ground");
    }

    /// <summary>A city bus, 12 m long along -Z (its forward), wheels on the ground at y = 0.</summary>
    public static Mesh Bus(Color body)
    {
        var glass = Color.Hex("#2B3A4A");
        var trim = Color.Hex("#E8E8E0");
        var dark = Color.Hex("#222222");
        var headlight = Color.Hex("#FFF6C8");
        var b = new MeshBuilder();
        b.Box(new(0, 1.75f, 0), new(2.5f, 2.5f, 11.5f), body);
        b.Box(new(0, 3.05f, 0), new(2.3f, 0.12f, 11f), trim);
        // The glass band is 2.54 wide on a 2.5 body, so it stands out 0.02 on each side and does
        // not flicker against the body's faces.
        b.Box(new(0, 2.15f, 0), new(2.54f, 0.9f, 10.6f), glass);
        b.Box(new(0, 2.1f, -5.78f), new(2.2f, 1.5f, 0.06f), glass);
        b.Box(new(0, 0.75f, -5.8f), new(2.3f, 0.35f, 0.1f), dark);
        b.Box(new(0.85f, 0.95f, -5.8f), new(0.4f, 0.2f, 0.06f), headlight);
        b.Box(new(-0.85f, 0.95f, -5.8f), new(0.4f, 0.2f, 0.06f), headlight);
        b.Box(new(1.28f, 1.5f, -3.9f), new(0.04f, 2.1f, 1.2f), glass);
        b.Box(new(0, 3.25f, 1.5f), new(1.6f, 0.3f, 3f), trim);
        Wheels(b, new[] { -3.6f, 3.4f }, 1.15f, 0.5f, 0.36f, 10, dark);
        return b.Build("bus");
    }

    public static Mesh Car(Color body)
    {
        var b = new MeshBuilder();
        b.Box(new(0, 0.65f, 0), new(1.8f, 0.7f, 4.2f), body);
        b.Box(new(0, 1.3f, 0.2f), new(1.6f, 0.6f, 2.2f), Color.Hex("#2B3A4A"));
        b.Box(new(0, 1.62f, 0.2f), new(1.5f, 0.06f, 2f), body);
        Wheels(b, new[] { -1.3f, 1.3f }, 0.85f, 0.35f, 0.25f, 6, Color.Hex("#202020"));
        return b.Build("car");
    }

    public static Mesh Tree(Color leaves)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 0.22f, 1.6f, 6, Color.Hex("#7A5230"));
        b.Frustum(new(0, 1.4f, 0), 1.5f, 0f, 2.4f, 7, leaves);
        // The upper crown starts at 2.9, inside the lower one, which reaches from 1.4 to 3.8, so
        // no gap shows.
        b.Frustum(new(0, 2.9f, 0), 1.1f, 0f, 1.8f, 7, leaves * 1.1f);
        return b.Build("tree");
    }

    public static Mesh Building(float w, float h, float d, Color wall, Color roof)
    {
        var window = Color.Hex("#3D5A73");
        var b = new MeshBuilder();
        b.Box(new(0, h / 2, 0), new(w, h, d), wall);
        b.Box(new(0, h + 0.25f, 0), new(w + 0.4f, 0.5f, d + 0.4f), roof);
        // A height of 9.2 gives 2 floors, with windows centred at 1.8 and 5.0. The check in the
        // loop drops a row that would end less than 0.1 below the wall's top.
        var floors = Math.Max(1, (int)(h / 3.2f));
        for (var f = 0; f < floors; f++)
        {
            var y = 1.8f + f * 3.2f;
            if (y > h - 0.8f) break;
            for (var x = -w / 2 + 1.5f; x <= w / 2 - 1.2f; x += 2.6f)
            {
                // a window on the front and one on the back, each facing out
                float x0 = x - 0.65f, x1 = x + 0.65f, y0 = y - 0.7f, y1 = y + 0.7f, zf = d / 2 + 0.02f, zb = -d / 2 - 0.02f;
                b.Quad(new(x0, y0, zf), new(x1, y0, zf), new(x1, y1, zf), new(x0, y1, zf), window);
                // The corners run the other way round than on the front, which turns this face
                // towards -Z.
                b.Quad(new(x1, y0, zb), new(x0, y0, zb), new(x0, y1, zb), new(x1, y1, zb), window);
            }
        }
        return b.Build("building");
    }

    /// <summary>Four wheels on axles at <paramref name="axles"/> (z), their sides facing ±X.</summary>
    private static void Wheels(MeshBuilder b, float[] axles, float track, float radius, float width, int segments, Color color)
    {
        foreach (var z in axles)
            foreach (var x in new[] { -track, track })
            {
                // The left matrix applies first: the upright cylinder is laid along X, then moved
                // out to its axle and up by its radius, so it touches the ground.
                b.Xf = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, radius, z);
                b.Cylinder(new(0, -width / 2, 0), radius, width, segments, color);
            }
        // Xf still holds the last wheel's transform here and would carry over to parts added
        // later.
        b.Reset();
    }
}
