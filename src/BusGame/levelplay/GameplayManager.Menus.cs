using BusGame.Platform;

namespace BusGame;

public sealed partial class GameplayManager
{
    public void PauseButton() { }
    public void ResumeButton() { }
    public void HomeButton() { }
    public void ReplayButton() { }
    public void NextLevelButton() { }
    public void RespawnBus() { }
    public void ExitGame() { }
}
