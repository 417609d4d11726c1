using System.Collections.Concurrent;
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Models;

/// <summary>The game's flat colours: bright, slightly warm, mobile-game low-poly.</summary>
public static class Palette
{
    public static readonly Color Asphalt = Color.Hex("#3C3F44");
    public static readonly Color AsphaltDark = Color.Hex("#2E3034");
    public static readonly Color LaneWhite = Color.Hex("#F2F2EA");
    public static readonly Color LaneYellow = Color.Hex("#F2C230");
    public static readonly Color Pavement = Color.Hex("#B9B4A8");
    public static readonly Color Kerb = Color.Hex("#8E8A82");
    public static readonly Color Grass = Color.Hex("#6DAA4C");
    public static readonly Color GrassDark = Color.Hex("#4E8A3A");
    public static readonly Color Dirt = Color.Hex("#9C7A52");
    public static readonly Color Rock = Color.Hex("#8A8A84");
    public static readonly Color RockDark = Color.Hex("#6E6C68");
    public static readonly Color Trunk = Color.Hex("#7A5434");
    public static readonly Color Leaves = Color.Hex("#4F9A3C");
    public static readonly Color LeavesLight = Color.Hex("#7CBF4A");
    public static readonly Color Pine = Color.Hex("#2F6E3E");
    public static readonly Color Glass = Color.Hex("#1E2B38");
    public static readonly Color WindowLit = Color.Hex("#9CC8E6");
    public static readonly Color Tyre = Color.Hex("#1C1C1E");
    public static readonly Color Hub = Color.Hex("#B8BCC2");
    public static readonly Color Chrome = Color.Hex("#D5D8DC");
    public static readonly Color Black = Color.Hex("#202224");
    public static readonly Color DarkGrey = Color.Hex("#4A4D52");
    public static readonly Color Grey = Color.Hex("#8C9096");
    public static readonly Color LightGrey = Color.Hex("#C9CCD0");
    public static readonly Color White = Color.Hex("#F4F4F0");
    public static readonly Color Headlight = Color.Hex("#FFF6D8");
    public static readonly Color Indicator = Color.Hex("#FFA21A");
    public static readonly Color TailLight = Color.Hex("#D42A20");
    public static readonly Color Seat = Color.Hex("#2F4F8F");
    public static readonly Color SeatRed = Color.Hex("#9E2F2F");
    public static readonly Color Floor = Color.Hex("#5A5A5E");
    public static readonly Color Dash = Color.Hex("#2C2E33");
    public static readonly Color Gold = Color.Hex("#FFC928");
    public static readonly Color GoldDark = Color.Hex("#D99A12");
    public static readonly Color Orange = Color.Hex("#F47A20");
    public static readonly Color Red = Color.Hex("#D8342C");
    public static readonly Color Green = Color.Hex("#2FA05A");
    public static readonly Color SignGreen = Color.Hex("#1F7A45");
    public static readonly Color SignBlue = Color.Hex("#2457A6");
    public static readonly Color Skin1 = Color.Hex("#F1C7A5");
    public static readonly Color Skin2 = Color.Hex("#C68B62");
    public static readonly Color Skin3 = Color.Hex("#8A5A3C");
    public static readonly Color Hair = Color.Hex("#3A2A20");
}

/// <summary>Materials and placement helpers shared by every model builder.</summary>
public static class ModelKit
{
    private static readonly ConcurrentDictionary<string, Lazy<Mesh>> _cache = new();

    /// <summary>
    /// One mesh per key for the whole process: built once, then shared by every object that shows it (the
    /// host can then batch them). Shared meshes are read-only by agreement.
    /// </summary>
    internal static Mesh Cached(string key, Func<Mesh> build) =>
        _cache.GetOrAdd(key, _ => new Lazy<Mesh>(build, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>White, lit: the mesh's own vertex colours show as they are.</summary>
    public static Material Painted() => new(Color.White) { Name = "painted" };

    /// <summary>
    /// The one painted material that <see cref="Place"/> gives when none is named: static scenery sharing it
    /// merges into few batches in the renderer. Shared, so never change it; make your own with Painted().
    /// </summary>
    public static Material SharedPainted { get; } = Painted();

    /// <summary>Dark tinted see-through glass (windows, shelters).</summary>
    public static Material Glass() => new(new Color(0.55f, 0.7f, 0.85f, 0.55f)) { Name = "glass", Transparent = true };

    /// <summary>A lamp that glows in its own colour.</summary>
    public static Material Lamp(Color color, float emission = 1f) => new(color) { Name = "lamp", Emission = emission, Unlit = true };

    /// <summary>Soft glowing marker (finish ring, checkpoint).</summary>
    public static Material Glow(Color color, float alpha = 0.75f) =>
        new(color.WithAlpha(alpha)) { Name = "glow", Emission = 0.8f, Unlit = true, Transparent = alpha < 1f };

    /// <summary>Add a child object that shows a mesh.</summary>
    public static SceneObject Place(SceneObject parent, string name, Mesh mesh, Material? material = null, Vector3? localPosition = null,
        bool isStatic = false, bool castShadows = true)
    {
        var o = parent.Create(name);
        if (localPosition.HasValue) o.Transform.LocalPosition = localPosition.Value;
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material ?? SharedPainted;
            r.Static = isStatic;
            r.CastShadows = castShadows;
        });
        return o;
    }

    /// <summary>Number of triangles of a mesh.</summary>
    public static int Triangles(Mesh mesh) => mesh.Indices.Length / 3;

    /// <summary>Triangles of every mesh renderer in a tree, active or not.</summary>
    public static int Triangles(SceneObject root) =>
        root.GetAllInChildren<MeshRenderer>(includeInactive: true).Sum(r => r.Mesh == null ? 0 : Triangles(r.Mesh));
}
