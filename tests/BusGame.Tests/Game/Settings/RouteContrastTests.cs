/*
 * Starts a pick-and-drop level with the high-contrast route stored as on, checks the line, its
 * edge line and the stop markers, then switches the option off in the running game and checks them
 * again one step later. The renderers are fetched once and used for both halves, so the second
 * half shows the same objects changing back.
 */
using BusGame.Design.Driving;
using BusGame.Design.Levels;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Settings;

/// <summary>The high-contrast route on the real first city level: the mini-map's line and the stop markers.</summary>
[Collection("Scene")]
public sealed class RouteContrastTests
{
    [Fact]
    public void HighContrast_BrightensTheLineAndTheMarkers_AndSwitchingItOffRestoresThem_AtOnce()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0, prefs: s => Prefs.HighContrastRoute.Set(s, 1));
        run.Host.Step(3);
        var line = run.Engine.Find("Route Line")!.Get<LineRenderer>()!;
        var contrast = run.Engine.Scenes.Current.FindComponent<ContrastLine>(includeInactive: false)!;
        var markers = run.Engine.Scenes.Current.Roots.SelectMany(r => r.GetAllInChildren<ContrastMarker>()).Select(m => m.renderer).ToList();
        // Assert.All passes on an empty list, so without this check the marker assertions could
        // hold with no marker in the level.
        Assert.NotEmpty(markers);

        Assert.Equal(RouteContrast.Bright, line.Material!.Color);
        Assert.Equal(RouteContrast.LineWidth, line.StartWidth);
        var edge = contrast.EdgeLine!;
        Assert.True(edge.Object.ActiveInHierarchy);
        Assert.Equal(drawPath.MiniMapLayer, edge.Object.Layer);
        Assert.Equal(line.PositionCount, edge.PositionCount);
        Assert.True(edge.StartWidth > line.StartWidth && edge.GetPosition(0).Y < line.GetPosition(0).Y, "the black edge shows at the sides, under the line");
        // Assert.Same compares references, so this relies on StopMarker returning one shared mesh
        // for equal arguments.
        Assert.All(markers, r => Assert.Same(LevelMeshes.StopMarker(RouteContrast.Bright, bold: true), r.Mesh));

        run.Engine.GetSystem<PlayerOptions>().Set(Prefs.HighContrastRoute, 0);
        run.Host.Step();
        Assert.NotEqual(RouteContrast.Bright, line.Material!.Color);
        Assert.Equal(drawPath.LineWidth, line.StartWidth);
        Assert.False(edge.Object.ActiveInHierarchy);
        Assert.All(markers, r => Assert.NotSame(LevelMeshes.StopMarker(RouteContrast.Bright, bold: true), r.Mesh));
    }
}
