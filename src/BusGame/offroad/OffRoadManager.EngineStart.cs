/*
 * Leads the off-road scene from its story text to a running engine. OnStart begins ShowStoryText,
 * which ends by showing the start button; StartEngine then runs a timed sequence that shows the
 * interface, starts the bus's engine and finally hands over to the random remarks. The waits count
 * game time, so Pause, which sets the time scale to 0, holds them.
 */
using BusGame.Platform;

namespace BusGame;

public sealed partial class OffRoadManager
{
    public const string FreeDriveStory = "Enjoy yourself with this Bumpy Ride in Offroad Mode";

    private SceneObject? StoryPanel => storyText.Object.Parent;
    private SceneObject? RemarkPanel => randomText.Object.Parent;

    /// <summary>The level's story (or the free drive's) for 4 s, then the start-engine button.</summary>
    private IEnumerator<Wait?> ShowStoryText()
    {
        var mode = Mode;
        string? text = mode switch
        {
            Modes.Offroad => StoryOf(BusGame.Prefs.SelectedLevel.Get(Prefs)),
            Modes.OffroadFree => FreeDriveStory,
            _ => null,
        };
        // Any other mode has no text, so the button appears without the 4 s wait.
        if (text != null)
        {
            storyText.Text = text;
            yield return Wait.Game(4f);
            StoryPanel?.SetActive(false);
        }
        startEngineButton.SetActive(true);
    }

    private string StoryOf(int level)
    {
        if (level >= 0 && level < storyTextsList.Count) return storyTextsList[level];
        Log.Line($"No off-road story text for level {level}.");
        return "";
    }

    public void StartEngine()
    {
        startEngineButton.SetActive(false);
        Sound?.engineStart?.Play();
        StartSequence(EngineStarting());
    }

    private IEnumerator<Wait?> EngineStarting()
    {
        yield return Wait.Game(1.5f);
        GameplayCanvasON();
        var controller = BusController;
        if (controller != null) controller.EngineRunning = true;
        // Has to follow GameplayCanvasON, which switches the mini-map on whatever the mode.
        if (Mode == Modes.OffroadFree) miniMap.SetActive(false);
        yield return Wait.Game(1f);
        Sound?.levelStart?.Play();
        // Remarks therefore begin 17.5 s after StartEngine: 1.5 + 1 + 15.
        yield return Wait.Game(15f);
        StartSequence(RandomSoundAndText());
    }

    /// <summary>
    /// Passing randomST by ref lets RandomItem keep its value in the field between calls.
    /// </summary>
    private IEnumerator<Wait?> RandomSoundAndText() => LevelRoutines.RandomSoundAndText(this,
        () => LevelRoutines.RandomItem(ref randomST, Random, randomText, randomTextsList, RandomAudioClips, Sound?.randomSound), () => RemarkPanel);

    public void ChangeRadio() => LevelRoutines.ChangeRadio(ref audioIndex, BGAudioClips, Sound?.bgMusic);
}
