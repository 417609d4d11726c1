using BusGame.Platform;

namespace BusGame;

public sealed partial class GameplayManager
{
    public void EnableHorn() { }
    public void DisableHorn() { }
    public void HeadLightsButton() { }
    public void RightIndicatorButton() { }
    public void LefttIndicatorButton() { }
    public void AlertIndicatorButton() { }
    public void SeatBeltButton() { }
    public void ControllerSelection(int scheme) { }
    public void InteriorOn() { }
    public void TruckAD() { }
    public void Watch500VideoButton() { }
    public void GiveWatch500VideoReward() { }
}
