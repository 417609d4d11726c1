/*
 * Plays the name step with a gamepad, a keyboard and a mouse, and checks both the text in the
 * field and the name that ends up in the store. A driver has to be chosen first, since that brings
 * the name step up. The device used for that choice matters: the pad opens the on-screen keyboard
 * at once, while Enter leaves it closed until Down is pressed. Press walks the focus to one key
 * after another, so a broken route fails at the key it can't reach.
 */
using BusGame.Design;
using BusGame.Platform;
using static BusGame.Tests.Game.Input.FocusWalk;

namespace BusGame.Tests.Game.Menu;

/// <summary>The first launch's name step on the real menu scene, typed on the on-screen keyboard by the pad or the arrows.</summary>
[Collection("Scene")]
public sealed class NameKeyboardTests
{
    private static OnScreenKeyboard Keyboard(MenuRun run) => run.Find("FirstLaunchMenu/Keyboard").Get<OnScreenKeyboard>()!;

    private static Button Key(MenuRun run, string name) => run.Find("FirstLaunchMenu/Keyboard/Keys/" + name).Get<Button>()!;

    /// <summary>Step to each key and press it, by the pad (A) or the arrows (Enter).</summary>
    private static void Press(MenuRun run, bool pad, params string[] keys)
    {
        foreach (var k in keys)
        {
            // StepTo moves the focus as well as reporting success, so this assertion does part of
            // the work. Arguments are evaluated from left to right, so the message describes the
            // focus after the walk.
            Assert.True(StepTo(run.Host, Key(run, k), pad), $"the focus reaches {k}, is on {Ui(run.Host).FocusedButton?.Object.Path} visible {Ui(run.Host).FocusVisible}, text {run.M.nameInputField.Text}");
            // The enum needs its full name below, because inside this class a bare Key means the
            // helper method above.
            if (pad) run.Host.TapPad(PadButton.A);
            else run.Host.Tap(BusGame.Platform.Key.Enter);
        }
    }

    /// <summary>A fresh profile with the driver chosen by the pad: the name step is on.</summary>
    private static MenuRun AtTheNameStepByPad(out Func<int> pointerEvents)
    {
        // Not in a using statement, because the run is handed to the caller, who disposes it.
        var run = MenuRun.StartMenu();
        var pointer = 0;
        // Adds each frame's pointer events, plus one while the pointer is down, so a test can
        // prove that the mouse was never used. Counting begins after the menu has started.
        run.Host.AfterFrame += () => pointer += run.Host.Input.PointerEvents.Count + (run.Host.Input.PointerDown ? 1 : 0);
        // A function and not a number, so the caller reads the total at the end of its run instead
        // of the value at this point.
        pointerEvents = () => pointer;
        run.Run(0.6f);
        Assert.True(StepTo(run.Host, run.Find("FirstLaunchMenu/CharacterSelection/Character3").Get<Button>()!, pad: true));
        run.Host.TapPad(PadButton.A);
        Assert.True(run.M.nameSelection.ActiveSelf);
        return run;
    }

    [Fact]
    public void APadOnlyPlayer_TypesTheirName_OnTheScreensKeyboard_AndReachesTheMainMenuWithIt()
    {
        using var run = AtTheNameStepByPad(out var pointer);
        var keyboard = Keyboard(run);
        Assert.True(keyboard.IsOpen, "the keyboard opens for a player on the pad");
        Assert.Equal(Key(run, "KeyQ"), Ui(run.Host).FocusedButton);
        var confirm = run.Find("NameSelection/ConfirmButton");
        Assert.False(confirm.ActiveSelf, "DONE stands in for the confirm button it covers");

        // The first letter comes as a capital, the rest small; B takes back a slip; Y is a space.
        Press(run, pad: true, "KeyK", "KeyA", "KeyI", "KeyX");
        // The text goes from Kaix to Kai, then gains a space, then the 2.
        run.Host.TapPad(PadButton.B);
        run.Host.TapPad(PadButton.Y);
        Press(run, pad: true, "Key2");
        Assert.Equal("Kai 2", run.M.nameInputField.Text);

        Press(run, pad: true, "DoneKey");
        run.Run(0.6f);
        Assert.Equal("Kai 2", Prefs.PlayerName.Get(run.Store));
        Assert.Equal(0, Prefs.FirstLaunch.Get(run.Store));
        Assert.True(MenuRun.Shown(run.M.mainMenu));
        Assert.Equal("Kai 2", run.M.nameText.Text);
        Assert.False(keyboard.IsOpen);
        // ActiveSelf reads the button's own switch, whatever the state of the panels above it.
        Assert.True(confirm.ActiveSelf);
        Assert.Equal(0, pointer());
        Assert.Equal(0, run.Engine.ErrorCount);
    }

    [Fact]
    public void AnEmptyName_IsAcceptedFromTheKeyboardToo_StartIsDone()
    {
        using var run = AtTheNameStepByPad(out _);
        // Nothing has been typed at this point; Start must still end the step and clear the
        // first-launch flag.
        run.Host.TapPad(PadButton.Start);
        run.Run(0.6f);
        Assert.True(MenuRun.Shown(run.M.mainMenu));
        Assert.Equal("", Prefs.PlayerName.Get(run.Store));
        Assert.Equal(0, Prefs.FirstLaunch.Get(run.Store));
    }

    [Fact]
    public void AKeyboardPlayer_OpensItWithDown_WorksItByArrowsAndEnter_AndTypesBesideIt()
    {
        using var run = MenuRun.StartMenu();
        run.Run(0.6f);
        Assert.True(TabTo(run.Host, run.Find("FirstLaunchMenu/CharacterSelection/Character1").Get<Button>()!));
        // Choosing with Enter instead of the pad is what leaves the on-screen keyboard closed.
        run.Host.Tap(BusGame.Platform.Key.Enter);
        var keyboard = Keyboard(run);
        Assert.False(keyboard.IsOpen, "a player on the keys types on them");

        run.Host.Tap(BusGame.Platform.Key.Down);
        Assert.True(keyboard.IsOpen);
        Press(run, pad: false, "KeyJ");
        // Typed on the real keyboard beside it: the space is typed, it presses no key of the screen's.
        run.Host.Input.SetKey(BusGame.Platform.Key.Space, true);
        run.Host.Type("o ");
        run.Host.Input.SetKey(BusGame.Platform.Key.Space, false);
        run.Host.Step();
        Press(run, pad: false, "KeyA");
        // The A is a capital again because it follows a space: J, then o and the space, then A.
        Assert.Equal("Jo A", run.M.nameInputField.Text);

        // Escape puts it away; the field still types, and Enter confirms.
        run.Host.Tap(BusGame.Platform.Key.Escape);
        Assert.False(keyboard.IsOpen);
        Assert.True(run.M.nameInputField.Focused);
        // Typing goes on from Jo A, which makes the stored name Jo Ann.
        run.Host.Type("nn");
        run.Host.Tap(BusGame.Platform.Key.Enter);
        Assert.Equal("Jo Ann", Prefs.PlayerName.Get(run.Store));
        Assert.True(MenuRun.Shown(run.M.mainMenu));
    }

    [Fact]
    public void ItsKeys_TakeMouseClicks_AndAClickBetweenThemKeepsTheFieldTyping()
    {
        using var run = MenuRun.StartMenu();
        run.Run(0.6f);
        Assert.True(run.Host.Click(run.Find("FirstLaunchMenu/CharacterSelection/Character1").Get<Button>()!));
        run.Host.Tap(BusGame.Platform.Key.Down);
        var keyboard = Keyboard(run);
        Assert.True(keyboard.IsOpen);
        Assert.True(run.Host.Click(Key(run, "KeyB")));
        // The hint lies among the keys but types nothing. If clicking it took the focus from the
        // field, the b typed below would be lost and the text would not become Bob.
        run.Host.Click(run.Find("FirstLaunchMenu/Keyboard/Keys/Hint"));
        Assert.True(run.Host.Click(Key(run, "KeyO")));
        run.Host.Type("b");
        Assert.Equal("Bob", run.M.nameInputField.Text);
        Assert.True(keyboard.IsOpen);
        Assert.True(run.M.nameInputField.Focused);

        // A click off the keyboard leaves the field, and the keyboard goes with it.
        run.Host.Click(run.Find("FirstLaunchMenu/Welcome"));
        Assert.False(run.M.nameInputField.Focused);
        Assert.False(keyboard.IsOpen);
        // Leaving the field closed the keyboard but kept the text, and the confirm button can be
        // clicked again.
        Assert.True(run.Host.Click(run.Find("NameSelection/ConfirmButton").Get<Button>()!));
        Assert.Equal("Bob", Prefs.PlayerName.Get(run.Store));
    }

    [Fact]
    public void AName_StopsWhereTheFieldAndTheMainMenuCanNoLongerShowItWhole()
    {
        using var run = MenuRun.StartMenu();
        run.Click("FirstLaunchMenu/CharacterSelection/Character0");
        run.Step();
        // W is a wide letter, so the name runs out of room before it runs out of characters.
        run.Host.Type(new string('W', 20));
        var kept = run.M.nameInputField.Text;
        // The upper bound lies one below the character limit, which proves that the width stopped
        // the text and not the count.
        Assert.InRange(kept.Length, 10, Prefs.PlayerNameLimit - 1);
        var label = run.M.nameText;
        // The smallest size the label may shrink to: its own minimum if it has one, otherwise half
        // its font size, so 40 would give 20.
        var least = label.MinFontSize > 0 ? label.MinFontSize : label.FontSize / 2;
        // The kept name fits at the smallest size and one more W does not, so the cut falls at the
        // last letter that fits.
        Assert.True(FontMetrics.Default.Width(kept, least, label.Bold) <= label.Object.Get<UIRect>()!.Size.X);
        Assert.False(FontMetrics.Default.Width(kept + "W", least, label.Bold) <= label.Object.Get<UIRect>()!.Size.X);
    }
}
