using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// Triangle mesh data, drawn by the window host. Change the arrays, then call <see cref="MarkChanged"/>
/// so the host uploads it again.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    /// <summary>Per-vertex colours (multiplied with the material colour); empty means white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    /// <summary>Per-vertex texture coordinates; empty when the mesh has no texture.</summary>
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    public int[] Indices { get; set; } = Array.Empty<int>();
    /// <summary>Bumped by <see cref="MarkChanged"/>; the host re-uploads when it differs.</summary>
    public int Version { get; private set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = min;
        BoundsMax = max;
    }
}

/// <summary>A procedural picture (RGBA pixels), used by images and textured materials.</summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, Color[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, top row first.</summary>
    public Color[] Pixels { get; }
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}

/// <summary>How a surface looks.</summary>
public sealed class Material
{
    public Material() { }
    public Material(Color color) => Color = color;

    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    public Picture? Texture { get; set; }
    /// <summary>Ignore lighting (lamps, screens, sky-lit signs).</summary>
    public bool Unlit { get; set; }
    /// <summary>Added light, 0..1 (glowing lamps).</summary>
    public float Emission { get; set; }
    /// <summary>Drawn after opaque surfaces, blended by alpha.</summary>
    public bool Transparent { get; set; }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Never moves: the host may merge it with other static geometry.</summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (_static == value) return;
            _static = value;
            if (IsActiveAndEnabled) Engine.GetSystem<RenderRegistry>().StaticChanged();
        }
    }
    private bool _static;
    public bool CastShadows { get; set; } = true;

    protected internal override void OnEnable() => Engine.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => Engine.GetSystem<RenderRegistry>().Remove(this);
    protected internal override void OnDestroy() => Engine.GetSystem<RenderRegistry>().Remove(this);
}

public enum CameraClear { Sky, SolidColor }

/// <summary>Texture a camera can draw into (the mini-map).</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
}

/// <summary>A view into the scene. Cameras draw in order of <see cref="Depth"/>; the highest-depth screen camera is on top.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    /// <summary>Far clipping distance; 0 draws nothing of the world (the interior view uses that).</summary>
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 50f;
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    /// <summary>Keep what the cameras below drew and clear only depth, drawing on top of them (an overlay view).</summary>
    public bool ClearDepthOnly { get; set; }
    public Color BackgroundColor { get; set; } = Color.Black;
    /// <summary>Layers this camera draws; null means every layer except "MiniMap" and "UI".</summary>
    public HashSet<string>? Layers { get; set; }
    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool Draws(string layer) => Layers?.Contains(layer) ?? (layer != "MiniMap" && layer != "UI");

    protected internal override void OnEnable() => Engine.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => Engine.GetSystem<RenderRegistry>().Remove(this);
    protected internal override void OnDestroy() => Engine.GetSystem<RenderRegistry>().Remove(this);
}

public enum LightKind { Directional, Point, Spot }

public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 45f;

    protected internal override void OnEnable() => Engine.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => Engine.GetSystem<RenderRegistry>().Remove(this);
    protected internal override void OnDestroy() => Engine.GetSystem<RenderRegistry>().Remove(this);
}

/// <summary>A sky: a vertical gradient with clouds.</summary>
public sealed class SkyMaterial
{
    public string Name { get; set; } = "sky";
    public Color Top { get; set; } = Color.Hex("#3A7BD5");
    public Color Horizon { get; set; } = Color.Hex("#BFE3F7");
    public Color Ground { get; set; } = Color.Hex("#6C7A6A");
    /// <summary>0 clear .. 1 overcast.</summary>
    public float Cloudiness { get; set; } = 0.3f;
    public Color CloudColor { get; set; } = Color.White;
    public Color SunColor { get; set; } = Color.Hex("#FFF4D6");
    public float SunIntensity { get; set; } = 1f;
    public Color Ambient { get; set; } = Color.Hex("#8899AA");
    public Color FogColor { get; set; } = Color.Hex("#BFD6E6");
    /// <summary>Distance where fog is total.</summary>
    public float FogEnd { get; set; } = 600f;
}

/// <summary>Per-scene look: the sky material and the sun.</summary>
public sealed class RenderSettings
{
    public SkyMaterial? Sky { get; set; }
    /// <summary>Direction the sunlight travels (pointing down into the scene).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
}

/// <summary>A polyline in the world (the route line), drawn on its object's layer.</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _points = Array.Empty<Vector3>();

    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Material? Material { get; set; }
    public int PositionCount
    {
        get => _points.Length;
        set
        {
            Array.Resize(ref _points, Math.Max(0, value));
            Version++;
        }
    }

    public Vector3 GetPosition(int i) => _points[i];
    public void SetPosition(int i, Vector3 p)
    {
        _points[i] = p;
        Version++;
    }

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        _points = points.ToArray();
        Version++;
    }

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Bumped when the points change, so the host rebuilds its strip only then.</summary>
    public int Version { get; private set; }

    protected internal override void OnEnable() => Engine.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => Engine.GetSystem<RenderRegistry>().Remove(this);
    protected internal override void OnDestroy() => Engine.GetSystem<RenderRegistry>().Remove(this);
}

public enum ParticleKind { Rain, Storm, Confetti, Smoke, Explosion, Sparks, Dust }

/// <summary>A particle effect the host animates and draws; the game only plays and stops it.</summary>
public sealed class ParticleEffect : Component
{
    public ParticleKind Kind { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    public bool Loop { get; set; } = true;
    /// <summary>Seconds of one shot when not looping.</summary>
    public float Duration { get; set; } = 2f;
    public Color Color { get; set; } = Color.White;
    public float Scale { get; set; } = 1f;
    public bool IsPlaying { get; private set; }
    /// <summary>Game seconds since the last Play, for the host's animation.</summary>
    public float PlayTime { get; private set; }
    public int PlayCount { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        PlayTime = 0;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnEnable()
    {
        Engine.GetSystem<RenderRegistry>().Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        IsPlaying = false;
        Engine.GetSystem<RenderRegistry>().Remove(this);
    }

    protected internal override void OnDestroy() => Engine.GetSystem<RenderRegistry>().Remove(this);

    protected internal override void OnUpdate()
    {
        if (!IsPlaying) return;
        PlayTime += Time.DeltaTime;
        if (!Loop && PlayTime >= Duration) IsPlaying = false;
    }
}
