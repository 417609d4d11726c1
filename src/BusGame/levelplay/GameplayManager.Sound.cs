using BusGame.Platform;

namespace BusGame;

public sealed partial class GameplayManager
{
    public void MuteInGame() { }
    public void UnMuteInGame() { }
}
