using System.Numerics;
using BusGame.Desktop.Rendering;

namespace BusGame.Tests.Desktop;

public sealed class MiniMapBatchTests
{
    // The driving HUD's top view: 90 m either side, from 150 m up.
    private static Frustum TopView(Vector3 over) =>
        new(Matrix4x4.CreateLookAt(over + new Vector3(0, 150, 0), over, -Vector3.UnitZ) * Matrix4x4.CreateOrthographic(180, 180, 0.3f, 400));

    [Fact]
    public void GatherVisible_HandsOneDrawEveryInstanceInViewAndNoneOutside()
    {
        // Traffic drawn in one instanced call per mesh: a car dropped from the list would vanish from the map.
        var group = new InstanceGroup { Gpu = new GpuMesh(new MeshData()), Material = null, Layer = "Default" };
        var inside = new[] { new Vector3(10, 0, 5), new Vector3(-80, 0, 60), new Vector3(0, 0, -85) };
        group.Add(Matrix4x4.CreateTranslation(new Vector3(400, 0, 0)));
        foreach (var p in inside) group.Add(Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(p));
        group.Add(Matrix4x4.CreateTranslation(new Vector3(0, 0, 300)));

        var n = group.GatherVisible(TopView(Vector3.Zero));

        Assert.Equal(inside.Length, n);
        for (var i = 0; i < n; i++)
            Assert.Equal(inside[i], Matrix4x4.Transpose(group.Transposed[i]).Translation);

        // Next frame the view has moved on: only what it now covers.
        Assert.Equal(1, group.GatherVisible(TopView(new Vector3(400, 0, 0))));
        Assert.Equal(new Vector3(400, 0, 0), Matrix4x4.Transpose(group.Transposed[0]).Translation);
    }
}
