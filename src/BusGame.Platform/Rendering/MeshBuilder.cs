using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// The one mesh builder of the game and the renderer's demo: collects flat-shaded, vertex-coloured triangles
/// into a Mesh. Every face gets its own vertices so each keeps its own normal (the low-poly look).
/// <see cref="Xf"/> places the next primitives; normals are taken from the placed triangles, so any rotation or
/// mirror comes out right. Faces wind counter-clockwise seen from outside (the window culls back faces).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();

    /// <summary>Applied to every point added from now on.</summary>
    public Matrix4x4 Xf { get; set; } = Matrix4x4.Identity;

    public int TriangleCount => _idx.Count / 3;
    public int VertexCount => _pos.Count;

    public MeshBuilder At(Vector3 translation, float yawDeg = 0f)
    {
        Xf = Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(translation);
        return this;
    }

    public MeshBuilder Reset()
    {
        Xf = Matrix4x4.Identity;
        return this;
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        a = Vector3.Transform(a, Xf);
        b = Vector3.Transform(b, Xf);
        c = Vector3.Transform(c, Xf);
        // a mirroring placement turns the winding over: turn it back so faces still face out
        if (Xf.GetDeterminant() < 0) (b, c) = (c, b);
        if (FaceNormal(a, b, c) is not { } n) return; // degenerate: nothing to see, and no normal to give
        var i = _pos.Count;
        _pos.Add(a); _pos.Add(b); _pos.Add(c);
        _nrm.Add(n); _nrm.Add(n); _nrm.Add(n);
        _col.Add(color); _col.Add(color); _col.Add(color);
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
    }

    /// <summary>
    /// A planar quad a-b-c-d, counter-clockwise seen from its front. A flat one shares its four corners between
    /// its two triangles (a software renderer pays for every vertex); a bent one is two faces of their own.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var pa = Vector3.Transform(a, Xf);
        var pb = Vector3.Transform(b, Xf);
        var pc = Vector3.Transform(c, Xf);
        var pd = Vector3.Transform(d, Xf);
        var mirrored = Xf.GetDeterminant() < 0;
        if (mirrored) (pb, pd) = (pd, pb);
        var n1 = FaceNormal(pa, pb, pc);
        var n2 = FaceNormal(pa, pc, pd);
        if (n1 is not { } n || n2 is not { } m || Vector3.Dot(n, m) < 0.9999f)
        {
            Triangle(a, b, c, color);
            Triangle(a, c, d, color);
            return;
        }
        var i = _pos.Count;
        _pos.Add(pa); _pos.Add(pb); _pos.Add(pc); _pos.Add(pd);
        for (var k = 0; k < 4; k++) { _nrm.Add(n); _col.Add(color); }
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        _idx.Add(i); _idx.Add(i + 2); _idx.Add(i + 3);
    }

    private static Vector3? FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        return len < 1e-9f || !float.IsFinite(len) ? null : n / len;
    }

    /// <summary>Axis-aligned box (before <see cref="Xf"/>) from its centre and full size.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, bool bottom = true) => Box(center, size, color, color, bottom);

    /// <summary>Box whose top face has its own colour (roofs, kerbs).</summary>
    public void Box(Vector3 center, Vector3 size, Color sides, Color top, bool bottom = true)
    {
        var h = size / 2f;
        var x0 = center.X - h.X; var x1 = center.X + h.X;
        var y0 = center.Y - h.Y; var y1 = center.Y + h.Y;
        var z0 = center.Z - h.Z; var z1 = center.Z + h.Z;
        Vector3 P(float x, float y, float z) => new(x, y, z);
        Quad(P(x0, y0, z1), P(x1, y0, z1), P(x1, y1, z1), P(x0, y1, z1), sides); // +z
        Quad(P(x1, y0, z0), P(x0, y0, z0), P(x0, y1, z0), P(x1, y1, z0), sides); // -z
        Quad(P(x1, y0, z1), P(x1, y0, z0), P(x1, y1, z0), P(x1, y1, z1), sides); // +x
        Quad(P(x0, y0, z0), P(x0, y0, z1), P(x0, y1, z1), P(x0, y1, z0), sides); // -x
        Quad(P(x0, y1, z1), P(x1, y1, z1), P(x1, y1, z0), P(x0, y1, z0), top);   // +y
        if (bottom) Quad(P(x0, y0, z0), P(x1, y0, z0), P(x1, y0, z1), P(x0, y0, z1), sides); // -y
    }

    /// <summary>Box from its min and max corners.</summary>
    public void BoxMinMax(Vector3 min, Vector3 max, Color color, bool bottom = true) =>
        Box((min + max) / 2f, max - min, color, bottom);

    /// <summary>A flat rectangle on the ground (y up), for markings and surfaces.</summary>
    public void Flat(float x0, float z0, float x1, float z1, float y, Color color) =>
        Quad(new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), new(x0, y, z0), color);

    /// <summary>
    /// Frustum along +Y from y0 to y1 with radii r0 (bottom) and r1 (top); r1 = 0 makes a cone.
    /// phase turns the ring (in fractions of a segment).
    /// </summary>
    public void Frustum(Vector3 baseCenter, float r0, float r1, float height, int segments, Color side, Color? cap = null, bool bottom = true, float phase = 0f)
    {
        var capColor = cap ?? side;
        var top = baseCenter + new Vector3(0, height, 0);
        for (var i = 0; i < segments; i++)
        {
            var a0 = (i + phase) / segments * MathF.Tau;
            var a1 = (i + 1 + phase) / segments * MathF.Tau;
            var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            var b0 = baseCenter + d0 * r0; var b1 = baseCenter + d1 * r0;
            var t0 = top + d0 * r1; var t1 = top + d1 * r1;
            if (r1 > 0) Quad(b0, b1, t1, t0, side);
            else Triangle(b0, b1, top, side);
            if (r1 > 0) Triangle(top, t0, t1, capColor);
            if (bottom && r0 > 0) Triangle(baseCenter, b1, b0, capColor);
        }
    }

    public void Cylinder(Vector3 baseCenter, float radius, float height, int segments, Color side, Color? cap = null, bool bottom = true) =>
        Frustum(baseCenter, radius, radius, height, segments, side, cap, bottom);

    /// <summary>
    /// A prism: a simple polygon in the (y, z) side plane, extruded across x from x0 to x1. Concave outlines
    /// are fine (ear clipping); the outline may wind either way.
    /// </summary>
    public void ExtrudeX(IReadOnlyList<Vector2> yz, float x0, float x1, Color sides, Color? capColor = null, bool caps = true)
    {
        var pts = EnsureCounterClockwise(yz);
        var n = pts.Count;
        for (var i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            // outline counter-clockwise in (z, y) seen from +x: outward faces
            Quad(new(x0, a.X, a.Y), new(x0, b.X, b.Y), new(x1, b.X, b.Y), new(x1, a.X, a.Y), sides);
        }
        if (!caps) return;
        var cc = capColor ?? sides;
        foreach (var (i, j, k) in Triangulate(pts))
        {
            Triangle(new(x1, pts[i].X, pts[i].Y), new(x1, pts[j].X, pts[j].Y), new(x1, pts[k].X, pts[k].Y), cc);
            Triangle(new(x0, pts[k].X, pts[k].Y), new(x0, pts[j].X, pts[j].Y), new(x0, pts[i].X, pts[i].Y), cc);
        }
    }

    /// <summary>A prism of a simple polygon in the ground plane (x, z), from y0 up to y1.</summary>
    public void ExtrudeY(IReadOnlyList<Vector2> xz, float y0, float y1, Color sides, Color? top = null, bool bottom = false)
    {
        var ccw = xz.ToList();
        if (SignedArea(ccw) < 0) ccw.Reverse();
        // walls face out when the outline runs clockwise in (x, z)
        var n = ccw.Count;
        for (var i = 0; i < n; i++)
        {
            var a = ccw[(n - i) % n];
            var b = ccw[(n - i - 1 + n) % n];
            Quad(new(a.X, y0, a.Y), new(b.X, y0, b.Y), new(b.X, y1, b.Y), new(a.X, y1, a.Y), sides);
        }
        var tc = top ?? sides;
        foreach (var (i, j, k) in EarClip(ccw))
        {
            Triangle(new(ccw[i].X, y1, ccw[i].Y), new(ccw[k].X, y1, ccw[k].Y), new(ccw[j].X, y1, ccw[j].Y), tc);
            if (bottom) Triangle(new(ccw[i].X, y0, ccw[i].Y), new(ccw[j].X, y0, ccw[j].Y), new(ccw[k].X, y0, ccw[k].Y), sides);
        }
    }

    /// <summary>Low-poly ball: an icosahedron, optionally subdivided once, each point pushed by jitter (seeded).</summary>
    public void Ball(Vector3 center, Vector3 radii, Color color, int subdivide = 0, float jitter = 0f, int seed = 1)
    {
        var (verts, faces) = Icosahedron();
        for (var s = 0; s < subdivide; s++) (verts, faces) = Subdivide(verts, faces);
        var rnd = new Random(seed);
        var moved = verts.Select(v =>
        {
            var k = jitter > 0 ? 1f + (float)(rnd.NextDouble() * 2 - 1) * jitter : 1f;
            return center + v * radii * k;
        }).ToArray();
        foreach (var (a, b, c) in faces) Triangle(moved[a], moved[b], moved[c], color);
    }

    /// <summary>Ring around the y axis (a torus), for markers and the steering wheel.</summary>
    public void Torus(Vector3 center, float radius, float tube, int segments, int sides, Color color)
    {
        Vector3 P(int i, int j)
        {
            var u = i % segments / (float)segments * MathF.Tau;
            var v = j % sides / (float)sides * MathF.Tau;
            var ring = new Vector3(MathF.Cos(u), 0, -MathF.Sin(u));
            return center + ring * (radius + tube * MathF.Cos(v)) + new Vector3(0, tube * MathF.Sin(v), 0);
        }
        for (var i = 0; i < segments; i++)
            for (var j = 0; j < sides; j++)
                Quad(P(i, j), P(i + 1, j), P(i + 1, j + 1), P(i, j + 1), color);
    }

    /// <summary>
    /// A whole mesh placed by <paramref name="transform"/> (then by <see cref="Xf"/>), its normals kept and its
    /// vertex colours tinted: one model made of others, or a shared model turned for another use.
    /// </summary>
    public void Add(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var m = transform * Xf;
        var count = mesh.Positions.Length;
        var hasNormals = mesh.Normals.Length == count;
        var hasColors = mesh.Colors.Length == count;
        var t = tint ?? Color.White;
        var i0 = _pos.Count;
        for (var k = 0; k < count; k++)
        {
            _pos.Add(Vector3.Transform(mesh.Positions[k], m));
            var n = hasNormals ? Vector3.TransformNormal(mesh.Normals[k], m) : Vector3.UnitY;
            _nrm.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            var c = hasColors ? mesh.Colors[k] : Color.White;
            _col.Add(new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A));
        }
        // a mirroring placement turns the winding over: turn it back so faces still face out
        var flip = m.GetDeterminant() < 0;
        var idx = mesh.Indices;
        for (var k = 0; k + 2 < idx.Length; k += 3)
        {
            _idx.Add(i0 + idx[k]);
            _idx.Add(i0 + idx[flip ? k + 2 : k + 1]);
            _idx.Add(i0 + idx[flip ? k + 1 : k + 2]);
        }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Positions = _pos.ToArray(),
            Normals = _nrm.ToArray(),
            Colors = _col.ToArray(),
            Indices = _idx.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }

    // ---- polygon helpers ----------------------------------------------------------------------------

    private static float SignedArea(IReadOnlyList<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[i];
            var r = p[(i + 1) % p.Count];
            a += q.X * r.Y - r.X * q.Y;
        }
        return a / 2f;
    }

    // Counter-clockwise in (y, z) (y as the first axis): side faces built from it face outward.
    private static List<Vector2> EnsureCounterClockwise(IReadOnlyList<Vector2> yz)
    {
        var list = yz.ToList();
        if (SignedArea(list) < 0) list.Reverse();
        return list;
    }

    private static List<(int, int, int)> Triangulate(List<Vector2> pts) => EarClip(pts);

    /// <summary>Ear clipping of a counter-clockwise simple polygon; yields counter-clockwise triangles.</summary>
    private static List<(int, int, int)> EarClip(List<Vector2> p)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, p.Count).ToList();
        if (SignedArea(p) < 0) idx.Reverse();
        var guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                var ia = idx[(i + idx.Count - 1) % idx.Count];
                var ib = idx[i];
                var ic = idx[(i + 1) % idx.Count];
                Vector2 a = p[ia], b = p[ib], c = p[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat
                var inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(p[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // only flat corners left: drop one and go on
                idx.RemoveAt(0);
            }
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        return d1 > 0 && d2 > 0 && d3 > 0;
    }

    private static (Vector3[] Verts, (int, int, int)[] Faces) Icosahedron()
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        }.Select(Vector3.Normalize).ToArray();
        var f = new (int, int, int)[]
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        return (v, f);
    }

    private static (Vector3[], (int, int, int)[]) Subdivide(Vector3[] verts, (int, int, int)[] faces)
    {
        var list = verts.ToList();
        var mid = new Dictionary<(int, int), int>();
        int Mid(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (mid.TryGetValue(key, out var m)) return m;
            list.Add(Vector3.Normalize((list[a] + list[b]) / 2f));
            return mid[key] = list.Count - 1;
        }
        var result = new List<(int, int, int)>();
        foreach (var (a, b, c) in faces)
        {
            var ab = Mid(a, b); var bc = Mid(b, c); var ca = Mid(c, a);
            result.Add((a, ab, ca)); result.Add((b, bc, ab)); result.Add((c, ca, bc)); result.Add((ab, bc, ca));
        }
        return (list.ToArray(), result.ToArray());
    }
}
