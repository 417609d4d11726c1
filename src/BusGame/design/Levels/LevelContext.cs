using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Levels;

/// <summary>What the city levels take from the driving scene's composition.</summary>
public sealed class LevelContext
{
    /// <summary>Material of the route line drawn on the mini-map.</summary>
    public Material? RouteMaterial { get; set; }

    /// <summary>
    /// Makes a cut-scene camera object under a parent: (parent, name, eye, look-at point) → an object carrying a
    /// <see cref="Camera"/>. Left null, a plain camera is made. The levels switch the object off themselves.
    /// </summary>
    public Func<SceneObject, string, Vector3, Vector3, SceneObject>? CutSceneCamera { get; set; }

    /// <summary>Looks of the people waiting at stops, used in turn; empty gives simple figures.</summary>
    public IReadOnlyList<Template> PassengerTemplates { get; set; } = Array.Empty<Template>();

    public int PassengersPerStop { get; set; } = 3;

    /// <summary>Lit material that shows the meshes' vertex colours.</summary>
    public Material Painted { get; set; } = new(Color.White) { Name = "painted" };

    /// <summary>Self-lit material for coins and stop markers.</summary>
    public Material Glow { get; set; } = new(Color.White) { Name = "glow", Emission = 0.6f };

    internal SceneObject MakeCamera(SceneObject parent, string name, Vector3 eye, Vector3 target)
    {
        SceneObject o;
        if (CutSceneCamera != null)
        {
            o = CutSceneCamera(parent, name, eye, target);
        }
        else
        {
            o = parent.Create(name);
            o.Add<Camera>(c => { c.FieldOfView = 55f; c.Depth = 5f; });
        }
        o.Transform.Position = eye;
        var look = target - eye;
        if (look.LengthSquared() > 1e-6f) o.Transform.Rotation = Rot.LookAlong(look);
        o.SetActive(false);
        return o;
    }
}
