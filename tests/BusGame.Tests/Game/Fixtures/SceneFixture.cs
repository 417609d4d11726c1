using BusGame.Platform;

namespace BusGame.Tests.Game.Fixtures;

/// <summary>The lookup and the teardown every scene harness of the game's tests shares.</summary>
public static class SceneFixture
{
    /// <summary>The object at a path of names below the current scene's roots ("MenuCanvas/ModesMenu/BackButton" or any tail of it).</summary>
    public static SceneObject Find(Engine engine, string path)
    {
        var names = path.Split('/');
        var o = engine.Scenes.Current.Find(names[0]);
        for (var i = 1; o != null && i < names.Length; i++) o = o.FindDescendant(names[i]);
        return o ?? throw new InvalidOperationException($"'{path}' not found");
    }

    /// <summary>
    /// Destroys every object of the current scene and the kept-alive ones, so each published instance is cleared
    /// before the next test, and takes the harness's placement manager off the ad facade.
    /// </summary>
    public static void End(Engine engine, IAdPlacements? placements = null)
    {
        foreach (var root in engine.Scenes.Current.Roots.ToArray()) engine.Destroy(root);
        foreach (var root in engine.Scenes.Persistent.Roots.ToArray()) engine.Destroy(root);
        if (placements != null && AdsHandler.PlacementManager == placements) AdsHandler.PlacementManager = null;
    }

    /// <summary>An empty inactive level in a real level's place: child 0 its content, child 1 its spawn point.</summary>
    public static SceneObject StandInLevel(Scene scene, string name)
    {
        var o = scene.Create(name);
        o.SetActive(false);
        o.Create("Content");
        o.Create("Spawn");
        return o;
    }
}
