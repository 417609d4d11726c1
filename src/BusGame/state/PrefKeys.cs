using BusGame.Platform;

namespace BusGame;

/// <summary>An integer preference with its key and the default its readers pass.</summary>
public readonly record struct IntPref(string Key, int Default)
{
    public int Get(IPreferenceStore store) => store.GetInt(Key, Default);
    public void Set(IPreferenceStore store, int value) => store.SetInt(Key, value);
    /// <summary>Read, add, write (stopping at the integer limits): the level counters change this way.</summary>
    public int Add(IPreferenceStore store, int delta)
    {
        var v = Saturating.Add(Get(store), delta);
        Set(store, v);
        return v;
    }
}

public readonly record struct FloatPref(string Key, float Default)
{
    public float Get(IPreferenceStore store) => store.GetFloat(Key, Default);
    public void Set(IPreferenceStore store, float value) => store.SetFloat(Key, value);
}

/// <summary>A text preference; with a <paramref name="MaxLength"/> (in characters as the player sees them) a longer stored text reads cut to it.</summary>
public readonly record struct TextPref(string Key, string Default, int MaxLength = 0)
{
    public string Get(IPreferenceStore store, ILog? log = null)
    {
        var text = store.GetString(Key, Default);
        if (MaxLength <= 0 || text.Length <= MaxLength) return text;
        var info = new System.Globalization.StringInfo(text);
        if (info.LengthInTextElements <= MaxLength) return text;
        log?.Line($"The saved {Key} is {info.LengthInTextElements} characters long, more than the {MaxLength} it can be; showing the first {MaxLength}.");
        return info.SubstringByTextElements(0, MaxLength);
    }

    public void Set(IPreferenceStore store, string value) => store.SetString(Key, value);
}

/// <summary>Every key the game keeps, with its default. No script spells a key anywhere else.</summary>
public static class Prefs
{
    /// <summary>The mode being played, 1 to 7; 0 = none chosen yet.</summary>
    public static readonly IntPref SelectedMode = new("SelectedMode", 0);
    /// <summary>0-based level index being played, 0 to 14 (15 after the last off-road level is won).</summary>
    public static readonly IntPref SelectedLevel = new("SelectedLevel", 0);
    /// <summary>The bus driven, 0 to 3.</summary>
    public static readonly IntPref SelectedBus = new("SelectedBus", 0);
    /// <summary>The coin balance, never negative.</summary>
    public static readonly CoinPref Coins = new("Coins");

    public static readonly IntPref UnlockLevelPickDrop = new("UnlockLevelPickDrop", 0);
    public static readonly IntPref UnlockLevelParking = new("UnlockLevelParking", 0);
    public static readonly IntPref UnlockLevelOffroad = new("UnlockLevelOffroad", 0);
    public static readonly IntPref UnlockLevelHighway = new("UnlockLevelHighway", 0);

    /// <summary>Price shown in the garage: that of the last not-owned bus shown.</summary>
    public static readonly IntPref Price = new("Price", 0);
    /// <summary>1 until the player has entered a name, then 0.</summary>
    public static readonly IntPref FirstLaunch = new("FirstLaunch", 1);
    public static readonly IntPref Character = new("Character", 0);
    /// <summary>Characters of a player's name: what the name field takes and what a stored name is read as.</summary>
    public const int PlayerNameLimit = 16;
    public static readonly TextPref PlayerName = new("PlayerName", "", PlayerNameLimit);
    public static readonly FloatPref MusicVolume = new("MusicVolume", 1f);
    public static readonly FloatPref SFXVolume = new("SFXVolume", 1f);
    /// <summary>Off-road control scheme: 0 touch buttons, 1 steering wheel, 2 tilt.</summary>
    public static readonly IntPref Controls = new("Controls", 0);
    /// <summary>0 on the first leg of a two-stop route, 1 on the second.</summary>
    public static readonly IntPref SecondStop = new("SecondStop", 0);
    /// <summary>Coin reward due for the last rewarded video asked for: 4 = 100 (menu), 7 = 500 (menu), 8 = 500 (level).</summary>
    public static readonly IntPref RewardNumber = new("RewardNumber", 0);
    /// <summary>1: play statistics go to the analytics file in the data folder; 0: the player switched them off in the settings.</summary>
    public static readonly IntPref Analytics = new("Analytics", 1);
    /// <summary>1: in a level won before, a see-through copy of its best run drives along; 0: switched off in the settings.</summary>
    public static readonly IntPref GhostBus = new("GhostBus", 1);
    /// <summary>
    /// The player's keys and gamepad inputs for the driving actions, as <see cref="InputBindings"/> writes them
    /// ("1;Accelerate=W,Up,RightTrigger;..."); empty = the defaults.
    /// </summary>
    public static readonly TextPref KeyBindings = new(InputBindings.StoreKey, "");

    // Graphics: applied by the window at its next frame; a command-line switch still wins for its run.
    public static readonly ChoicePref Fullscreen = new("Fullscreen", 0, OnOff);
    /// <summary>The window sizes the settings offer, width and height in pixels.</summary>
    public static readonly (int W, int H)[] WindowSizes = { (800, 600), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };
    public static readonly ChoicePref WindowWidth = new("WindowWidth", 1280, WindowSizes.Select(s => s.W).Distinct().ToArray());
    public static readonly ChoicePref WindowHeight = new("WindowHeight", 720, WindowSizes.Select(s => s.H).Distinct().ToArray());
    public static readonly ChoicePref Shadows = new("Shadows", 1, OnOff);
    /// <summary>0 the frame-time governor's choice, 1 low, 2 medium, 3 high.</summary>
    public static readonly ChoicePref Quality = new("Quality", GraphicsChoice.AutoQuality, new[] { 0, 1, 2, 3 });
    /// <summary>0 vertical sync; 30, 60, 120 frames a second at most; -1 no cap.</summary>
    public static readonly ChoicePref FrameCap = new("FrameCap", GraphicsChoice.VSync, new[] { GraphicsChoice.VSync, 30, 60, 120, GraphicsChoice.NoCap });

    // Accessibility: each applies at once.
    public static readonly RangePref InterfaceScale = new("InterfaceScale", 1f, 1f, 1.5f);
    /// <summary>The interface scales the settings offer.</summary>
    public static readonly float[] InterfaceScales = { 1f, 1.25f, 1.5f };
    /// <summary>1: no camera shake, a steadier chase camera.</summary>
    public static readonly ChoicePref ReducedMotion = new("ReducedMotion", 0, OnOff);
    /// <summary>1: what passengers say or do out loud is written on the screen while it plays.</summary>
    public static readonly ChoicePref Captions = new("Captions", 0, OnOff);
    /// <summary>1: the route line and the stop markers in bright colours with a dark edge.</summary>
    public static readonly ChoicePref HighContrastRoute = new("HighContrastRoute", 0, OnOff);
    /// <summary>1: the cruise key holds the bus's speed until the brake or the key again.</summary>
    public static readonly ChoicePref CruiseHold = new("CruiseHold", 0, OnOff);

    private static int[] OnOff => new[] { 0, 1 };

    public const int LastLevel = 14;
    public const int LevelCount = 15;
    public const int BusCount = 4;

    /// <summary>"Bus0".."Bus3": 1 when the player owns that bus.</summary>
    public static IntPref Bus(int busNumber) => new("Bus" + busNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);

    /// <summary>The unlock key of a mode with levels (1, 2, 3, 5), or null.</summary>
    public static IntPref? UnlockKey(int mode) => mode switch
    {
        Modes.PickDrop => UnlockLevelPickDrop,
        Modes.Parking => UnlockLevelParking,
        Modes.Offroad => UnlockLevelOffroad,
        Modes.Highway => UnlockLevelHighway,
        _ => null,
    };

    /// <summary>"Level" + index in plain decimal + "FinishedPickDrop" / "FinishedParking" / "FinishedOffroad" / "FinishedHighway"; null for modes without levels.</summary>
    public static IntPref? LevelFinished(int mode, int level)
    {
        // The unlock key's own name carries the mode's word: "UnlockLevelParking" -> "FinishedParking".
        if (UnlockKey(mode) is not { } unlock) return null;
        var suffix = "Finished" + unlock.Key["UnlockLevel".Length..];
        return new IntPref("Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix, 0);
    }
}
