using System.Numerics;
using BusGame.Desktop.Rendering;
using BusGame.Platform;

namespace BusGame.Tests.Desktop;

public sealed class RenderCellsTests
{
    /// <summary>One unit quad (two triangles sharing two corners) per x in <paramref name="xs"/>, in that order.</summary>
    private static Mesh QuadsAt(params float[] xs)
    {
        var pos = new List<Vector3>();
        var idx = new List<int>();
        foreach (var x in xs)
        {
            var b = pos.Count;
            pos.AddRange(new Vector3[] { new(x, 0, 0), new(x + 1, 0, 0), new(x + 1, 0, -1), new(x, 0, -1) });
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh { Positions = pos.ToArray(), Indices = idx.ToArray() };
    }

    [Fact]
    public void BuildCells_OneMergedMesh_IsCutIntoCellsThatEachKeepTheirOwnTriangles()
    {
        // With cells of 50 the quads fall into three groups, at 1 and 5, at 101 and 105, and at
        // 301, giving three cells and five times two triangles.
        var town = QuadsAt(1, 5, 101, 105, 301);
        var cells = MeshData.BuildCells(new[] { (town, Matrix4x4.Identity) }, cellSize: 50f);

        Assert.Equal(3, cells.Count);
        Assert.Equal(10, cells.Sum(c => c.TriangleCount));
        Assert.All(cells, c => Assert.True(c.BoundsMax.X - c.BoundsMin.X < 50f));
        // Corners shared inside a cell stay shared: two quads are 8 corners, not 12.
        Assert.Equal(8, cells.Single(c => c.BoundsMin.X > 100 && c.BoundsMin.X < 200).VertexCount);
    }

    [Fact]
    public void BuildCells_PutsTheLastBuiltTrianglesFirst()
    {
        // Built ground first, wall last: the wall must come out first so early depth testing hides the ground.
        var ground = new Mesh { Positions = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(0, 0, -4) } };
        var wall = new Mesh { Positions = new[] { new Vector3(0, 0, -1), new Vector3(1, 0, -1), new Vector3(0, 3, -1) } };
        var cells = MeshData.BuildCells(new[] { (ground, Matrix4x4.Identity), (wall, Matrix4x4.Identity) }, cellSize: 100f);

        var only = Assert.Single(cells);
        // Every third float from index 1 is a height. The wall's corners add up to 0 + 0 + 3,
        // while the flat ground would give 0.
        Assert.Equal(3f, only.Positions[0 * 3 + 1] + only.Positions[1 * 3 + 1] + only.Positions[2 * 3 + 1]); // the wall's heights
    }

    [Fact]
    public void BuildCells_AFullCell_GoesOnInAnotherChunk_AndBrokenIndicesDoNotThrow()
    {
        // Forty quads between x = 0 and 1.39 share one cell of 100, but their 160 corners cannot
        // fit in a chunk of 30.
        var many = QuadsAt(Enumerable.Range(0, 40).Select(i => i * 0.01f).ToArray());
        var broken = new Mesh { Positions = new[] { Vector3.Zero, Vector3.UnitX, -Vector3.UnitZ }, Indices = new[] { 0, 1, 7 } };
        var cells = MeshData.BuildCells(new[] { (many, Matrix4x4.Identity), (broken, Matrix4x4.Identity) }, cellSize: 100f, maxVertices: 30);

        Assert.True(cells.Count > 1);
        Assert.All(cells, c => Assert.True(c.VertexCount <= 30));
        // Forty quads make 80 triangles, and the one with the bad index is still counted as the
        // 81st.
        Assert.Equal(81, cells.Sum(c => c.TriangleCount));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void BuildCells_UnusableCellSize_StillBuilds(float size)
    {
        // A cell size that cannot divide space must not lose geometry: both quads come through as
        // four triangles.
        var cells = MeshData.BuildCells(new[] { (QuadsAt(0, 3), Matrix4x4.Identity) }, size);
        Assert.Equal(4, cells.Sum(c => c.TriangleCount));
    }
}

public sealed class RenderScaleTests
{
    /// <summary>
    /// Feeds the same frame time over and over and returns how many times Observe reported a change
    /// of scale.
    /// </summary>
    private static int Feed(ResolutionGovernor g, double ms, int frames)
    {
        var changes = 0;
        for (var i = 0; i < frames; i++) if (g.Observe(ms)) changes++;
        return changes;
    }

    [Fact]
    public void OverBudget_StepsDownToTheFloor_AndNoFurther()
    {
        var g = new ResolutionGovernor(budgetMs: 16.7, startStep: 0, window: 5);
        // The 40 ms stays the same however far the scale drops, so the governor is pushed down
        // until no step is left.
        Feed(g, 40, 1000);
        Assert.True(g.AtFloor);
        Assert.Equal(ResolutionGovernor.Steps[^1], g.Scale);
    }

    [Fact]
    public void WellUnderBudget_StepsBackUpToFullSize()
    {
        var g = new ResolutionGovernor(budgetMs: 16.7, startStep: 3, window: 5);
        Feed(g, 5, 2000);
        Assert.Equal(1f, g.Scale);
    }

    [Fact]
    public void NearTheBudget_HoldsItsScale()
    {
        var g = new ResolutionGovernor(budgetMs: 16.7, startStep: 2, window: 5);
        // 14 ms is within the 16.7 budget but too close to it to earn a step up, so no change may
        // be reported in 2000 frames.
        Assert.Equal(0, Feed(g, 14, 2000));
        Assert.Equal(ResolutionGovernor.Steps[2], g.Scale);
    }

    [Fact]
    public void AStepUpThatDoesNotFit_IsRetriedLessAndLessOften()
    {
        // Fits at the lower step, not at the higher one: the governor bounces, but ever more slowly.
        var g = new ResolutionGovernor(budgetMs: 16.7, startStep: 3, window: 5);
        var ups = new List<int>();
        for (var frame = 0; frame < 6000; frame++)
        {
            var before = g.Step;
            // Steps 0 to 2 cost 25 ms and overrun the budget, the smaller ones cost 10 ms and
            // invite a step up, so the governor keeps being drawn back to step 2 and pushed off
            // it.
            g.Observe(g.Step <= 2 ? 25 : 10);
            // A falling step number is a step up in size; the frame is noted to measure the waits
            // between attempts.
            if (g.Step < before) ups.Add(frame);
        }
        Assert.True(ups.Count >= 3);
        // Pairs each attempt with the next. Attempts at frames 100, 250 and 600, say, would give
        // gaps of 150 and 350, and the last must be more than twice the first.
        var gaps = ups.Zip(ups.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps[^1] > gaps[0] * 2);
    }

    [Fact]
    public void AfterALoad_AFastSceneIsAtFullSizeWithinTwoSeconds()
    {
        // A load's slow frames pushed the view to the floor and its bounces made each try wait long.
        var g = new ResolutionGovernor(budgetMs: 16.7, startStep: 0);
        for (var frame = 0; frame < 3000; frame++) g.Observe(frame % 200 < 100 ? 40 : 10);
        g.SceneChanged();
        // The new scene takes 4 ms a frame at the floor and 8 at full size: two seconds are at least 250 frames.
        var frames = 0;
        while (g.Scale < 1f && frames < 250)
        {
            g.Observe(3 + 5 * g.Scale * g.Scale);
            frames++;
        }
        Assert.Equal(1f, g.Scale);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-1.0)]
    [InlineData(double.PositiveInfinity)]
    public void UnusableFrameTimes_AreIgnored(double ms)
    {
        // Step 2 has room on both sides, so a bad reading taken as either fast or slow would show.
        var g = new ResolutionGovernor(budgetMs: 16.7, startStep: 2, window: 5);
        Assert.Equal(0, Feed(g, ms, 500));
        Assert.Equal(2, g.Step);
    }
}
