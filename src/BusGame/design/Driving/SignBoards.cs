using System.Numerics;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Lettered boards of an area's signs: each face a name over a distance (or alone), white on its board's colour.
/// All faces of an area share one picture (an atlas of board faces) and one material: one draw for every sign.
/// </summary>
public sealed class SignBoards
{
    /// <summary>A face's pixels: enough for a board seen from under its gantry, and no more (a picture holds 16 bytes a pixel).</summary>
    public const int FaceWidth = 256, FaceHeight = 96;
    public const int Columns = 4;
    // The face was first laid out 448 wide; its measures scale with it.
    private const float K = FaceWidth / 448f;

    /// <summary>One board's face: a name and a distance, white on the board's colour.</summary>
    public sealed record Face(string Name, string Distance = "")
    {
        public Color Board { get; init; } = Palette.SignGreen;
    }

    private readonly List<(Face Face, Vector3[] Corners)> _boards = new();

    /// <summary>Every face in the order the atlas holds them.</summary>
    public IReadOnlyList<Face> Faces => _boards.Select(b => b.Face).ToList();

    /// <summary>A face placed by <paramref name="world"/>: a rectangle of the given size centred on <paramref name="centre"/>, facing +Z.</summary>
    public void Add(Face face, Vector3 centre, Vector2 size, Matrix4x4 world)
    {
        var (hw, hh) = (size.X / 2f, size.Y / 2f);
        Vector3 P(float x, float y) => Vector3.Transform(centre + new Vector3(x, y, 0), world);
        // top left, bottom left, bottom right, top right: seen from +Z
        _boards.Add((face, new[] { P(-hw, hh), P(-hw, -hh), P(hw, -hh), P(hw, hh) }));
    }

    /// <summary>Puts the faces under <paramref name="parent"/> as one static renderer.</summary>
    public SceneObject? Emit(SceneObject parent)
    {
        if (_boards.Count == 0) return null;
        // Boards that say the same share one place in the picture.
        var faces = _boards.Select(b => b.Face).Distinct().ToList();
        var atlas = Atlas(faces);
        var rows = (faces.Count + Columns - 1) / Columns;
        var mesh = new Mesh { Name = "sign boards" };
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        foreach (var (face, c) in _boards)
        {
            var i = faces.IndexOf(face);
            var n = Vector3.Normalize(Vector3.Cross(c[1] - c[0], c[2] - c[0]));
            float u0 = (float)(i % Columns) / Columns, u1 = (float)(i % Columns + 1) / Columns;
            float v0 = (float)(i / Columns) / rows, v1 = (float)(i / Columns + 1) / rows;
            var at = pos.Count;
            pos.AddRange(c);
            nrm.AddRange(new[] { n, n, n, n });
            uv.AddRange(new[] { new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0) });
            idx.AddRange(new[] { at, at + 1, at + 2, at, at + 2, at + 3 });
        }
        mesh.Positions = pos.ToArray();
        mesh.Normals = nrm.ToArray();
        mesh.UVs = uv.ToArray();
        mesh.Colors = Enumerable.Repeat(Color.White, pos.Count).ToArray();
        mesh.Indices = idx.ToArray();
        mesh.RecalculateBounds();
        var o = parent.Create("Sign Boards");
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            // A little glow, as retroreflective sheeting reads brighter than the painted steel round it.
            r.Material = new Material(Color.White) { Name = "sign boards", Texture = atlas, Emission = 0.25f };
            r.Static = true;
            r.CastShadows = false;
        });
        return o;
    }

    /// <summary>Every face in one picture, <see cref="Columns"/> to a row.</summary>
    public static Picture Atlas(IReadOnlyList<Face> faces)
    {
        var rows = Math.Max(1, (faces.Count + Columns - 1) / Columns);
        var r = new Raster(FaceWidth * Columns, FaceHeight * rows);
        for (var i = 0; i < faces.Count; i++) DrawFace(r, faces[i], (i % Columns) * FaceWidth, (i / Columns) * FaceHeight);
        return r.TakePicture("sign boards");
    }

    private static void DrawFace(Raster r, Face face, int x0, int y0)
    {
        const int w = FaceWidth, h = FaceHeight;
        r.Fill(Shape.RoundBox(x0 + w / 2f, y0 + h / 2f, w / 2f, h / 2f, 0), face.Board, x0, y0, x0 + w, y0 + h);
        // a white border inset from the edge, as real direction signs have
        var border = Shape.RoundBox(x0 + w / 2f, y0 + h / 2f, w / 2f - 8 * K, h / 2f - 8 * K, 14 * K).Subtract(Shape.RoundBox(x0 + w / 2f, y0 + h / 2f, w / 2f - 13 * K, h / 2f - 13 * K, 10 * K));
        r.Fill(border, Palette.LaneWhite, x0, y0, x0 + w, y0 + h);
        var room = w - 56f * K;
        if (face.Distance.Length == 0)
        {
            // a name alone fills the board's middle
            var (big, bigW) = (64f * K, SignLettering.Width(face.Name, 64f * K));
            if (bigW > room) (big, bigW) = (big * room / bigW, room);
            SignLettering.Write(r, face.Name, x0 + (w - bigW) / 2f, y0 + (h - big) / 2f, big, Palette.LaneWhite);
            return;
        }
        // the name on top, fitted to the board; the distance under it on the right
        var cap = 50f * K;
        var nameW = SignLettering.Width(face.Name, cap);
        if (nameW > room) (cap, nameW) = (cap * room / nameW, room);
        SignLettering.Write(r, face.Name, x0 + (w - nameW) / 2f, y0 + 30 * K, cap, Palette.LaneWhite);
        var distCap = 40f * K;
        var distW = SignLettering.Width(face.Distance, distCap);
        SignLettering.Write(r, face.Distance, x0 + w - 32 * K - distW, y0 + h - (30 + 40) * K, distCap, Palette.LaneWhite);
        // an arrow pointing ahead, at the bottom left
        var ax = x0 + 54f * K;
        var ay = y0 + h - 50f * K;
        r.Fill(Shape.Triangle(ax - 16 * K, ay - 2 * K, ax + 16 * K, ay - 2 * K, ax, ay - 24 * K).Union(Shape.RoundBox(ax, ay + 8 * K, 5 * K, 12 * K, 0)), Palette.LaneWhite, x0, y0, x0 + w, y0 + h);
    }
}
