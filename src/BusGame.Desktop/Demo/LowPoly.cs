/*
 * Collects triangles in four lists and turns them into a mesh. Box, Quad and Cylinder work out
 * corners around a part's centre and pass them to Face or Tri, which rotate, move and append them;
 * Cone is a cylinder with a top radius of 0. They return the builder, so calls can be chained, and
 * ToMesh ends the chain. The static methods at the end use this to make whole models with the
 * ground at y = 0.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Desktop.Demo;

/// <summary>
/// Builds flat-shaded low-poly meshes for the demo scene and the render benchmark. Every face has its own
/// vertices so normals stay flat; parts are appended with a transform and a vertex colour.
/// </summary>
internal sealed class LowPoly
{
    /// <summary>
    /// Positions, normals and colours grow together, one entry each per vertex, so an index in _idx
    /// stands for the same vertex in the three lists.
    /// </summary>
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();

    public LowPoly Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        // Corners are given relative to the centre, so a rotation turns the box about its own
        // middle. A box takes 24 vertices, 4 for each of its 6 faces.
        var h = size / 2;
        var r = rotation ?? Quaternion.Identity;
        // +X, -X, +Y, -Y, +Z, -Z faces, counter-clockwise seen from outside
        Face(center, r, new(h.X, -h.Y, h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), Vector3.UnitX, color);
        Face(center, r, new(-h.X, -h.Y, -h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), -Vector3.UnitX, color);
        Face(center, r, new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z), Vector3.UnitY, color);
        Face(center, r, new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z), -Vector3.UnitY, color);
        Face(center, r, new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), Vector3.UnitZ, color);
        Face(center, r, new(h.X, -h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), -Vector3.UnitZ, color);
        return this;
    }

    /// <summary>One flat face (a window, a road mark) facing <paramref name="normal"/>, which must be an axis.</summary>
    public LowPoly Quad(Vector3 center, Vector2 size, Vector3 normal, Color color)
    {
        var h = size / 2;
        // The axis is chosen by the first component beyond 0.5, and a normal that passes none of
        // the tests is built as -X. For faces along X, the width of size runs along Z.
        if (normal.Y > 0.5f) Face(center, Quaternion.Identity, new(-h.X, 0, h.Y), new(h.X, 0, h.Y), new(h.X, 0, -h.Y), new(-h.X, 0, -h.Y), Vector3.UnitY, color);
        else if (normal.Z > 0.5f) Face(center, Quaternion.Identity, new(-h.X, -h.Y, 0), new(h.X, -h.Y, 0), new(h.X, h.Y, 0), new(-h.X, h.Y, 0), Vector3.UnitZ, color);
        else if (normal.Z < -0.5f) Face(center, Quaternion.Identity, new(h.X, -h.Y, 0), new(-h.X, -h.Y, 0), new(-h.X, h.Y, 0), new(h.X, h.Y, 0), -Vector3.UnitZ, color);
        else if (normal.X > 0.5f) Face(center, Quaternion.Identity, new(0, -h.Y, h.X), new(0, -h.Y, -h.X), new(0, h.Y, -h.X), new(0, h.Y, h.X), Vector3.UnitX, color);
        else Face(center, Quaternion.Identity, new(0, -h.Y, -h.X), new(0, -h.Y, h.X), new(0, h.Y, h.X), new(0, h.Y, -h.X), -Vector3.UnitX, color);
        return this;
    }

    /// <summary>A cylinder along the local axis (Y by default), flat-shaded sides.</summary>
    public LowPoly Cylinder(Vector3 center, float radius, float height, int sides, Color color, Quaternion? rotation = null, float topRadius = -1)
    {
        var r = rotation ?? Quaternion.Identity;
        // A negative top radius, the default, means the same radius as at the bottom.
        var rt = topRadius < 0 ? radius : topRadius;
        var hy = height / 2;
        // Each round adds one side and its slice of the caps. At least 3 sides are needed for a
        // closed body, and height and radius must not be 0, or the side's normal cannot be
        // normalised.
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            // The minus sign makes growing angles run counter-clockwise seen from above, which the
            // corner order below relies on to face outwards.
            Vector3 P(float a, float rad, float y) => new(MathF.Cos(a) * rad, y, -MathF.Sin(a) * rad);
            var b0 = P(a0, radius, -hy); var b1 = P(a1, radius, -hy);
            var t0 = P(a0, rt, hy); var t1 = P(a1, rt, hy);
            // Taken from two edges of the side, so it also leans upwards when the top is narrower
            // than the bottom.
            var n = Vector3.Normalize(Vector3.Cross(b1 - b0, t0 - b0));
            // With a top radius near 0 the two upper corners fall together, so the side becomes
            // one triangle and the top needs no cap.
            if (rt > 0.001f) Face(center, r, b0, b1, t1, t0, n, color);
            else Tri(center, r, b0, b1, t0, n, color);
            if (rt > 0.001f) Tri(center, r, new(0, hy, 0), t0, t1, Vector3.UnitY, color);
            // The corners are swapped compared with the top cap, so that this slice faces down.
            Tri(center, r, new(0, -hy, 0), b1, b0, -Vector3.UnitY, color);
        }
        return this;
    }

    /// <summary>
    /// The centre is at half the height, not at the base.
    /// </summary>
    public LowPoly Cone(Vector3 center, float radius, float height, int sides, Color color) =>
        Cylinder(center, radius, height, sides, color, null, 0f);

    /// <summary>
    /// Adds a quad as two triangles that share the diagonal from a to d. The corners must go round
    /// counter-clockwise seen from outside.
    /// </summary>
    private void Face(Vector3 c, Quaternion r, Vector3 a, Vector3 b, Vector3 d, Vector3 e, Vector3 n, Color color)
    {
        // Has to be read before the vertices are added. With 24 vertices present, the indices are
        // 24, 25, 26 and 24, 26, 27.
        var i = _pos.Count;
        foreach (var p in new[] { a, b, d, e })
        {
            _pos.Add(c + Vector3.Transform(p, r));
            // Normals are turned but not moved, so they keep their length.
            _nrm.Add(Vector3.Transform(n, r));
            _col.Add(color);
        }
        _idx.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
    }

    private void Tri(Vector3 c, Quaternion r, Vector3 a, Vector3 b, Vector3 d, Vector3 n, Color color)
    {
        var i = _pos.Count;
        foreach (var p in new[] { a, b, d })
        {
            _pos.Add(c + Vector3.Transform(p, r));
            _nrm.Add(Vector3.Transform(n, r));
            _col.Add(color);
        }
        _idx.AddRange(new[] { i, i + 1, i + 2 });
    }

    /// <summary>
    /// The arrays are copies, so parts added to the builder later do not reach a mesh already made.
    /// </summary>
    public Mesh ToMesh(string name)
    {
        var m = new Mesh
        {
            Name = name,
            Positions = _pos.ToArray(),
            Normals = _nrm.ToArray(),
            Colors = _col.ToArray(),
            Indices = _idx.ToArray(),
        };
        // Called last, once the mesh has its data.
        m.MarkChanged();
        return m;
    }

    // ---- ready-made shapes

    public static Mesh UnitBox(Color color) => new LowPoly().Box(new(0, 0.5f, 0), Vector3.One, color).ToMesh("box");

    /// <summary>
    /// The slab is 0.1 thick and its centre lies 0.05 down, so its top is at y = 0.
    /// </summary>
    public static Mesh Ground(float size, Color color) => new LowPoly().Box(new(0, -0.05f, 0), new(size, 0.1f, size), color).ToMesh("ground");

    /// <summary>A city bus, 12 m long along -Z (its forward), wheels on the ground at y = 0.</summary>
    public static Mesh Bus(Color body)
    {
        var glass = Color.Hex("#2B3A4A");
        var trim = Color.Hex("#E8E8E0");
        var dark = Color.Hex("#222222");
        var lp = new LowPoly()
            .Box(new(0, 1.75f, 0), new(2.5f, 2.5f, 11.5f), body)
            .Box(new(0, 3.05f, 0), new(2.3f, 0.12f, 11f), trim)
            .Box(new(0, 2.15f, 0), new(2.54f, 0.9f, 10.6f), glass)
            .Box(new(0, 2.1f, -5.78f), new(2.2f, 1.5f, 0.06f), glass)
            .Box(new(0, 0.75f, -5.8f), new(2.3f, 0.35f, 0.1f), dark)
            .Box(new(0.85f, 0.95f, -5.8f), new(0.4f, 0.2f, 0.06f), Color.Hex("#FFF6C8"))
            .Box(new(-0.85f, 0.95f, -5.8f), new(0.4f, 0.2f, 0.06f), Color.Hex("#FFF6C8"))
            .Box(new(1.28f, 1.5f, -3.9f), new(0.04f, 2.1f, 1.2f), glass)
            .Box(new(0, 3.25f, 1.5f), new(1.6f, 0.3f, 3f), trim);
        // A quarter turn about Z lays the upright cylinder along X. The centre height equals the
        // radius of 0.5, so the wheels stand on the ground.
        foreach (var z in new[] { -3.6f, 3.4f })
            foreach (var x in new[] { -1.15f, 1.15f })
                lp.Cylinder(new(x, 0.5f, z), 0.5f, 0.36f, 10, dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        return lp.ToMesh("bus");
    }

    public static Mesh Car(Color body)
    {
        var glass = Color.Hex("#2B3A4A");
        var dark = Color.Hex("#202020");
        var lp = new LowPoly()
            .Box(new(0, 0.65f, 0), new(1.8f, 0.7f, 4.2f), body)
            .Box(new(0, 1.3f, 0.2f), new(1.6f, 0.6f, 2.2f), glass)
            .Box(new(0, 1.62f, 0.2f), new(1.5f, 0.06f, 2f), body);
        // The wheels reach 0.85 + 0.125 = 0.975 from the middle and the body 0.9, so they stand
        // out a little.
        foreach (var z in new[] { -1.3f, 1.3f })
            foreach (var x in new[] { -0.85f, 0.85f })
                lp.Cylinder(new(x, 0.35f, z), 0.35f, 0.25f, 6, dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        return lp.ToMesh("car");
    }

    public static Mesh Tree(Color leaves)
    {
        // Parts are placed by their middle: the lower cone, 2.4 high around 2.6, reaches from 1.4
        // to 3.8. It covers the trunk's end at 1.6 and the start of the upper cone at 2.9.
        return new LowPoly()
            .Cylinder(new(0, 0.8f, 0), 0.22f, 1.6f, 6, Color.Hex("#7A5230"))
            .Cone(new(0, 2.6f, 0), 1.5f, 2.4f, 7, leaves)
            .Cone(new(0, 3.8f, 0), 1.1f, 1.8f, 7, leaves * 1.1f)
            .ToMesh("tree");
    }

    public static Mesh Building(float w, float h, float d, Color wall, Color roof)
    {
        var window = Color.Hex("#3D5A73");
        var lp = new LowPoly()
            .Box(new(0, h / 2, 0), new(w, h, d), wall)
            .Box(new(0, h + 0.25f, 0), new(w + 0.4f, 0.5f, d + 0.4f), roof);
        // At least one floor is tried, but a wall lower than 2.6 still gets no windows because of
        // the check in the loop.
        var floors = Math.Max(1, (int)(h / 3.2f));
        for (var f = 0; f < floors; f++)
        {
            var y = 1.8f + f * 3.2f;
            if (y > h - 0.8f) break;
            // A wall 8 wide gets windows at -2.5, 0.1 and 2.7. The limit keeps the last one, 0.65
            // to each side of x, inside the wall.
            for (var x = -w / 2 + 1.5f; x <= w / 2 - 1.2f; x += 2.6f)
            {
                // Windows lie 0.02 in front of the wall, so the two surfaces do not flicker.
                lp.Quad(new(x, y, d / 2 + 0.02f), new(1.3f, 1.4f), Vector3.UnitZ, window);
                lp.Quad(new(x, y, -d / 2 - 0.02f), new(1.3f, 1.4f), -Vector3.UnitZ, window);
            }
        }
        return lp.ToMesh("building");
    }
}
