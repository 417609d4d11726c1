using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// Builds low-poly meshes from primitives, flat shaded (every face has its own vertices and normal) with
/// per-vertex colours, for the game's buses, buildings, trees and props:
/// <code>
/// var mb = new MeshBuilder();
/// mb.Box(new Vector3(0, 1.6f, 0), new Vector3(2.5f, 2.6f, 11f), Color.Hex("#F2C12E"));
/// using (mb.Push(Matrix4x4.CreateTranslation(1.1f, 0.5f, -3.5f))) mb.Cylinder(Vector3.Zero, 0.5f, 0.35f, Color.Black, rotation: Rot.Euler(0, 0, 90));
/// Mesh m = mb.ToMesh("bus-body");
/// </code>
/// Sizes are full sizes; every primitive is placed by its centre (a cone by its base centre) and an optional
/// rotation about that point, then by the builder's <see cref="Transform"/>. Faces wind counter-clockwise seen
/// from outside (the window host culls back faces); a mirroring transform is handled.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private bool _mirrored;

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Applied to everything added after it is set (row-vector convention: point * Transform).</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _mirrored = value.GetDeterminant() < 0;
        }
    }

    /// <summary>Place what follows by <paramref name="local"/> inside the current transform, until the scope is disposed.</summary>
    public IDisposable Push(Matrix4x4 local)
    {
        var scope = new Scope(this, _transform);
        Transform = local * _transform;
        return scope;
    }

    /// <summary>Place what follows at a position, rotation and scale inside the current transform.</summary>
    public IDisposable Push(Vector3 position, Quaternion? rotation = null, Vector3? scale = null) =>
        Push(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position));

    private sealed class Scope(MeshBuilder builder, Matrix4x4 previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            builder.Transform = previous;
        }
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _uvs.Clear();
        _indices.Clear();
    }

    // ------------------------------------------------------------------ faces

    /// <summary>A triangle, counter-clockwise seen from its front.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        EmitTriangle(Apply(a), Apply(b), Apply(c), color);
        return this;
    }

    /// <summary>A four-cornered face, corners in counter-clockwise order seen from its front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        EmitQuad(Apply(a), Apply(b), Apply(c), Apply(d), color);
        return this;
    }

    /// <summary>A flat convex or concave polygon, corners in counter-clockwise order seen from its front.</summary>
    public MeshBuilder Polygon(IReadOnlyList<Vector3> corners, Color color)
    {
        if (corners.Count < 3) return this;
        var pts = corners.Select(Apply).ToArray();
        EmitPolygon(pts, color);
        return this;
    }

    // ------------------------------------------------------------------ solids

    /// <summary>A box of full <paramref name="size"/> around <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var h = Vector3.Abs(size) * 0.5f;
        var m = Local(center, rotation);
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = n * Component(h, axis);
                var du = u * Component(h, (axis + 1) % 3);
                var dv = v * Component(h, (axis + 2) % 3);
                QuadFacing(m, c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, color);
            }
        }
        return this;
    }

    /// <summary>A box whose edges and corners are cut off by <paramref name="bevel"/> (softer buses and cabins).</summary>
    public MeshBuilder BeveledBox(Vector3 center, Vector3 size, float bevel, Color color, Quaternion? rotation = null)
    {
        var h = Vector3.Abs(size) * 0.5f;
        var b = float.IsFinite(bevel) ? Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.999f) : 0f;
        if (b <= 1e-5f) return Box(center, size, color, rotation);
        var inner = h - new Vector3(b);
        var m = Local(center, rotation);

        // The six faces, shrunk.
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3) * Component(inner, (axis + 1) % 3);
                var v = Axis((axis + 2) % 3) * Component(inner, (axis + 2) % 3);
                var c = n * Component(h, axis);
                QuadFacing(m, c - u - v, c + u - v, c + u + v, c - u + v, n, color);
            }
        }
        // Twelve edge strips: between the faces of axes i and j, along axis k.
        for (var k = 0; k < 3; k++)
        {
            var i = (k + 1) % 3;
            var j = (k + 2) % 3;
            for (var si = -1; si <= 1; si += 2)
            {
                for (var sj = -1; sj <= 1; sj += 2)
                {
                    var onI = Axis(i) * (si * Component(h, i)) + Axis(j) * (sj * Component(inner, j));
                    var onJ = Axis(i) * (si * Component(inner, i)) + Axis(j) * (sj * Component(h, j));
                    var dk = Axis(k) * Component(inner, k);
                    var outward = Axis(i) * si + Axis(j) * sj;
                    QuadFacing(m, onI - dk, onJ - dk, onJ + dk, onI + dk, outward, color);
                }
            }
        }
        // Eight corner triangles.
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sy = -1; sy <= 1; sy += 2)
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    var s = new Vector3(sx, sy, sz);
                    var px = s * new Vector3(h.X, inner.Y, inner.Z);
                    var py = s * new Vector3(inner.X, h.Y, inner.Z);
                    var pz = s * new Vector3(inner.X, inner.Y, h.Z);
                    TriangleFacing(m, px, py, pz, s, color);
                }
        return this;
    }

    /// <summary>A cylinder along Y of full <paramref name="height"/>, centred on <paramref name="center"/>.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, Color color, int segments = 12, Quaternion? rotation = null, bool capped = true) =>
        Frustum(center, radius, radius, height, color, segments, rotation, capped);

    /// <summary>A cone along Y standing on <paramref name="baseCenter"/> (trees, traffic cones).</summary>
    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, Color color, int segments = 10, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var center = baseCenter + Vector3.Transform(new Vector3(0, height * 0.5f, 0), r);
        return Frustum(center, radius, 0f, height, color, segments, rotation);
    }

    /// <summary>A cut cone along Y, centred on <paramref name="center"/>: <paramref name="bottomRadius"/> at the bottom, <paramref name="topRadius"/> at the top.</summary>
    public MeshBuilder Frustum(Vector3 center, float bottomRadius, float topRadius, float height, Color color, int segments = 12, Quaternion? rotation = null, bool capped = true)
    {
        var n = Math.Clamp(segments, 3, 128);
        var rb = MathF.Abs(Finite(bottomRadius));
        var rt = MathF.Abs(Finite(topRadius));
        var hh = MathF.Abs(Finite(height)) * 0.5f;
        var m = Local(center, rotation);
        for (var i = 0; i < n; i++)
        {
            var a0 = Angle(i, n);
            var a1 = Angle(i + 1, n);
            var mid = Ring((a0 + a1) * 0.5f, 1f, 0f);
            var b0 = Ring(a0, rb, -hh);
            var b1 = Ring(a1, rb, -hh);
            var t0 = Ring(a0, rt, hh);
            var t1 = Ring(a1, rt, hh);
            if (rt <= 1e-6f) TriangleFacing(m, b0, b1, new Vector3(0, hh, 0), mid, color);
            else if (rb <= 1e-6f) TriangleFacing(m, t0, t1, new Vector3(0, -hh, 0), mid, color);
            else QuadFacing(m, b0, b1, t1, t0, mid, color);
        }
        if (capped)
        {
            if (rb > 1e-6f) PolygonFacing(m, Circle(n, rb, -hh), -Vector3.UnitY, color);
            if (rt > 1e-6f) PolygonFacing(m, Circle(n, rt, hh), Vector3.UnitY, color);
        }
        return this;
    }

    /// <summary>A cylinder from one point to another (poles, rails, pipes).</summary>
    public MeshBuilder CylinderBetween(Vector3 from, Vector3 to, float radius, Color color, int segments = 8, bool capped = true)
    {
        var d = to - from;
        var len = d.Length();
        if (!(len > 1e-6f)) return this;
        return Cylinder((from + to) * 0.5f, radius, len, color, segments, FromUp(d / len), capped);
    }

    /// <summary>A low-poly sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, Color color, int segments = 10, int rings = 6, Quaternion? rotation = null)
    {
        var n = Math.Clamp(segments, 3, 128);
        var r = Math.Clamp(rings, 2, 64);
        var rad = MathF.Abs(Finite(radius));
        var m = Local(center, rotation);
        Vector3 P(int ring, int seg)
        {
            var lat = MathF.PI * ring / r; // 0 at the top pole
            var y = MathF.Cos(lat) * rad;
            var rr = MathF.Sin(lat) * rad;
            return Ring(Angle(seg, n), rr, y);
        }
        for (var ring = 0; ring < r; ring++)
        {
            for (var s = 0; s < n; s++)
            {
                var a = P(ring, s);
                var b = P(ring, s + 1);
                var c = P(ring + 1, s + 1);
                var d = P(ring + 1, s);
                var outward = (a + b + c + d) * 0.25f;
                if (ring == 0) TriangleFacing(m, a, c, d, outward, color);
                else if (ring == r - 1) TriangleFacing(m, a, b, c, outward, color);
                else QuadFacing(m, a, b, c, d, outward, color);
            }
        }
        return this;
    }

    /// <summary>A flat rectangle facing +Y (ground, roads, signs), <paramref name="size"/> along X and Z.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, Color color, Quaternion? rotation = null)
    {
        var hx = MathF.Abs(size.X) * 0.5f;
        var hz = MathF.Abs(size.Y) * 0.5f;
        var m = Local(center, rotation);
        QuadFacing(m, new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz), Vector3.UnitY, color);
        return this;
    }

    /// <summary>A ramp in a box of <paramref name="size"/>: height 0 at the -Z end rising to size.Y at the +Z end (windscreens, ramps, roofs).</summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var h = Vector3.Abs(size) * 0.5f;
        var m = Local(center, rotation);
        var bl = new Vector3(-h.X, -h.Y, -h.Z); // bottom, low end
        var br = new Vector3(h.X, -h.Y, -h.Z);
        var bbl = new Vector3(-h.X, -h.Y, h.Z); // bottom, high end
        var bbr = new Vector3(h.X, -h.Y, h.Z);
        var tl = new Vector3(-h.X, h.Y, h.Z); // top edge at the high end
        var tr = new Vector3(h.X, h.Y, h.Z);
        var slope = Vector3.Normalize(new Vector3(0, MathF.Max(h.Z, 1e-6f), -MathF.Max(h.Y, 1e-6f)));
        QuadFacing(m, bl, br, bbr, bbl, -Vector3.UnitY, color);
        QuadFacing(m, bbl, bbr, tr, tl, Vector3.UnitZ, color);
        QuadFacing(m, bl, br, tr, tl, slope, color);
        TriangleFacing(m, bl, bbl, tl, -Vector3.UnitX, color);
        TriangleFacing(m, br, bbr, tr, Vector3.UnitX, color);
        return this;
    }

    /// <summary>
    /// A prism: a flat outline in the XY plane (any simple polygon, either winding) pushed out along Z by
    /// <paramref name="depth"/>, centred on Z = 0, then placed at <paramref name="center"/> (bus side profiles, house gables).
    /// </summary>
    public MeshBuilder Extrude(IReadOnlyList<Vector2> outline, float depth, Color color, Vector3 center = default, Quaternion? rotation = null)
    {
        var pts = CleanOutline(outline);
        if (pts.Count < 3) return this;
        if (SignedArea(pts) < 0) pts.Reverse();
        var hz = MathF.Abs(Finite(depth)) * 0.5f;
        var m = Local(center, rotation);
        for (var i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            var outward = new Vector3(q.Y - p.Y, p.X - q.X, 0);
            QuadFacing(m, new Vector3(p, -hz), new Vector3(q, -hz), new Vector3(q, hz), new Vector3(p, hz), outward, color);
        }
        var front = pts.Select(p => Vector3.Transform(new Vector3(p, hz), m)).ToArray();
        var back = pts.Select(p => Vector3.Transform(new Vector3(p, -hz), m)).Reverse().ToArray();
        EmitPolygon(front.Select(Apply).ToArray(), color);
        EmitPolygon(back.Select(Apply).ToArray(), color);
        return this;
    }

    /// <summary>A thick ring along Y (wheel rims, pipes' ends, round frames), centred on <paramref name="center"/>.</summary>
    public MeshBuilder Tube(Vector3 center, float outerRadius, float innerRadius, float height, Color color, int segments = 12, Quaternion? rotation = null)
    {
        var n = Math.Clamp(segments, 3, 128);
        var ro = MathF.Abs(Finite(outerRadius));
        var ri = Math.Clamp(MathF.Abs(Finite(innerRadius)), 0f, ro);
        if (ri <= 1e-6f) return Cylinder(center, ro, height, color, segments, rotation);
        var hh = MathF.Abs(Finite(height)) * 0.5f;
        var m = Local(center, rotation);
        for (var i = 0; i < n; i++)
        {
            var a0 = Angle(i, n);
            var a1 = Angle(i + 1, n);
            var radial = Ring((a0 + a1) * 0.5f, 1f, 0f);
            QuadFacing(m, Ring(a0, ro, -hh), Ring(a1, ro, -hh), Ring(a1, ro, hh), Ring(a0, ro, hh), radial, color);
            QuadFacing(m, Ring(a0, ri, -hh), Ring(a1, ri, -hh), Ring(a1, ri, hh), Ring(a0, ri, hh), -radial, color);
            QuadFacing(m, Ring(a0, ri, hh), Ring(a1, ri, hh), Ring(a1, ro, hh), Ring(a0, ro, hh), Vector3.UnitY, color);
            QuadFacing(m, Ring(a0, ri, -hh), Ring(a1, ri, -hh), Ring(a1, ro, -hh), Ring(a0, ro, -hh), -Vector3.UnitY, color);
        }
        return this;
    }

    /// <summary>A round pipe along a polyline (hand rails, fences), one cylinder per leg with a ball at each bend.</summary>
    public MeshBuilder Pipe(IReadOnlyList<Vector3> points, float radius, Color color, int segments = 6)
    {
        for (var i = 0; i + 1 < points.Count; i++)
        {
            CylinderBetween(points[i], points[i + 1], radius, color, segments, capped: i == 0 || i + 2 == points.Count);
            if (i > 0) Sphere(points[i], radius, color, segments, Math.Max(2, segments / 2));
        }
        return this;
    }

    // ------------------------------------------------------------------ merging

    /// <summary>Add a whole mesh (placed by <paramref name="transform"/>, then the builder's transform), its colours times <paramref name="tint"/>.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4? transform = null, Color? tint = null)
    {
        var m = (transform ?? Matrix4x4.Identity) * _transform;
        var mirrored = m.GetDeterminant() < 0;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var t = tint ?? Color.White;
        var baseIndex = _positions.Count;
        var positions = mesh.Positions;
        var hasNormals = mesh.Normals.Length == positions.Length;
        var hasColors = mesh.Colors.Length == positions.Length;
        var hasUvs = mesh.UVs.Length == positions.Length;
        for (var i = 0; i < positions.Length; i++)
        {
            _positions.Add(Vector3.Transform(positions[i], m));
            var n = hasNormals ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            _normals.Add(SafeNormalize(n));
            _colors.Add(hasColors ? mesh.Colors[i] * t : t);
            _uvs.Add(hasUvs ? mesh.UVs[i] : Vector2.Zero);
        }
        var idx = mesh.Indices;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= positions.Length || (uint)b >= positions.Length || (uint)c >= positions.Length) continue;
            _indices.Add(baseIndex + a);
            _indices.Add(baseIndex + (mirrored ? c : b));
            _indices.Add(baseIndex + (mirrored ? b : c));
        }
        return this;
    }

    /// <summary>Add everything another builder holds (placed by this builder's transform).</summary>
    public MeshBuilder Add(MeshBuilder other) => Add(other.ToMesh("part"));

    /// <summary>One mesh from several placed meshes (static scenery merged into one draw).</summary>
    public static Mesh Merge(string name, IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts)
    {
        var mb = new MeshBuilder();
        foreach (var (mesh, transform) in parts) mb.Add(mesh, transform);
        return mb.ToMesh(name);
    }

    /// <summary>The mesh built so far (the builder keeps its contents).</summary>
    public Mesh ToMesh(string name = "mesh")
    {
        var mesh = new Mesh
        {
            Name = name,
            Positions = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Colors = _colors.ToArray(),
            UVs = _uvs.ToArray(),
            Indices = _indices.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>The mesh built so far, split into meshes of at most <paramref name="maxVertices"/> vertices (16-bit index buffers hold 65,535).</summary>
    public List<Mesh> ToMeshes(string name = "mesh", int maxVertices = 65535)
    {
        var max = Math.Max(3, maxVertices);
        if (_positions.Count <= max) return new List<Mesh> { ToMesh(name) };
        var result = new List<Mesh>();
        var map = new Dictionary<int, int>();
        var part = new MeshBuilder();
        void Flush()
        {
            if (part.TriangleCount == 0) return;
            result.Add(part.ToMesh($"{name}#{result.Count}"));
            part.Clear();
            map.Clear();
        }
        for (var i = 0; i + 2 < _indices.Count; i += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++) if (!map.ContainsKey(_indices[i + k])) fresh++;
            if (part.VertexCount + fresh > max) Flush();
            for (var k = 0; k < 3; k++)
            {
                var src = _indices[i + k];
                if (!map.TryGetValue(src, out var dst))
                {
                    dst = part._positions.Count;
                    map[src] = dst;
                    part._positions.Add(_positions[src]);
                    part._normals.Add(_normals[src]);
                    part._colors.Add(_colors[src]);
                    part._uvs.Add(_uvs[src]);
                }
                part._indices.Add(dst);
            }
        }
        Flush();
        return result;
    }

    // ------------------------------------------------------------------ emitting

    private static Matrix4x4 Local(Vector3 center, Quaternion? rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center);

    private Vector3 Apply(Vector3 p) => Vector3.Transform(p, _transform);

    /// <summary>A quad in a primitive's own space, wound so that it faces <paramref name="facing"/> (also in that space).</summary>
    private void QuadFacing(in Matrix4x4 local, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(c - a, d - b), facing) < 0) (b, d) = (d, b);
        var m = local * _transform;
        EmitQuad(Vector3.Transform(a, m), Vector3.Transform(b, m), Vector3.Transform(c, m), Vector3.Transform(d, m), color);
    }

    private void TriangleFacing(in Matrix4x4 local, Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), facing) < 0) (b, c) = (c, b);
        var m = local * _transform;
        EmitTriangle(Vector3.Transform(a, m), Vector3.Transform(b, m), Vector3.Transform(c, m), color);
    }

    private void PolygonFacing(in Matrix4x4 local, Vector3[] corners, Vector3 facing, Color color)
    {
        var n = NewellNormal(corners);
        if (Vector3.Dot(n, facing) < 0) Array.Reverse(corners);
        var m = local * _transform;
        var pts = new Vector3[corners.Length];
        for (var i = 0; i < corners.Length; i++) pts[i] = Vector3.Transform(corners[i], m);
        EmitPolygon(pts, color);
    }

    // The Emit* methods take final positions in the order meant for an unmirrored transform.
    private void EmitTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        if (_mirrored) (b, c) = (c, b);
        var n = SafeNormalize(Vector3.Cross(b - a, c - a));
        var i = _positions.Count;
        AddVertex(a, n, color, new Vector2(0, 0));
        AddVertex(b, n, color, new Vector2(1, 0));
        AddVertex(c, n, color, new Vector2(0, 1));
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
    }

    private void EmitQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        if (_mirrored) (b, d) = (d, b);
        var n = SafeNormalize(Vector3.Cross(c - a, d - b));
        var i = _positions.Count;
        AddVertex(a, n, color, new Vector2(0, 0));
        AddVertex(b, n, color, new Vector2(1, 0));
        AddVertex(c, n, color, new Vector2(1, 1));
        AddVertex(d, n, color, new Vector2(0, 1));
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
        _indices.Add(i); _indices.Add(i + 2); _indices.Add(i + 3);
    }

    private void EmitPolygon(Vector3[] pts, Color color)
    {
        if (_mirrored) Array.Reverse(pts);
        var n = SafeNormalize(NewellNormal(pts));
        // Triangulate in the polygon's plane.
        var u = SafeNormalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, n));
        var v = Vector3.Cross(n, u);
        var flat = pts.Select(p => new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v))).ToList();
        var tris = EarClip(flat);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var f in flat) { min = Vector2.Min(min, f); max = Vector2.Max(max, f); }
        var span = Vector2.Max(max - min, new Vector2(1e-6f));
        var start = _positions.Count;
        for (var i = 0; i < pts.Length; i++) AddVertex(pts[i], n, color, (flat[i] - min) / span);
        foreach (var t in tris) _indices.Add(start + t);
    }

    private void AddVertex(Vector3 p, Vector3 n, Color c, Vector2 uv)
    {
        _positions.Add(p);
        _normals.Add(n);
        _colors.Add(c);
        _uvs.Add(uv);
    }

    // ------------------------------------------------------------------ geometry helpers

    /// <summary>Triangle indices of a simple polygon, wound the same way as the polygon.</summary>
    internal static List<int> EarClip(IReadOnlyList<Vector2> poly)
    {
        var result = new List<int>();
        var n = poly.Count;
        if (n < 3) return result;
        var idx = Enumerable.Range(0, n).ToList();
        var ccw = SignedArea(poly) >= 0;
        var guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = poly[ia], b = poly[ib], c = poly[ic];
                var cross = Cross(b - a, c - b);
                if (ccw ? cross <= 1e-12f : cross >= -1e-12f) continue; // reflex or flat corner
                var inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(poly[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan the rest
        }
        for (var i = 1; i + 1 < idx.Count; i++)
        {
            result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]);
        }
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float SignedArea(IReadOnlyList<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }

    private static List<Vector2> CleanOutline(IReadOnlyList<Vector2> outline)
    {
        var pts = new List<Vector2>();
        foreach (var p in outline)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (pts.Count > 0 && Vector2.DistanceSquared(pts[^1], p) < 1e-12f) continue;
            pts.Add(p);
        }
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) < 1e-12f) pts.RemoveAt(pts.Count - 1);
        return pts;
    }

    private static Vector3 NewellNormal(IReadOnlyList<Vector3> p)
    {
        var n = Vector3.Zero;
        for (var i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            n += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }
        return n;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-12f && float.IsFinite(len) ? v / len : Vector3.UnitY;
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    private static float Angle(int i, int n) => MathF.PI * 2f * i / n;
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>A point on a circle about Y; angle 0 is +X, growing towards -Z (counter-clockwise seen from above).</summary>
    private static Vector3 Ring(float angle, float radius, float y) => new(MathF.Cos(angle) * radius, y, -MathF.Sin(angle) * radius);

    private static Vector3[] Circle(int n, float radius, float y)
    {
        var pts = new Vector3[n];
        for (var i = 0; i < n; i++) pts[i] = Ring(Angle(i, n), radius, y);
        return pts;
    }

    /// <summary>The rotation that turns +Y onto <paramref name="dir"/> (unit).</summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        var dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
