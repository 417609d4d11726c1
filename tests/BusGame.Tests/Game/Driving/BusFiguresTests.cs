using BusGame.Proving;

namespace BusGame.Tests.Game.Driving;

/// <summary>
/// The real bus templates on the proving ground, held to what real buses do (turning ring, brakes, hills, top speed,
/// lean and limit, handbrake), and to the figures the garage's bars are drawn from.
/// </summary>
public class BusFiguresTests
{
    [Theory, InlineData(0), InlineData(1), InlineData(2), InlineData(3)]
    public void EveryBus_DrivesLikeARealBus(int bus)
    {
        var f = BusProving.Measure(bus);
        var at = $"bus {bus}: {f}";
        // The EU turning ring: the outer front corner inside 12.5 m at full lock.
        Assert.True(f.TurnRadius is > 8f and <= 12.5f, at);
        Assert.True(f.BrakeDecel >= 5.0f, at);
        // A power limit: a 10 % hill slows the bus well under its top speed.
        Assert.True(f.Climb10 is >= 55f and <= 70f, at);
        Assert.True(f.TopSpeed is >= 80f and <= 100f, at);
        // It starts on 16 % and on the steepest grade of any level, and never rolls back doing it.
        Assert.True(f.Start16 > 10f && f.Start16RollBack < 0.05f, at);
        Assert.True(f.StartSteepest > 5f && f.StartSteepestRollBack < 0.05f, at);
        // Leans visibly, and gives up near 0.6-0.7 g by sliding or lifting a wheel, not like a sports car.
        Assert.True(f.RollAt04 is >= 2f and <= 5f, at);
        Assert.True(f.CorneringLimit is >= 0.55f and <= 0.75f, at);
        Assert.True(f.LimitKind is "slides" or "lifts a wheel" or "tips", at);
    }

    [Theory, InlineData(0), InlineData(1), InlineData(2), InlineData(3)]
    public void Handbrake_HoldsAStandingBus_On20Percent(int bus) =>
        // Under a millimetre a second: the brake holds it, nothing creeps.
        Assert.InRange(BusProving.HandbrakeCreep(bus, 0.20f), 0f, 0.1f);

    [Fact]
    public void GarageBars_AreWhatTheBusesMeasure_AndBrakeInTheirOrder()
    {
        for (var bus = 0; bus < MeasuredBuses.Figures.Length; bus++)
        {
            var stored = MeasuredBuses.Figures[bus];
            var (top, zeroTo50) = BusProving.TopSpeed(bus);
            var limit = BusProving.Cornering(bus).LimitG;
            var brake = BusProving.BrakeDecel(bus);
            Assert.True(MathF.Abs(top - stored.TopSpeed) < 1f, $"bus {bus}: top speed {top:0.0}, the bars show {stored.TopSpeed}");
            Assert.True(MathF.Abs(zeroTo50 - stored.ZeroTo50) < 0.2f, $"bus {bus}: 0-50 in {zeroTo50:0.00} s, the bars show {stored.ZeroTo50}");
            Assert.True(MathF.Abs(limit - stored.CorneringLimit) < 0.015f, $"bus {bus}: limit {limit:0.000} g, the bars show {stored.CorneringLimit}");
            Assert.True(MathF.Abs(brake - stored.BrakeDecel) < 0.05f, $"bus {bus}: brake {brake:0.00}, the bars show {stored.BrakeDecel}");
            Assert.Equal(MeasuredBuses.Bars(stored.TopSpeed, stored.ZeroTo50, stored.CorneringLimit, stored.BrakeDecel), UIManager.SpecFills[bus]);
        }
        // The brakes bar's order is the buses' order of stopping: the city bus weakest, the school bus best.
        var byBrake = Enumerable.Range(0, 4).OrderBy(b => MeasuredBuses.Figures[b].BrakeDecel).ToArray();
        Assert.Equal(new[] { 0, 2, 1, 3 }, byBrake);
    }
}
