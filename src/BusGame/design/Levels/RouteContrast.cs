using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Design.Levels;

/// <summary>The colours of the high-contrast route: a bright yellow on a black edge, for the line and the stop markers alike.</summary>
public static class RouteContrast
{
    public static readonly Color Bright = Color.Hex("#FFE600");
    public static readonly Color Edge = Color.Hex("#000000");
    /// <summary>Width of the bright line on the mini-map, metres (the plain line is <see cref="drawPath.LineWidth"/>).</summary>
    public const float LineWidth = 7f;
    /// <summary>The black edge shows this much on each side of it.</summary>
    public const float EdgeWidth = 2.5f;

    internal static bool On(Script s) => s.Engine.GetSystem<PlayerOptions>().Access.HighContrast;
}

/// <summary>Beside a <see cref="drawPath"/>: while high contrast is chosen, its line is bright, wide and edged in black.</summary>
public sealed class ContrastLine : Script
{
    private drawPath? _path;
    private Material? _plain;
    private float _plainWidth;
    private LineRenderer? _edge;
    private readonly Material _bright = new(RouteContrast.Bright) { Name = "route-contrast", Unlit = true };
    private readonly Material _dark = new(RouteContrast.Edge) { Name = "route-edge", Unlit = true };
    private bool? _applied;
    private int _copied = -1;

    public LineRenderer? EdgeLine => _edge;

    protected override void OnUpdate()
    {
        _path ??= Object.Get<drawPath>();
        var line = _path?.lineRenderer;
        if (line == null) return;
        var on = RouteContrast.On(this);
        if (_applied != on)
        {
            if (_applied == null)
            {
                _plain = line.Material;
                _plainWidth = line.StartWidth;
            }
            _applied = on;
            line.Material = on ? _bright : _plain;
            line.StartWidth = line.EndWidth = on ? RouteContrast.LineWidth : _plainWidth;
            EnsureEdge(line).Object.SetActive(on);
        }
        if (on && _copied != line.Version) CopyPoints(line);
    }

    private LineRenderer EnsureEdge(LineRenderer line)
    {
        if (_edge != null) return _edge;
        var o = line.Object.Scene.Create("Route Edge");
        o.Layer = line.Object.Layer;
        _edge = o.Add<LineRenderer>(l =>
        {
            l.Material = _dark;
            l.StartWidth = l.EndWidth = RouteContrast.LineWidth + 2 * RouteContrast.EdgeWidth;
        });
        return _edge;
    }

    // The edge runs just under the line, so the top view shows it only at the sides.
    private void CopyPoints(LineRenderer line)
    {
        var edge = EnsureEdge(line);
        edge.PositionCount = line.PositionCount;
        for (var i = 0; i < line.PositionCount; i++) edge.SetPosition(i, line.GetPosition(i) - new System.Numerics.Vector3(0, 0.1f, 0));
        _copied = line.Version;
    }
}

/// <summary>On a stop marker: while high contrast is chosen, it is painted bold in the bright colour on a black edge, fully lit.</summary>
public sealed class ContrastMarker : Script
{
    public MeshRenderer renderer = null!;
    private Mesh? _plain;
    private Material? _plainMaterial;
    private bool? _applied;
    private static readonly Material Lit = new(Color.White) { Name = "marker-contrast", Emission = 1f };

    // A stop that shows later takes the choice as it comes up.
    protected override void OnEnable() => OnUpdate();

    protected override void OnUpdate()
    {
        if (renderer == null) return;
        var on = RouteContrast.On(this);
        if (_applied == on) return;
        if (_applied == null)
        {
            _plain = renderer.Mesh;
            _plainMaterial = renderer.Material;
        }
        _applied = on;
        renderer.Mesh = on ? LevelMeshes.StopMarker(RouteContrast.Bright, bold: true) : _plain;
        renderer.Material = on ? Lit : _plainMaterial;
    }
}
