/*
 * Runs the opening of a level, from the story text or race countdown to a running engine.
 * ShowStoryText ends by showing the start button, whose press is handled by StartEngine; that
 * hides the button and starts EngineStarting, which brings up the driving controls, sets
 * EngineRunning on the bus and finally starts the random remarks. The steps are coroutines, so
 * their order rests on the waits between them.
 */
using BusGame.Platform;

namespace BusGame;

public sealed partial class GameplayManager
{
    public const string ParkingStory = "Park your Bus while CAREFULLY avoiding the obstacles";
    public const string OffroadStory = "Enjoy yourself with this Bumpy Ride in Offroad Mode";
    public const string HighwayStory = "Use your driving skills to Transport the Passengers over long distances on HIGHWAY";
    public const string FreeDriveStory = "Drive your heart out in the free drive mode";

    private SceneObject? StoryPanel => storyText.Object.Parent;
    private SceneObject? RemarkPanel => randomText.Object.Parent;

    private IEnumerator<Wait?> ShowStoryText()
    {
        var mode = BusGame.Prefs.SelectedMode.Get(Prefs);
        // An unlisted mode gives null and skips the 4 second wait, while a pick-and-drop level
        // past the end of the list gives "" and still waits.
        string? text = mode switch
        {
            Modes.PickDrop => currentLevel < storyTextsList.Count ? storyTextsList[currentLevel] : "",
            Modes.Parking => ParkingStory,
            Modes.Offroad => OffroadStory,
            Modes.Highway => HighwayStory,
            Modes.CityFree => FreeDriveStory,
            _ => null,
        };
        if (mode == Modes.Race)
        {
            var body = BusBody;
            // Read before the countdown changes it, so the bus gets its own drag back at GO.
            var drag = body?.Drag ?? 0f;
            storyText.Text = "3...";
            yield return Wait.Real(2f);
            // Heavy drag holds the bus back from second 2 until the panel closes at second 7 (2 +
            // 2 + 2 + 1).
            if (body != null) body.Drag = 500f;
            storyText.Text = "2...";
            yield return Wait.Real(2f);
            storyText.Text = "1!!!";
            yield return Wait.Real(2f);
            storyText.Text = "GO!";
            yield return Wait.Real(1f);
            StoryPanel?.SetActive(false);
            if (body != null) body.Drag = drag;
            // Only the first three opponents are released; inactive ones are skipped but still use
            // up a place.
            for (var i = 0; i < multiplayerOpponents.Count && i < 3; i++)
            {
                if (!multiplayerOpponents[i].ActiveSelf) continue;
                var walker = multiplayerOpponents[i].GetInChildren<WaypointWalker>(includeInactive: true);
                if (walker != null) walker.Enabled = true;
            }
            multiplayerTrafficAI.SetActive(true);
            startEngineButton.SetActive(true);
            yield break;
        }
        if (text != null)
        {
            storyText.Text = text;
            yield return Wait.Game(4f);
            StoryPanel?.SetActive(false);
        }
        startEngineButton.SetActive(true);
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
        topUI.SetActive(true);
        controllerButtons.SetActive(true);
        var controller = BusController;
        // CruiseHold also checks this flag and lets go while it is false.
        if (controller != null) controller.EngineRunning = true;
        if (steeringWheel.ActiveSelf)
        {
            var image = steeringWheel.Get<Image>();
            if (image != null) image.Color = Color.White;
        }
        SetMapAlpha(cityMap, 1f);
        SetMapAlpha(offroadMap, 1f);
        yield return Wait.Game(1f);
        Sound?.levelStart?.Play();
        yield return Wait.Game(15f);
        // Remarks begin 17.5 seconds after the press (1.5 + 1 + 15).
        StartSequence(RandomSoundAndText());
    }

    private static void SetMapAlpha(SceneObject map, float alpha)
    {
        var group = map.Get<PanelGroup>();
        if (group != null) group.Alpha = alpha;
    }

    /// <summary>
    /// The pick is passed as a lambda, so each call works on the current randomST field and sound.
    /// </summary>
    private IEnumerator<Wait?> RandomSoundAndText() => LevelRoutines.RandomSoundAndText(this,
        () => LevelRoutines.RandomItem(ref randomST, Random, randomText, randomTextsList, RandomAudioClips, Sound?.randomSound), () => RemarkPanel);

    public void ChangeRadio() => LevelRoutines.ChangeRadio(ref audioIndex, BGAudioClips, Sound?.bgMusic);
}
