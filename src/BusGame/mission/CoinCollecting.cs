using BusGame.Platform;

namespace BusGame;

/// <summary>On the player's bus: picks up the coins on the road, 5 each, with a burst of confetti.</summary>
public class CoinCollecting : Script
{
    public const string CoinTag = "coin";
    public const int CoinValue = 5;
    public const float ConfettiSeconds = 3f;

    protected override void OnTriggerEnter(SceneObject other)
    {
        // An already collected coin can still be reported by another collider of the bus in the same step.
        if (other.Tag != CoinTag || !other.ActiveInHierarchy) return;

        var confetti = MissionScene.CoinsConfetti();
        if (confetti != null)
        {
            confetti.Transform.Position = other.Transform.Position;
            // Switching it off and on restarts the burst when a coin follows close behind.
            confetti.SetActive(false);
            confetti.SetActive(true);
        }
        other.SetActive(false);
        GameplaySoundController.instance?.coinsCollection?.Play();
        BusGame.Prefs.Coins.Add(Engine.Prefs, CoinValue, Log);
        StartSequence(wait());
    }

    private IEnumerator<Wait?> wait()
    {
        yield return Wait.Game(ConfettiSeconds);
        MissionScene.CoinsConfetti()?.SetActive(false);
    }
}
