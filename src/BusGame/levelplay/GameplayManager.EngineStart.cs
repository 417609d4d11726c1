using BusGame.Platform;

namespace BusGame;

public sealed partial class GameplayManager
{
    public void StartEngine() { }
    public void ChangeRadio() { }
}
