using BusGame.Platform;

namespace BusGame;

public partial class Finish
{
    /// <summary>An opponent reached the finish first: "YOU LOSE!" and the fail menu; no coins.</summary>
    private IEnumerator<Wait?> MultiplayerLose()
    {
        var gm = GameplayManager.instance;
        if (gm == null) yield break;

        using (var steps = RaceResultLead(gm, "YOU LOSE!"))
            while (steps.MoveNext()) yield return steps.Current;

        gm.MuteInGame();
        gm.BG?.SetActive(true);
        gm.failMenu?.SetActive(true);
        CutScene.Play(gm.failMenu, CutScene.MenuOn);
        GameplaySoundController.instance?.fail?.Play();
        StartSequence(ShowLargeBanner());
    }
}
