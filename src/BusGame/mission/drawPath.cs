using BusGame.Platform;

namespace BusGame;

/// <summary>Draws the level's route as a wide line on the "MiniMap" layer, once, when the scene starts.</summary>
public class drawPath : Script
{
    public const string PathTag = "path";
    public const string MiniMapLayer = "MiniMap";
    public const float LineWidth = 4f;

    public LineRenderer? lineRenderer;
    public SceneObject? lineObject;
    public Material? rendererMaterial;
    /// <summary>The route's points in driving order; filled in the level's design.</summary>
    public List<Transform> checkpoints = new();

    protected override void OnStart()
    {
        lineObject = Object.Scene.Create("Route Line");
        lineObject.Tag = PathTag;
        lineObject.Layer = MiniMapLayer;
        lineRenderer = lineObject.Add<LineRenderer>(l =>
        {
            l.StartWidth = LineWidth;
            l.EndWidth = LineWidth;
            l.Material = rendererMaterial;
            l.PositionCount = checkpoints.Count;
        });
        drawLine();
    }

    public void drawLine()
    {
        if (lineRenderer == null) return;
        lineRenderer.PositionCount = checkpoints.Count;
        var last = System.Numerics.Vector3.Zero;
        for (var i = 0; i < checkpoints.Count; i++)
        {
            var point = checkpoints[i];
            if (point == null || point.Object.IsDestroyed)
            {
                // A missing point repeats the one before, so the line keeps its shape.
                Log.Line($"{Object.Path}: route point {i} is missing.");
            }
            else
            {
                last = point.Position;
            }
            lineRenderer.SetPosition(i, last);
        }
    }
}
