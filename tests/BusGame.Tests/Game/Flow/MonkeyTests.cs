using System.Numerics;
using BusGame.Design;
using BusGame.Platform;
using BusGame.Tests.Platform;
using Xunit.Abstractions;

namespace BusGame.Tests.Game.Flow;

/// <summary>
/// A monkey at the keyboard, mouse and gamepad: random clicks (on buttons and anywhere), keys, typing and pad input
/// across every screen of the whole game, many thousands of frames from the splash on, with the real file store.
/// No exception may escape, no screen may leave the player without anything to press for long, and the save must
/// read back whole and sensible. A failure names its seed; BUSGAME_MONKEY_SEED=N repeats one run.
/// </summary>
[Collection("Scene")]
public sealed class MonkeyTests
{
    private const float FrameTime = 1f / 30f;
    /// <summary>Longest stretch of game time with nothing to press: longer than a level's cut-scenes and loading covers.</summary>
    private const float StuckSeconds = 45f;

    private static readonly Key[] Keys =
    {
        Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.H, Key.L, Key.Q, Key.E,
        Key.X, Key.C, Key.R, Key.P, Key.Escape, Key.Enter, Key.Tab, Key.Backspace, Key.Delete, Key.Home, Key.End, Key.F11,
    };

    private static readonly PadButton[] Pads = Enum.GetValues<PadButton>();
    private static readonly string[] Texts = { "Ana", "Zoë 山田", "👩🏽‍🚒", "\u0000\t\n", "ABCDEFGHIJKLMNOPQRSTU", " ", "\uD83D" };
    private static readonly Vector2[] Screens = { new(1280, 720), new(800, 500), new(500, 700), new(1920, 1080) };

    private readonly ITestOutputHelper _out;

    public MonkeyTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(1, 9000)]
    [InlineData(2, 9000)]
    public void RandomInputOnEveryScreen_NothingEscapes_NothingSticks_TheSaveStaysLoadable(int seed, int frames)
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("BUSGAME_MONKEY_SEED"), out var chosen)) seed = chosen;
        using var folder = new TempFolder();
        try
        {
            var report = Run(seed, frames, folder.StorePath);
            _out.WriteLine($"monkey seed {seed}: {report}");
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"Monkey seed {seed} (repeat with BUSGAME_MONKEY_SEED={seed}): {e.Message}\n{e.StackTrace}");
        }
    }

    private static string Run(int seed, int frames, string storePath)
    {
        var rng = new Random(seed);
        var storeLog = new MemoryLog();
        var store = new FilePreferenceStore(storePath, storeLog);
        var host = new HeadlessHost(store, seed, FrameTime);
        GameScenes.Register(host.Engine);
        host.Start(SceneIndex.Splash);
        var scenes = new HashSet<string>();
        var pressed = new HashSet<string>();
        var longestIdle = 0f;
        var idle = 0f;
        var screen = Screens[0];
        try
        {
            for (var frame = 0; frame < frames; frame++)
            {
                Act(host, rng, ref screen, pressed);
                host.Step();
                scenes.Add(host.Scene.Name);
                var buttons = Buttons(host);
                idle = buttons.Count > 0 || Driving() ? 0 : idle + FrameTime;
                longestIdle = Math.Max(longestIdle, idle);
                if (idle > StuckSeconds)
                    throw new InvalidOperationException($"nothing to press for {idle:0} s in scene '{host.Scene.Name}' at frame {frame}");
                if (host.Engine.ErrorCount > 0)
                    throw new InvalidOperationException($"an error at frame {frame} in scene '{host.Scene.Name}': {host.Log.Lines.LastOrDefault()}");
            }
        }
        finally
        {
            // Published instances are statics: end every scene object, kept-alive ones too, before the next test.
            foreach (var root in host.Scene.Roots.ToArray()) host.Engine.Destroy(root);
            foreach (var root in host.Engine.Scenes.Persistent.Roots.ToArray()) host.Engine.Destroy(root);
        }
        Assert.True(store.Close(), "the last values could not be saved");
        AssertSaveLoadable(store, storePath);
        Assert.DoesNotContain(storeLog.Lines, l => l.Contains("cannot be saved", StringComparison.Ordinal));
        return $"{frames} frames, scenes {string.Join(", ", scenes.Order())}, {pressed.Count} different buttons aimed at, longest wait {longestIdle:0.0} s, coins {Prefs.Coins.Get(store)}";
    }

    private static bool Driving() => GameplayManager.instance is { } m && m.controllerButtons != null && m.controllerButtons.ActiveInHierarchy;

    private static List<Button> Buttons(HeadlessHost host) =>
        host.Scene.Roots.Concat(host.Engine.Scenes.Persistent.Roots)
            .SelectMany(r => r.GetAllInChildren<Button>())
            .Where(b => b.CanPress)
            .ToList();

    /// <summary>One thing a monkey might do before a frame.</summary>
    private static void Act(HeadlessHost host, Random rng, ref Vector2 screen, HashSet<string> aimedAt)
    {
        var input = host.Input;
        var roll = rng.Next(100);
        if (roll < 25)
        {
            // A click on something that looks pressable; the pointer routing decides what it hits.
            var buttons = Buttons(host);
            if (buttons.Count > 0)
            {
                var button = buttons[rng.Next(buttons.Count)];
                aimedAt.Add(button.Object.Name);
                Press(input, host.ScreenRect(button.Object).Center);
            }
        }
        else if (roll < 32) Press(input, new Vector2(rng.NextSingle() * screen.X, rng.NextSingle() * screen.Y));
        else if (roll < 34) input.SetPointer(input.PointerPosition, false);
        else if (roll < 52) input.SetKey(Keys[rng.Next(Keys.Length)], rng.Next(3) > 0);
        else if (roll < 56) input.QueuePress(Keys[rng.Next(Keys.Length)]);
        else if (roll < 60) input.Type(Texts[rng.Next(Texts.Length)]);
        else if (roll < 61) input.Paste(Texts[rng.Next(Texts.Length)]);
        else if (roll < 72)
        {
            input.SetGamepad(true, new Vector2(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1), Vector2.Zero, rng.NextSingle(), rng.NextSingle());
        }
        else if (roll < 80) input.SetPadButton(Pads[rng.Next(Pads.Length)], rng.Next(2) == 0);
        else if (roll < 81) input.AddScroll(rng.Next(-3, 4));
        else if (roll < 82)
        {
            screen = Screens[rng.Next(Screens.Length)];
            host.SetScreenSize(screen.X, screen.Y);
        }
        else if (roll < 84) input.ReleaseAll();
        // else: nothing this frame, as a player often does
    }

    private static void Press(InputState input, Vector2 at)
    {
        input.SetPointer(at, true);
        // Released at once: the press and the release fall between the same two frames, as a quick tap does.
        input.SetPointer(at, false);
    }

    private static void AssertSaveLoadable(FilePreferenceStore live, string path)
    {
        var log = new MemoryLog();
        var reread = new FilePreferenceStore(path, log);
        Assert.Empty(log.Lines);
        Assert.Equal(live.Snapshot.OrderBy(kv => kv.Key), reread.Snapshot.OrderBy(kv => kv.Key));
        Assert.InRange(Prefs.Coins.Get(reread), 0, int.MaxValue);
        Assert.InRange(Prefs.SelectedMode.Get(reread), 0, 7);
        Assert.InRange(Prefs.SelectedLevel.Get(reread), 0, Prefs.LevelCount);
        Assert.InRange(Prefs.SelectedBus.Get(reread), 0, Prefs.BusCount - 1);
        for (var bus = 0; bus < Prefs.BusCount; bus++) Assert.InRange(Prefs.Bus(bus).Get(reread), 0, 1);
        foreach (var mode in new[] { Modes.PickDrop, Modes.Parking, Modes.Offroad, Modes.Highway })
            Assert.InRange(Prefs.UnlockKey(mode)!.Value.Get(reread), 0, Prefs.LastLevel);
        Assert.InRange(Prefs.MusicVolume.Get(reread), 0f, 1f);
        Assert.InRange(Prefs.SFXVolume.Get(reread), 0f, 1f);
    }
}
