/*
 * Turns the shared height grid into a root object holding the drawn ground, its collider, the
 * water, the border walls and the scenery. Build makes the root at the given origin and hangs
 * everything under it, so grid coordinates serve as local positions wherever the country is
 * placed. The drawn chunks and the collision mesh read the same vertex heights and take their
 * triangles from GridIndices, which keeps the visible ground and the ridden ground identical. The
 * grid is computed once and shared, but each call to Build creates new meshes.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Offroad;

/// <summary>
/// The off-road country as scene objects: the ground (drawn in chunks, ridden on as one static triangle mesh), the
/// water, the walls beyond the mountains, and the scenery of <see cref="OffroadScenery"/>. One builder serves the
/// off-road scene and the driving scene's off-road environment (placed away from the town there).
/// </summary>
public static class OffroadWorld
{
    public const string Name = "Offroad";
    /// <summary>Chunks of the drawn ground, in cells per side.</summary>
    private const int ChunkCells = 24;

    private static readonly Color GrassA = Color.Hex("#6E9E48");
    private static readonly Color GrassB = Color.Hex("#57863C");
    private static readonly Color Meadow = Color.Hex("#8DAE55");
    private static readonly Color RockFace = Color.Hex("#8B877C");
    private static readonly Color Sand = Color.Hex("#B9A77A");
    private static readonly Color TrackDirt = Color.Hex("#9A7650");
    private static readonly Color Mud = Color.Hex("#5E4630");

    /// <summary>Builds the inactive or active world root at <paramref name="origin"/>.</summary>
    public static SceneObject Build(Scene scene, Vector3 origin, bool active)
    {
        var root = scene.Create(Name, origin);
        root.SetActive(active);
        var terrain = OffroadTerrain.Shared;

        var ground = root.Create("Ground");
        foreach (var mesh in GroundMeshes(terrain))
            ModelKit.Place(ground, mesh.Name, mesh, ModelKit.SharedPainted, isStatic: true, castShadows: false);
        var collider = root.Create("Ground Collider");
        collider.Add<MeshCollider>(c =>
        {
            c.Mesh = CollisionMesh(terrain);
            c.Friction = 0.9f;
        });

        var water = ModelKit.Place(root, "Water", WaterMesh(), new Material(Color.Hex("#3F7FA6C8")) { Name = "water", Transparent = true },
            new Vector3(0, OffroadMap.WaterLevel, 0), isStatic: true, castShadows: false);
        water.Tag = "Water";

        Walls(root);
        OffroadScenery.Build(root, terrain);
        return root;
    }

    // ------------------------------------------------------------------ ground

    private static IEnumerable<Mesh> GroundMeshes(OffroadTerrain t)
    {
        // Math.Min trims the last chunk of a row or column when Cells is not a multiple of
        // ChunkCells. Untrimmed, GridPoint would run past the border while HeightAt clamped,
        // leaving an overhanging strip.
        for (var cj = 0; cj < OffroadTerrain.Cells; cj += ChunkCells)
            for (var ci = 0; ci < OffroadTerrain.Cells; ci += ChunkCells)
                yield return Chunk(t, ci, cj, Math.Min(ChunkCells, OffroadTerrain.Cells - ci), Math.Min(ChunkCells, OffroadTerrain.Cells - cj));
    }

    private static Mesh Chunk(OffroadTerrain t, int ci, int cj, int w, int h)
    {
        // One more vertex than cells each way: a full 24 × 24 chunk has 625. Neighbouring chunks
        // each hold their own copy of the shared border vertices.
        var n = (w + 1) * (h + 1);
        var pos = new Vector3[n];
        var nrm = new Vector3[n];
        var col = new Color[n];
        for (var j = 0; j <= h; j++)
            for (var i = 0; i <= w; i++)
            {
                var gi = ci + i;
                var gj = cj + j;
                var p = OffroadTerrain.GridPoint(gi, gj);
                var y = t.HeightAt(gi, gj);
                var k = j * (w + 1) + i;
                pos[k] = new Vector3(p.X, y, p.Y);
                // Taken from the terrain rather than from this chunk's triangles, so both copies
                // of a border vertex get the same normal and shading shows no seam.
                nrm[k] = t.Normal(p.X, p.Y);
                col[k] = GroundColour(t, gi, gj, p, y, nrm[k]);
            }
        return new Mesh
        {
            Name = $"Ground {ci / ChunkCells},{cj / ChunkCells}",
            Positions = pos,
            Normals = nrm,
            Colors = col,
            Indices = GridIndices(w, h),
        }.Changed();
    }

    /// <summary>
    /// Layers are blended in order, each over the last: grass, meadow, rock, sand, then track, so a
    /// track stays visible on steep or wet ground.
    /// </summary>
    private static Color GroundColour(OffroadTerrain t, int i, int j, Vector2 p, float y, Vector3 normal)
    {
        var c = Color.Lerp(GrassA, GrassB, 0.5f + 0.5f * Noise.Value(p / 37f, 11));
        // Negative noise clamps to 0, so meadow tints only part of the land, by 60% at most.
        c = Color.Lerp(c, Meadow, Math.Clamp(Noise.Value(p / 90f, 12), 0f, 1f) * 0.6f);
        // Rock starts where the slope passes about 31° (normal.Y 0.86) and is complete at 0.74,
        // about 42°; at 0.80 it is half blended.
        if (normal.Y < 0.86f) c = Color.Lerp(c, RockFace, Math.Clamp((0.86f - normal.Y) / 0.12f, 0f, 1f));
        if (y < OffroadMap.WaterLevel + 0.8f) c = Color.Lerp(c, Sand, Math.Clamp((OffroadMap.WaterLevel + 0.8f - y) / 0.8f, 0f, 1f));
        var track = t.TrackAt(i, j);
        // The factor 1.4 gives full track colour from a weight of about 0.71, so only the outer
        // part of the blend band fades into the land.
        if (track > 0f) c = Color.Lerp(c, OffroadScenery.IsMud(p) ? Mud : TrackDirt, Math.Clamp(track * 1.4f, 0f, 1f));
        return c;
    }

    /// <summary>Triangles of a w × h grid, each cell cut along its (0,0)-(1,1) diagonal, facing up.</summary>
    private static int[] GridIndices(int w, int h)
    {
        var idx = new int[w * h * 6];
        var k = 0;
        for (var j = 0; j < h; j++)
            for (var i = 0; i < w; i++)
            {
                var a = j * (w + 1) + i;
                var b = a + 1;
                var c = a + (w + 1);
                var d = c + 1;
                // With w = 24 the first cell has a = 0, b = 1, c = 25, d = 26, giving triangles
                // 0,26,1 and 0,25,26. OffroadTerrain.SurfaceHeight interpolates across this same
                // diagonal, so change both together.
                idx[k++] = a; idx[k++] = d; idx[k++] = b;
                idx[k++] = a; idx[k++] = c; idx[k++] = d;
            }
        return idx;
    }

    private static Mesh CollisionMesh(OffroadTerrain t)
    {
        const int v = OffroadTerrain.Vertices;
        var pos = new Vector3[v * v];
        for (var j = 0; j < v; j++)
            for (var i = 0; i < v; i++)
            {
                var p = OffroadTerrain.GridPoint(i, j);
                // Row-major with v = Cells + 1 per row, the layout GridIndices expects for a grid
                // Cells wide.
                pos[j * v + i] = new Vector3(p.X, t.HeightAt(i, j), p.Y);
            }
        return new Mesh { Name = "Ground Collision", Positions = pos, Indices = GridIndices(OffroadTerrain.Cells, OffroadTerrain.Cells) }.Changed();
    }

    /// <summary>
    /// A single quad at local height 0, which Build lifts to WaterLevel. It spans the whole country
    /// and is hidden wherever the ground is higher.
    /// </summary>
    private static Mesh WaterMesh()
    {
        var s = OffroadMap.HalfSize;
        return new Mesh
        {
            Name = "Water",
            Positions = new[] { new Vector3(-s, 0, -s), new Vector3(s, 0, -s), new Vector3(-s, 0, s), new Vector3(s, 0, s) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Indices = new[] { 0, 3, 1, 0, 2, 3 },
        }.Changed();
    }

    /// <summary>Walls on the mountain tops: nothing leaves the country.</summary>
    private static void Walls(SceneObject root)
    {
        var walls = root.Create("Walls");
        var s = OffroadMap.HalfSize;
        // Colliders only, with nothing drawn. Each is centred on the border line and runs the full
        // side, so the four meet at the corners.
        foreach (var (centre, size) in new[]
        {
            (new Vector3(0, 40, s), new Vector3(2 * s, 160, 4)), (new Vector3(0, 40, -s), new Vector3(2 * s, 160, 4)),
            (new Vector3(s, 40, 0), new Vector3(4, 160, 2 * s)), (new Vector3(-s, 40, 0), new Vector3(4, 160, 2 * s)),
        })
        {
            var wall = walls.Create("Wall", centre);
            wall.Add<BoxCollider>(c => c.Size = size);
        }
    }

    /// <summary>
    /// Called once the initializer has filled the arrays; returns the same mesh so it can end the
    /// expression.
    /// </summary>
    private static Mesh Changed(this Mesh m)
    {
        m.MarkChanged();
        return m;
    }
}
