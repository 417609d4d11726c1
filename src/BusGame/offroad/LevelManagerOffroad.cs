using BusGame.Platform;

namespace BusGame;

/// <summary>
/// The cut-scene switch of an off-road level: a set time of game time after its object is enabled it switches the
/// cut-scene off and the level's play objects on, then the player's bus and the driving camera.
/// </summary>
public sealed class LevelManagerOffroad : Script
{
    /// <summary>Cut-scene objects to switch off.</summary>
    public SceneObject[] thingsToDeActive = Array.Empty<SceneObject>();
    /// <summary>Level objects to switch on.</summary>
    public SceneObject[] thingsToActive = Array.Empty<SceneObject>();
    /// <summary>Length of the cut-scene, seconds of game time.</summary>
    public float timerForCutScene;

    /// <summary>True once the switch has run since the last enabling.</summary>
    public bool Switched { get; private set; }

    protected override void OnEnable()
    {
        Switched = false;
        StartSequence(endCutScene(timerForCutScene));
    }

    private IEnumerator<Wait?> endCutScene(float seconds)
    {
        yield return Wait.Game(seconds);
        foreach (var o in thingsToDeActive) o?.SetActive(false);
        foreach (var o in thingsToActive) o?.SetActive(true);
        var m = OffRoadManager.instance;
        if (m == null)
        {
            Log.Line($"{Object.Path}: the cut-scene ended but no OffRoadManager is running.");
            yield break;
        }
        m.spawnedBus?.SetActive(true);
        m.driveCamObject?.SetActive(true);
        Switched = true;
    }
}
