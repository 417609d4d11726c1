/*
 * Takes the first-launch panel of the menu through its steps, choosing a character, entering a
 * name and confirming, and checks what lands in the preference store and on the main menu. Each
 * test starts a menu run of its own and disposes it at the end, since the menu publishes its
 * instances as statics. The player info button leads to the same panel again, so editing existing
 * values is tested too. The Unicode cases use a store on disk and reopen it to read the name back.
 */
using BusGame.Design;
using BusGame.Platform;

namespace BusGame.Tests.Game.Menu;

[Collection("Scene")]
public sealed class FirstLaunchTests
{
    /// <summary>
    /// The character's index is appended to this path, so "2" must lead to the picture at
    /// characters[2].
    /// </summary>
    private const string Characters = "FirstLaunchMenu/CharacterSelection/Character";

    [Fact]
    public void ChooseCharacter_ThenEnterName_ShowsMainMenuWithPictureNameAndCoins_AndTheNextStartToo()
    {
        using var run = MenuRun.StartMenu(s => Prefs.Coins.Set(s, 40));
        run.Click(Characters + "2");
        Assert.Equal(2, Prefs.Character.Get(run.Store));
        Assert.False(run.M.characterSelection.ActiveSelf);
        Assert.True(run.M.nameSelection.ActiveSelf);

        run.M.nameInputField.Insert("Ravi");
        run.Click("NameSelection/ConfirmButton");

        Assert.Equal("Ravi", Prefs.PlayerName.Get(run.Store));
        Assert.Equal(0, Prefs.FirstLaunch.Get(run.Store));
        Assert.True(MenuRun.Shown(run.M.mainMenu));
        Assert.Equal(MenuPanel.Off, run.M.firstLaunchMenu.Get<AnimationController>()!.CurrentState);
        Assert.Same(run.M.characters[2], run.M.characterImage.Picture);
        Assert.Equal("Ravi", run.M.nameText.Text);
        Assert.True(run.M.coinsText1.Object.Parent!.ActiveSelf);
        Assert.Equal("40", run.M.coinsText1.Text);
        // One click sound for the character and one for the confirm button; entering the name adds
        // none.
        Assert.Equal(2, run.ClickCount);

        // The restart passes through the driving scene and builds a new menu on the same store, so
        // the picture and name below have to come from saved values.
        run.RestartMenu();
        Assert.False(run.M.firstLaunchMenu.ActiveSelf);
        Assert.True(MenuRun.Shown(run.M.mainMenu));
        Assert.Same(run.M.characters[2], run.M.characterImage.Picture);
        Assert.Equal("Ravi", run.M.nameText.Text);
    }

    [Fact]
    public void EmptyName_IsAccepted()
    {
        using var run = MenuRun.StartMenu();
        run.Click(Characters + "0");
        run.Click("NameSelection/ConfirmButton");
        Assert.Equal("", Prefs.PlayerName.Get(run.Store));
        Assert.Equal("", run.M.nameText.Text);
        Assert.Equal(0, Prefs.FirstLaunch.Get(run.Store));
    }

    [Fact]
    public void ChangePlayerInfo_ReplacesPictureAndName_CoinsStayVisible()
    {
        // With FirstLaunch at 0 the menu opens on the main menu, where the player info button can
        // be clicked.
        using var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.PlayerName.Set(s, "Old");
        });
        run.Click("MainMenu/PlayerInfo");
        Assert.True(MenuRun.Shown(run.M.firstLaunchMenu));
        Assert.True(run.M.characterSelection.ActiveSelf);
        Assert.False(run.M.nameSelection.ActiveSelf);
        Assert.Equal(MenuPanel.Off, run.M.mainMenu.Get<AnimationController>()!.CurrentState);

        run.Click(Characters + "5");
        // Assigning the text makes the result independent of anything the field already holds.
        run.M.nameInputField.Text = "New";
        run.Click("NameSelection/ConfirmButton");

        Assert.Same(run.M.characters[5], run.M.characterImage.Picture);
        Assert.Equal("New", run.M.nameText.Text);
        Assert.True(MenuRun.Shown(run.M.mainMenu));
        Assert.True(run.M.coinsText1.Object.Parent!.ActiveSelf);
        Assert.Equal(0, Prefs.FirstLaunch.Get(run.Store));
    }

    /// <summary>
    /// The second value is what the field keeps. Control characters drop out, 26 letters are cut to
    /// 16, and the row of buses is cut between whole emoji, although each takes two UTF-16 units.
    /// </summary>
    [Theory]
    [InlineData("Zoë", "Zoë")]
    [InlineData("山田太郎", "山田太郎")]
    [InlineData("👩🏽‍🚒 Fire", "👩🏽‍🚒 Fire")]
    [InlineData("مريم", "مريم")]
    [InlineData("a\u0000b\tc\nd", "abcd")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP")]
    [InlineData("🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌", "🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌🚌")]
    public void TypedName_AnyUnicodeUpToTheFieldLimit_IsStoredAndSurvivesTheFile(string typed, string kept)
    {
        var dir = Path.Combine(Path.GetTempPath(), "busgame-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block ends the run before the folder is opened again, so the later reads
            // go through a second store object.
            using (var run = MenuRun.StartMenu(store: DataFolder.OpenStore(dir, new MemoryLog())))
            {
                run.Click(Characters + "1");
                run.M.nameInputField.Insert(typed);
                run.Click("NameSelection/ConfirmButton");
                run.Step();
                Assert.Equal(kept, run.M.nameText.Text);
                Assert.Equal(0, run.Engine.ErrorCount);
            }
            var reopened = DataFolder.OpenStore(dir, new MemoryLog());
            Assert.Equal(kept, Prefs.PlayerName.Get(reopened));
            Assert.Equal(0, Prefs.FirstLaunch.Get(reopened));
        }
        finally
        {
            // Cleanup is best effort: a file that cannot be deleted must not replace the test's
            // own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void NameCanBeTypedAndConfirmedWithTheKeyboardAlone()
    {
        using var run = MenuRun.StartMenu();
        run.Click(Characters + "4");
        run.Step();
        // The name field is never clicked, so it must have taken the keyboard focus by itself once
        // the character was chosen.
        run.Host.Input.Type("Maxx");
        run.Step();
        // Backspace turns "Maxx" into "Max", which shows that editing keys reach the field before
        // Enter confirms.
        run.Host.Tap(Key.Backspace);
        run.Host.Tap(Key.Enter);
        Assert.Equal("Max", Prefs.PlayerName.Get(run.Store));
        Assert.True(MenuRun.Shown(run.M.mainMenu));
    }
}
