using BusGame.Platform;

namespace BusGame;

/// <summary>A respawn point along the route: the bus passing it moves the scene's respawn point here, once.</summary>
public class Checkpoints : Script
{
    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag != Finish.PlayerTag) return;
        var respawn = MissionScene.RespawnPoint();
        if (respawn == null)
        {
            Log.Line($"{Object.Path}: no respawn point to move.");
            return;
        }
        respawn.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        Object.SetActive(false);
    }
}
