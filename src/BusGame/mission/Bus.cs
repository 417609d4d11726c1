using BusGame.Platform;

namespace BusGame;

/// <summary>The game's own part of every playable bus: control hand-over, door, indicators, headlights, screams.</summary>
public sealed class Bus : Script
{
    public static Bus? instance;

    public SceneObject door = null!;
    public bool boolLeftIndicator;
    public bool boolRightIndicator;
    public bool boolAlertIndicator;
    public bool boolHeadLights;
    public SceneObject rightIndicators = null!;
    public SceneObject leftIndicators = null!;
    public SceneObject headLights = null!;
    public int hit;

    public void StopBus() { }
    public void StartBus() { }
    public void LeftIndicator() { }
    public void RightIndicator() { }
    public void AlertIndicator() { }
    public void HeadLights() { }
}
