using BusGame.Platform;

namespace BusGame;

public partial class Finish
{
    public const int RaceReward = 3000;

    /// <summary>The player's bus reached the finish first in a race: "YOU Win!", the win menu and 3000 coins.</summary>
    private IEnumerator<Wait?> MultiplayerWin()
    {
        var gm = GameplayManager.instance;
        if (gm == null) yield break;

        using (var steps = RaceResultLead(gm, "YOU Win!"))
            while (steps.MoveNext()) yield return steps.Current;

        gm.MuteInGame();
        gm.BG?.SetActive(true);
        gm.winMenu?.SetActive(true);
        CutScene.Play(gm.winMenu, CutScene.MenuOn);
        BusGame.Prefs.Coins.Add(Engine.Prefs, RaceReward, Log);
        SetText(gm.levelCashText, "1500");
        SetText(gm.earnedCashText, "1500");
        SetText(gm.totalCashText, "3000");
        GameplaySoundController.instance?.win?.Play();
        StartSequence(ShowLargeBanner());
    }

    /// <summary>
    /// The three steps both race results share: fade out and stop the bus where it is, hold it, then show the
    /// result text and fade back in. 4 s in all.
    /// </summary>
    private IEnumerator<Wait?> RaceResultLead(GameplayManager gm, string resultText)
    {
        // The bus stays where it stopped: no marker, no door.
        using (var steps = StopAndHold(gm, parkOnMarker: false))
            while (steps.MoveNext()) yield return steps.Current;

        CutScene.SetEngineRunning(gm.spawnedBus, false);
        if (gm.storyText != null)
        {
            gm.storyText.Object.Parent?.SetActive(true);
            gm.storyText.Text = resultText;
        }
        CutScene.Fade(gm.blackOverlay, CutScene.OverlayOff);
        yield return Wait.Game(2.5f);
    }
}
