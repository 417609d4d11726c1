/*
 * Checks the question that stands between the garage's BUY and the spending of coins, by mouse,
 * keyboard and pad. AtBus1 leaves every test on an unowned bus that the balance covers. Tests then
 * press BUY, answer the question and read the coins, the ownership and the focused button. Mouse
 * clicks go through the host and report whether the button took them, so a covered button can be
 * told from a free one. Waits between the steps let the panels settle.
 */
using BusGame.Platform;

namespace BusGame.Tests.Game.Menu;

/// <summary>BUY spends coins only after the question says yes: one press more, by the mouse, the keyboard or the pad.</summary>
[Collection("Scene")]
public sealed class PurchaseConfirmTests
{
    /// <summary>The garage on bus 1 (2000 coins) with 2500 in the balance.</summary>
    private static MenuRun AtBus1()
    {
        // No selected bus is stored, so the garage opens on bus 0 and one Next reaches bus 1.
        var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.Coins.Set(s, 2500);
        });
        run.Click("MainMenu/PlayButton");
        run.Run(0.5f);
        Assert.True(run.Host.Click(run.Find("GarageMenu/NextButton").Get<Button>()!));
        run.Run(0.5f);
        Assert.Equal(1, run.M.busIndex);
        return run;
    }

    private static Button B(MenuRun run, string path) => run.Find(path).Get<Button>()!;

    /// <summary>
    /// A name starting with "Pad" loses those three letters and is read as a pad button, so "PadA"
    /// becomes A; other names are read as keys. The input is held for one frame and released, and
    /// 20 more frames let the panel and the focus settle. An unknown name throws.
    /// </summary>
    private static void Press(HeadlessHost host, string input)
    {
        if (input.StartsWith("Pad", StringComparison.Ordinal)) host.Input.SetPadButton(Enum.Parse<PadButton>(input[3..]), true);
        else host.Input.SetKey(Enum.Parse<Key>(input), true);
        host.Step();
        host.Input.ReleaseAll();
        host.Step(20);
    }

    /// <summary>
    /// Both halves matter: the coins are untouched and bus 1 has not been handed over.
    /// </summary>
    private static void Unspent(MenuRun run)
    {
        Assert.Equal(2500, Prefs.Coins.Get(run.Store));
        Assert.Equal(0, Prefs.Bus(1).Get(run.Store));
    }

    [Fact]
    public void WithTheMouse_BuyAsks_CancelSpendsNothing_AndTheQuestionsBuyBuys()
    {
        using var run = AtBus1();
        var question = run.Find("GarageMenu/BuyConfirm");
        Assert.True(run.Host.Click(B(run, "GarageMenu/BuyButton")));
        run.Run(0.5f);
        Assert.True(MenuRun.Shown(question), "BUY did not ask");
        Unspent(run);
        Assert.Equal(BusGame.Design.MenuScene.BusNames[1], run.Find("BuyConfirm/Card/Bus").Get<TextLabel>()!.Text);
        // 2500 - 2000 = 500, the same figure the balance must show after the purchase.
        Assert.Equal("2000 coins of your 2500: 500 left after", run.Find("BuyConfirm/Card/Cost").Get<TextLabel>()!.Text);
        // The garage under the question takes no click.
        Assert.False(run.Host.Click(B(run, "GarageMenu/NextButton")));

        // Cancel must leave the garage usable, which the second BUY below relies on.
        Assert.True(run.Host.Click(B(run, "BuyConfirm/Card/CancelButton")));
        run.Run(0.5f);
        Assert.False(MenuRun.Shown(question));
        Unspent(run);

        Assert.True(run.Host.Click(B(run, "GarageMenu/BuyButton")));
        run.Run(0.5f);
        Assert.True(run.Host.Click(B(run, "BuyConfirm/Card/ConfirmButton")));
        run.Run(0.5f);
        Assert.False(MenuRun.Shown(question));
        Assert.Equal(1, Prefs.Bus(1).Get(run.Store));
        Assert.Equal(500, Prefs.Coins.Get(run.Store));
        Assert.Equal(UIManager.BoughtNotice, run.M.garageNotice!.Text);
    }

    [Theory]
    [InlineData("Enter", "Enter", true)]
    [InlineData("Space", "Space", true)]
    [InlineData("Enter", "Escape", false)]
    [InlineData("PadA", "PadA", true)]
    [InlineData("PadA", "PadB", false)]
    public void ByKeysOrThePad_BuyTakesOnePressMore(string first, string second, bool bought)
    {
        using var run = AtBus1();
        var ui = run.Engine.GetSystem<UISystem>();
        // Keys and the pad act on the focused button, so BUY needs the focus before the first
        // press.
        ui.Focus(B(run, "GarageMenu/BuyButton"));
        run.Step();
        Press(run.Host, first);
        Assert.True(MenuRun.Shown(run.Find("GarageMenu/BuyConfirm")), "BUY did not ask");
        // The question puts the focus on its own BUY, which is why repeating the same key or
        // button confirms the purchase.
        Assert.Same(B(run, "BuyConfirm/Card/ConfirmButton"), ui.FocusedButton);
        Unspent(run);

        Press(run.Host, second);
        Assert.False(MenuRun.Shown(run.Find("GarageMenu/BuyConfirm")));
        if (!bought)
        {
            Unspent(run);
            // After a cancel the focus returns to the button that opened the question.
            Assert.Same(B(run, "GarageMenu/BuyButton"), ui.FocusedButton);
            return;
        }
        Assert.Equal(1, Prefs.Bus(1).Get(run.Store));
        Assert.Equal(500, Prefs.Coins.Get(run.Store));
        // An owned bus no longer shows BUY, so the focus has to move on to a button that is still
        // there.
        Assert.Same(B(run, "GarageMenu/SelectButton"), ui.FocusedButton);
    }

    [Fact]
    public void TooFewCoins_SaysSoAtOnce_WithNoQuestion()
    {
        using var run = AtBus1();
        // The balance drops below 2000 with the garage already open, so BUY must look at the
        // stored coins when pressed. The test runs no further frames before checking the notice.
        Prefs.Coins.Set(run.Store, 1500);
        Assert.True(run.Host.Click(B(run, "GarageMenu/BuyButton")));
        Assert.False(MenuRun.Shown(run.Find("GarageMenu/BuyConfirm")));
        Assert.StartsWith("NOT ENOUGH COINS", run.M.garageNotice!.Text, StringComparison.Ordinal);
    }
}
