using System.Numerics;
using Raylib_cs;

namespace BusGame.Desktop.Rendering;

/// <summary>A loaded lit (or depth) shader with its uniform locations and a material that uses it.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    // Newer raylib reads the instance-transform slot after the bone slots (the binding has no name for it);
    // the bundled 5.5 reads the model-matrix slot. Both are set, so instancing never points at slot -1.
    private const int VertexInstanceTxLoc = (int)ShaderLocationIndex.BoneMatrices + 1;

    private readonly Dictionary<string, int> _locs = new();
    private readonly Dictionary<int, float> _lastValues = new();

    public ShaderProgram(string vertex, string fragment, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Valid = Raylib.IsShaderValid(Shader);
        var instanceTx = instanced ? Raylib.GetShaderLocationAttrib(Shader, "instanceTransform") : -1;
        if (instanced)
            Shader.Locs[VertexInstanceTxLoc] = instanceTx;
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? instanceTx : Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader;
    /// <summary>The material light the shader holds (see <see cref="SceneLighting.SetMaterial"/>); null after a new view's light.</summary>
    public (float Emission, bool Unlit)? MaterialLight;
    public Raylib_cs.Material Material;
    public bool Valid { get; }

    public int Loc(string name)
    {
        if (_locs.TryGetValue(name, out var l)) return l;
        l = Raylib.GetShaderLocation(Shader, name);
        _locs[name] = l;
        return l;
    }

    public void Set(string name, float v) => Raylib.SetShaderValue(Shader, Loc(name), v, ShaderUniformDataType.Float);
    public void Set(string name, int v) => Raylib.SetShaderValue(Shader, Loc(name), v, ShaderUniformDataType.Int);
    public void Set(string name, Vector2 v) => Raylib.SetShaderValue(Shader, Loc(name), v, ShaderUniformDataType.Vec2);
    public void Set(string name, Vector3 v) => Raylib.SetShaderValue(Shader, Loc(name), v, ShaderUniformDataType.Vec3);
    public void Set(string name, Vector4 v) => Raylib.SetShaderValue(Shader, Loc(name), v, ShaderUniformDataType.Vec4);
    /// <summary>Set a per-material value only when it differs from what this shader holds.</summary>
    public void SetCached(string name, float v)
    {
        var loc = Loc(name);
        if (_lastValues.TryGetValue(loc, out var last) && last.Equals(v)) return;
        _lastValues[loc] = v;
        Set(name, v);
    }

    public void SetCached(string name, int v)
    {
        var loc = Loc(name);
        if (_lastValues.TryGetValue(loc, out var last) && last.Equals(v)) return;
        _lastValues[loc] = v;
        Set(name, v);
    }

    public void SetMatrix(string name, Matrix4x4 m) => Raylib.SetShaderValueMatrix(Shader, Loc(name), m);

    public void SetArray(string name, Vector4[] values, int count) =>
        Raylib.SetShaderValueV(Shader, Loc(name), values, ShaderUniformDataType.Vec4, count);

    public void SetArray(string name, Vector3[] values, int count) =>
        Raylib.SetShaderValueV(Shader, Loc(name), values, ShaderUniformDataType.Vec3, count);

    public void SetColor(Platform.Color c) =>
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.From(c);

    public void SetTexture(Texture2D t) => Material.Maps[(int)MaterialMapIndex.Albedo].Texture = t;

    public void Dispose()
    {
        // The default material's texture is shared; only the shader is ours.
        Raylib.UnloadShader(Shader);
    }
}

internal static class RlColor
{
    public static Raylib_cs.Color From(Platform.Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public static Raylib_cs.Color From(Platform.Color c, float alpha) => new(B(c.R), B(c.G), B(c.B), B(c.A * alpha));

    public static Vector3 Rgb(Platform.Color c) => new(c.R, c.G, c.B);

    private static byte B(float f) => (byte)Math.Clamp((int)MathF.Round((float.IsFinite(f) ? f : 0f) * 255f), 0, 255);
}
