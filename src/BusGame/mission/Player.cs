using BusGame.Platform;

namespace BusGame;

/// <summary>On the player's bus: smashes traffic, obeys the off-road speed zones, holds the cabin interior.</summary>
public sealed class Player : Script
{
    public static Player? instance;

    public SceneObject Interior = null!;
    public SceneObject Explosion = null!;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag == "Traffic")
        {
            other.SetActive(false);
            Explosion.SetActive(true);
            GameplayManager.instance?.HighwayPrize.SetActive(true);
            Invoke(IsTrigger, 1f);
        }
        if (other.Tag == "150") SetTopSpeed(150f, 500f);
        if (other.Tag == "normalSpeed") SetTopSpeed(100f, 250f);
    }

    public void IsTrigger() => StartSequence(wait());

    private IEnumerator<Wait?> wait()
    {
        GameplayManager.instance?.HighwayPrize.SetActive(false);
        yield return Wait.Game(2f);
        Explosion.SetActive(false);
    }

    /// <summary>The figures of a "150" zone: the bus at its full top speed and pulling power.</summary>
    public const float FullZoneSpeed = 150f;
    public const float FullZoneTorque = 500f;

    private float _designSpeed;
    private float _designTorque;

    /// <summary>
    /// Speed zones belong to the off-road scene, where this bus is the off-road manager's spawned bus; elsewhere
    /// they change nothing. A zone's figures are read against the bus's own: 150 / 500 are its design top speed
    /// and torque, "normalSpeed"'s 100 / 250 two thirds of that speed and half that torque. Taken as they stand
    /// (250 N·m for a 12 t bus) the bus could not climb a hill, and a zone would not be a slow zone but a wall.
    /// </summary>
    private void SetTopSpeed(float maxSpeed, float maxTorque)
    {
        if (Scenes.CurrentIndex != SceneIndex.Offroad) return;
        var controller = Object.GetInChildren<VehicleController>(includeInactive: true);
        if (controller == null) return;
        if (_designTorque <= 0f)
        {
            _designSpeed = controller.MaxSpeed;
            _designTorque = controller.MaxEngineTorque;
        }
        controller.MaxSpeed = _designSpeed * maxSpeed / FullZoneSpeed;
        controller.MaxEngineTorque = _designTorque * maxTorque / FullZoneTorque;
    }
}
