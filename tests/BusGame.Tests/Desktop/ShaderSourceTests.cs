using System.Text.RegularExpressions;
using BusGame.Desktop.Rendering;

namespace BusGame.Tests.Desktop;

public sealed class ShaderSourceTests
{
    // Slots the uploaded meshes use: position, uv, normal, colour, tangent, uv2, bone ids, bone weights.
    private const int MeshSlots = 8;

    public static TheoryData<string, string> InstancedVertexShaders => new()
    {
        { "lit", Shaders.LitVertex(true) },
        { "depth", Shaders.DepthVertex(true) },
    };

    [Theory]
    [MemberData(nameof(InstancedVertexShaders))]
    public void InstancedShader_PinsTheInstanceMatrixPastTheMeshSlots(string name, string source)
    {
        // Left to the linker, the depth shader put the matrix on slots 1..4; its shadow draw then left the cones'
        // normals and colours reading matrix rows, and they vanished from the lit pass.
        var m = Regex.Match(source, @"layout\s*\(\s*location\s*=\s*(\d+)\s*\)\s*in\s+mat4\s+instanceTransform\s*;");
        Assert.True(m.Success, $"the {name} shader does not fix the slot of instanceTransform");
        var slot = int.Parse(m.Groups[1].Value);
        Assert.Equal(Shaders.InstanceTransformLocation, slot);
        Assert.True(slot >= MeshSlots, $"the {name} shader's instance matrix shares slot {slot} with the mesh");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void LitFragment_LoopsOverExactlyTheLampsItIsBuiltFor(int lamps)
    {
        // A loop bounded by a uniform was unrolled to all four lamps, and a software renderer shaded all four on
        // every pixel of a daylight level that has none: the count is built in.
        var source = Shaders.LitFragmentFor(cutout: false, textured: false, shadows: true, spots: lamps);
        Assert.DoesNotContain("spotCount", source);
        if (lamps == 0) Assert.DoesNotMatch(@"#define\s+SPOTS", source);
        else Assert.Matches($@"#define\s+SPOTS\s+{lamps}\b", source);
    }
}
