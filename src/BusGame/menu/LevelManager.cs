using BusGame.Platform;

namespace BusGame;

/// <summary>The level buttons of the levels panel: child 0 of each is its open face, child 1 its lock face.</summary>
public sealed class LevelManager : Script
{
    public static LevelManager? instance;

    public SceneObject[] allLevels = Array.Empty<SceneObject>();
    public int lastUnlockLvl = -1;
    /// <summary>Says which mode the levels belong to (set when the panel opens).</summary>
    public TextLabel? modeTitle;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Opens the buttons from level 0 up to the stored mode's highest unlocked level.</summary>
    public void ActiveUnlockLevels()
    {
        var mode = BusGame.Prefs.SelectedMode.Get(Prefs);
        if (modeTitle != null) modeTitle.Text = ModeName(mode);
        var key = BusGame.Prefs.UnlockKey(mode);
        if (key is not { } k) return;
        lastUnlockLvl = k.Get(Prefs);
        if (lastUnlockLvl < 0) return;
        for (var i = 0; i <= lastUnlockLvl && i < allLevels.Length; i++) SetOpen(allLevels[i], true);
    }

    /// <summary>The name the levels panel gives a mode with levels.</summary>
    public static string ModeName(int mode) => mode switch
    {
        Modes.PickDrop => "CITY CAREER",
        Modes.Parking => "PARKING",
        Modes.Offroad => "OFF-ROAD CAREER",
        Modes.Highway => "HIGHWAY",
        _ => "",
    };

    /// <summary>Shows the open or the lock face of a level button and lets it be pressed or not.</summary>
    public static void SetOpen(SceneObject levelButton, bool open)
    {
        if (levelButton == null) return;
        if (levelButton.ChildCount > 0) levelButton.GetChild(0).SetActive(open);
        if (levelButton.ChildCount > 1) levelButton.GetChild(1).SetActive(!open);
        var button = levelButton.Get<Button>();
        if (button != null) button.Interactable = open;
    }
}
