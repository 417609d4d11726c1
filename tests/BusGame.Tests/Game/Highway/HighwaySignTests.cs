using System.Numerics;
using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Tests.Game.Highway;

public sealed class HighwaySignTests
{
    private static SceneObject Environment()
    {
        SceneObject env = null!;
        new HeadlessHost().StartScene(s => env = HighwayEnvironment.Build(s));
        return env;
    }

    [Theory]
    [InlineData(40f, "100 m")]
    [InlineData(640f, "600 m")]
    [InlineData(949f, "900 m")]
    [InlineData(950f, "1 km")]
    [InlineData(1460f, "1.5 km")]
    [InlineData(12340f, "12.3 km")]
    public void Distances_ReadAsOnRoadSigns(float metres, string text) => Assert.Equal(text, HighwaySigns.DistanceText(metres));

    [Fact]
    public void EachGantryAlongTheStops_CallsTheNextLayby_AtItsTrueDistance()
    {
        var along = HighwayEnvironment.Gantries.Where(g => !g.Against).ToList();
        Assert.NotEmpty(along);
        foreach (var (station, _) in along)
        {
            var (_, right) = HighwaySigns.FacesAt(station, against: false);
            // the lay-by a driver passing this gantry meets next, not one just going by
            var next = HighwayPlan.Laybys.OrderBy(l => HighwayPlan.Wrap(l.Station - station - 60f)).First();
            Assert.Equal(next.Service ? "SERVICES" : "BUS STOP", right.Name);
            Assert.Equal(HighwaySigns.DistanceText(HighwayPlan.Wrap(next.Station - station)), right.Distance);
        }
        // every level's first stop is called by a gantry at most a kilometre before it
        foreach (var route in HighwayLevels.Routes)
            Assert.Contains(along, g => HighwayPlan.Wrap(route.First.Station - g.Station) < 1000f);
    }

    [Fact]
    public void TheHighwaysBoards_AreLettered_OneDrawForAll()
    {
        var env = Environment();
        var boards = env.FindDescendant("Sign Boards")!.Get<MeshRenderer>()!;
        var atlas = boards.Material!.Texture!;
        var faces = boards.Mesh!.Positions.Length / 4;
        Assert.True(faces >= 8, $"{faces} boards");
        Assert.Equal(faces * 4, boards.Mesh.UVs.Length);

        // Each board's face has letters on it: white strokes over the board's colour, found where its corners point.
        var lettered = new List<int>();
        for (var i = 0; i < faces; i++)
        {
            var uv = boards.Mesh.UVs[i * 4];
            var x0 = (int)MathF.Round(uv.X * atlas.Width);
            var y0 = (int)MathF.Round(uv.Y * atlas.Height);
            var white = 0;
            for (var y = y0 + 12; y < y0 + SignBoards.FaceHeight - 12; y++)
                for (var x = x0 + 12; x < x0 + SignBoards.FaceWidth - 12; x++)
                    if (atlas.Pixels[y * atlas.Width + x].R > 0.8f) white++;
            lettered.Add(white);
        }
        Assert.All(lettered, w => Assert.InRange(w, 800, 10000));
        // Boards that say the same share their picture, so the atlas stays small.
        Assert.True(atlas.Width * atlas.Height <= faces * SignBoards.FaceWidth * SignBoards.FaceHeight);

        // The faces look at the traffic they are for: their normals are level and across the road.
        var n = boards.Mesh.Normals;
        Assert.All(n, v => Assert.True(MathF.Abs(v.Y) < 0.01f));
    }

    [Fact]
    public void TheLettering_HasEveryCharacterTheSignsUse()
    {
        var texts = HighwayEnvironment.Gantries.SelectMany(g =>
        {
            var (l, r) = HighwaySigns.FacesAt(g.Station, g.Against);
            return new[] { l.Name, l.Distance, r.Name, r.Distance };
        }).Concat(HighwayPlan.Laybys.SelectMany(l => new[] { HighwaySigns.LaybyFace(l).Name, HighwaySigns.LaybyFace(l).Distance })).Distinct().ToList();
        Assert.All(texts, t => Assert.True(SignLettering.CanWrite(t), t));
        Assert.Contains(texts, t => t.EndsWith(" km"));
        Assert.Contains(texts, t => t.EndsWith(" m") && !t.EndsWith("km"));
    }
}
