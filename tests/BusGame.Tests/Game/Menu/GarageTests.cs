/*
 * Drives the garage panel of the real menu scene on a headless host and checks the shown bus, the
 * labels, the stored preferences and the effects of switching. InGarage stores the starting
 * preferences, brings up the menu and clicks Play. Tests then go on by button clicks, or set
 * busIndex and call Next or Buy on the manager directly. Results are read from the preference
 * store and from the scene objects, often after a further frame. The manager is reached through a
 * static instance, so each test disposes its run before the next begins.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Proving;

namespace BusGame.Tests.Game.Menu;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static instances behind
/// MenuRun need.
/// </summary>
[Collection("Scene")]
public sealed class GarageTests
{
    /// <summary>
    /// The preferences go in before any scene is built, so the menu's start already sees them.
    /// FirstLaunch is set to 0 first, because a first launch opens the character selection instead
    /// of the main menu; the test's own values follow and could override it.
    /// </summary>
    private static MenuRun InGarage(Action<IPreferenceStore>? prefs = null)
    {
        var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            prefs?.Invoke(s);
        });
        run.Click("MainMenu/PlayButton");
        return run;
    }

    /// <summary>
    /// Gives the first active bus, or -1 when none is active. A second active bus would go
    /// unnoticed, so a test that cares must count them as well.
    /// </summary>
    private static int ShownBus(MenuRun run) => Array.FindIndex(run.M.Busses, b => b.ActiveSelf);

    [Fact]
    public void NextAndPrevious_WrapAround_ShowOneBus_AndNeverWriteTheSelectedBus()
    {
        // Bus 3 is the last of four, so the first Next wraps 3 to 0 and Previous wraps 0 back to
        // 3, then goes on to 2.
        using var run = InGarage(s => Prefs.SelectedBus.Set(s, 3));
        Assert.Equal(3, ShownBus(run));
        run.Click("GarageMenu/NextButton");
        Assert.Equal(0, run.M.busIndex);
        Assert.Equal(0, ShownBus(run));
        Assert.Single(run.M.Busses, b => b.ActiveSelf);
        run.Click("GarageMenu/PreviousButton");
        Assert.Equal(3, ShownBus(run));
        run.Click("GarageMenu/PreviousButton");
        Assert.Equal(2, ShownBus(run));
        // Bus 2 is on show by now, yet the store still holds 3: browsing leaves the selection
        // alone.
        Assert.Equal(3, Prefs.SelectedBus.Get(run.Store));
        Assert.False(run.M.garageNextButton.ActiveSelf);
    }

    [Fact]
    public void SpecsCard_IsHeadedByTheShownBusName_AsTheReplayListNamesIt()
    {
        using var run = InGarage(s => Prefs.SelectedBus.Set(s, 2));
        var title = run.Find("GarageMenu/Specs/Heading/Title").Get<TextLabel>()!;
        run.Step();
        Assert.Equal("METRO LINER", title.Text);
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // From bus 2 the four clicks visit 3, 0, 1 and 2, so the list starts with the last
            // bus. Moving its first entry to the end gives index order, the order of BusNames.
            run.Click("GarageMenu/NextButton");
            run.Step();
            seen.Add(title.Text);
        }
        Assert.Equal(new[] { "SCHOOL RUNNER", "CITY HOPPER", "EXPRESS COACH", "METRO LINER" }, seen);
        Assert.Equal(BusGame.Design.MenuScene.BusNames, seen.Skip(1).Concat(seen.Take(1)));
    }

    [Fact]
    public void NotOwnedBus_ShowsPriceAndBuy_StepBackToOwned_HidesPriceKeepingItsText()
    {
        // Bus 1 is owned and bus 2 is not, so two clicks from bus 0 reach a priced bus and one
        // step back reaches an owned one.
        using var run = InGarage(s => Prefs.Bus(1).Set(s, 1));
        run.Click("GarageMenu/NextButton");
        run.Click("GarageMenu/NextButton");
        Assert.Equal(2500, Prefs.Price.Get(run.Store));
        Assert.Equal("2500", run.M.BusPrice.Text);
        Assert.True(run.M.BusPrice.Enabled);
        Assert.True(run.M.BuyBtn.ActiveSelf);
        Assert.False(run.M.garageNextButton.ActiveSelf);
        Assert.Equal(UIManager.SpecFills[2], run.M.specs.Select(s => s.FillAmount));

        run.Click("GarageMenu/PreviousButton");
        Assert.False(run.M.BusPrice.Enabled);
        Assert.Equal("2500", run.M.BusPrice.Text);
        Assert.True(run.M.garageNextButton.ActiveSelf);
        Assert.False(run.M.BuyBtn.ActiveSelf);
        // The tag's image is checked after one more frame, while the price label above is already
        // off straight after the click.
        run.Step();
        Assert.False(run.Find("GarageMenu/PriceTag").Get<Image>()!.Enabled);
    }

    /// <summary>What the four bars stand for, measured on the real bus: top speed, quickness to 50 km/h, cornering limit, braking.</summary>
    private static float[] Handling(int bus)
    {
        // The time to 50 km/h is negated so that a larger number is better in all four entries, as
        // with the bars. The order of the entries must match that of the specs array.
        var (top, zeroTo50) = BusProving.TopSpeed(bus);
        return new[] { top, -zeroTo50, BusProving.Cornering(bus).LimitG, BusProving.BrakeDecel(bus) };
    }

    [Fact]
    public void SpecBars_RankTheBusesAsTheyDrive_AndKeepTheFirstBusFill_UntilTheFirstStep()
    {
        using var run = InGarage(s => Prefs.SelectedBus.Set(s, 3));
        // Taken before any garage button is clicked: bus 3 is on show, but the bars still hold the
        // fill of bus 0, as the comparison with bars[0] proves.
        var designFill = run.M.specs.Select(s => s.FillAmount).ToArray();
        var bars = new float[Prefs.BusCount][];
        for (var i = 0; i < Prefs.BusCount; i++)
        {
            // Starting from bus 3, the first click wraps to 0, so pass i shows bus i.
            run.Click("GarageMenu/NextButton");
            Assert.Equal(i, run.M.busIndex);
            bars[i] = run.M.specs.Select(s => s.FillAmount).ToArray();
        }
        Assert.Equal(bars[0], designFill);

        var handling = Enumerable.Range(0, Prefs.BusCount).Select(Handling).ToArray();
        for (var k = 0; k < 4; k++)
        {
            for (var i = 0; i < Prefs.BusCount; i++)
            {
                for (var j = 0; j < Prefs.BusCount; j++)
                {
                    // Comparing signs checks the order and not the size of the gaps. A tie must be
                    // a tie on both sides: two buses with equal bars fail here if their measured
                    // values differ at all.
                    Assert.True(Math.Sign(bars[i][k] - bars[j][k]) == Math.Sign(handling[i][k] - handling[j][k]),
                        $"bar {k}: bus {i} shows {bars[i][k]} against bus {j}'s {bars[j][k]}, but drives {handling[i][k]} against {handling[j][k]}");
                }
            }
        }
    }

    /// <summary>
    /// The price is 2500: 2400 is 100 short and stays whole, 2500 leaves exactly 0, and 9000 leaves
    /// 6500.
    /// </summary>
    [Theory]
    [InlineData(2400, false, 2400)]
    [InlineData(2500, true, 0)]
    [InlineData(9000, true, 6500)]
    public void Buy_Bus2_NeedsTheFullPrice(int coins, bool bought, int left)
    {
        using var run = InGarage(s => Prefs.Coins.Set(s, coins));
        // Setting the index shows nothing by itself; the Next click then moves from 1 to 2 and
        // sets up the price and BUY.
        run.M.busIndex = 1;
        run.Click("GarageMenu/NextButton");
        run.BuyConfirmed();

        Assert.Equal(bought ? 1 : 0, Prefs.Bus(2).Get(run.Store));
        Assert.Equal(left, Prefs.Coins.Get(run.Store));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), run.M.coinsText1.Text);
        Assert.Equal(bought, run.M.garageNextButton.ActiveSelf);
        Assert.Equal(!bought, run.M.BuyBtn.ActiveSelf);
    }

    [Fact]
    public void AfterBuyingBus3_ThePriceStays3000_UntilAnotherUnownedBusIsShown()
    {
        using var run = InGarage(s => Prefs.Coins.Set(s, 3000));
        // Previous from bus 0 wraps to bus 3.
        run.Click("GarageMenu/PreviousButton");
        run.BuyConfirmed();
        Assert.Equal(1, Prefs.Bus(3).Get(run.Store));
        // This wraps to bus 0, which is owned, so the stored price is not rewritten. The next
        // click shows unowned bus 1 and stores 2000.
        run.Click("GarageMenu/NextButton");
        Assert.Equal(3000, Prefs.Price.Get(run.Store));
        run.Click("GarageMenu/NextButton");
        Assert.Equal(2000, Prefs.Price.Get(run.Store));
    }

    [Fact]
    public void Buy_OnAnOwnedBus_NeverChargesAgain()
    {
        using var run = InGarage(s =>
        {
            Prefs.Coins.Set(s, 5000);
            Prefs.Bus(1).Set(s, 1);
        });
        // Buy is called directly because the BUY button is hidden for an owned bus.
        run.M.busIndex = 1;
        run.M.Buy();
        Assert.Equal(5000, Prefs.Coins.Get(run.Store));
    }

    [Fact]
    public void BoughtBuses_StayOwned_AcrossSplashAndMenuStarts()
    {
        using var run = InGarage(s => Prefs.Coins.Set(s, 2000));
        run.Click("GarageMenu/NextButton");
        run.BuyConfirmed();
        Assert.Equal(1, Prefs.Bus(1).Get(run.Store));

        // A new run of the game: the splash, then the menu.
        run.Engine.Scenes.LoadNow(SceneIndex.Splash);
        // The splash waits six seconds before it loads the menu, so 6.2 is just past that. Host
        // and store are the same throughout, which is how the ownership carries over.
        run.Run(6.2f);
        Assert.Equal(SceneIndex.Menu, run.SceneIndexNow);
        run.Step();
        Assert.Equal(1, Prefs.Bus(1).Get(run.Store));
        Assert.Equal(0, Prefs.Coins.Get(run.Store));
        // Next moves from here to bus 1, the one bought, where the proceed button shows that the
        // restarted menu counts it as owned.
        run.M.busIndex = 0;
        run.M.Next();
        Assert.True(run.M.garageNextButton.ActiveSelf);
    }

    [Fact]
    public void Switching_PlaysSmokeShakesTheCameraAndVibrates_PausingTheOrbitMeanwhile()
    {
        using var run = InGarage();
        var orbit = run.M.MainCam.Get<OrbitCameraControls>()!;
        // Bus 1 is moved away first, so the distance check below cannot pass merely because the
        // two already stood together.
        run.M.Busses[1].Transform.Position = new Vector3(30, 0, 0);
        run.M.Next();
        Assert.True(Vector3.Distance(run.M.BusPos.Transform.Position, run.M.Busses[1].Transform.Position) < 1e-4f);
        // The two waits bracket the end of the pause: the orbit is still off after 0.52 seconds
        // and back on after 0.64.
        run.Run(0.52f);
        Assert.False(orbit.Enabled);
        Assert.Equal(1, run.M.Smoke.PlayCount);
        Assert.True(cameraJerks.instance!.shakeTimer > 0);
        run.Run(0.12f);
        Assert.True(orbit.Enabled);
        Assert.Equal(1, run.Host.App.VibrateCount);
    }

    [Fact]
    public void StageRotation_TurnsATenthOfADegreePerFrame_AboutItsOwnZ()
    {
        using var run = InGarage();
        var stage = run.Find("Stage");
        var before = stage.Transform.LocalRotation;
        run.Step(100);
        // The inverse goes on the left so that the difference is expressed in the stage's own
        // axes, not its parent's.
        var delta = Quaternion.Inverse(before) * stage.Transform.LocalRotation;
        // W is the cosine of half the angle. The clamp keeps rounding slightly above 1 from making
        // Acos return NaN. 100 frames of 0.1 degrees should give 10.
        var angle = 2 * MathF.Acos(Math.Clamp(delta.W, -1f, 1f)) / Rot.Deg2Rad;
        Assert.Equal(10f, angle, 1);
        // Z is the axis's z part times the sine of half the angle. At 10 degrees that sine is
        // about 0.087, so the axis must lie almost wholly along z; either direction of turn
        // passes.
        Assert.True(MathF.Abs(delta.Z) > 0.99f * MathF.Sin(angle * Rot.Deg2Rad / 2));
        // The stage's z is the world's up, so the buses turn upright.
        Assert.True(Vector3.Dot(stage.FindDescendant("Top")!.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void Garage_ShowsEachPlayableBusModel_AndTheMenuPlaysTheBanksMusicAndClick()
    {
        using var run = InGarage();
        for (var i = 0; i < run.M.Busses.Length; i++)
        {
            var bus = run.M.Busses[i];
            Assert.NotNull(bus.FindDescendant("Body")?.Get<MeshRenderer>());
            Assert.Equal("Door", bus.FindDescendant("Door")!.Tag);
        }
        var sound = UISoundController.instance!;
        // Same compares references, so the source must hold the bank's own clip object and not an
        // equal copy.
        Assert.Same(BusGame.Design.Sounds.SoundBank.MenuMusic, sound.BGMusic.Clip);
        Assert.True(sound.BGMusic.IsPlaying);
        Assert.Same(BusGame.Design.Sounds.SoundBank.Click, sound.click.Clip);
    }
}
