/*
 * Lets the autopilot drive the fifteen levels of the pick-and-drop and parking modes and asserts
 * on the result record of each drive. The derived classes supply a mode and level numbers 0 to 14;
 * the base method does the drive and checks the win, the unlock and the coins. The last class
 * drives two pick-and-drop levels with stop skipping on and expects neither a win nor an unlock.
 */
namespace BusGame.Tests.Game.Levels;

// Each class drives five levels; xunit runs the classes side by side, each drive in a load context of its own.
public abstract class AutopilotLevels
{
    protected static void WinsWithProgressAndCoins(int mode, int level)
    {
        var r = AutopilotRun.Isolated(mode, level);
        Assert.True(r.Won, $"mode {mode} level {level} was not won after {r.GameSeconds:0} s: {r.Note}");
        Assert.Equal(1, r.Finished);
        // A win opens the next level, capped at the last index: level 3 leaves 4, level 14 leaves
        // 14.
        Assert.Equal(Math.Min(level + 1, 14), r.Unlocked);
        // The sum has no term for a starting balance, so the drive must begin with zero coins.
        // Level 2 with 7 coins taken ends at 3000 + 35 = 3035.
        Assert.Equal(1000 * (level + 1) + 5 * r.CoinsTaken, r.Coins);
        if (mode == Modes.PickDrop) Assert.True(r.CoinsTaken > 0, $"level {level}: no coin on the way");
    }
}

public class AutopilotPickDropLevels0To4 : AutopilotLevels
{
    [Theory, InlineData(0), InlineData(1), InlineData(2), InlineData(3), InlineData(4)]
    public void Autopilot_WinsPickDropLevel(int level) => WinsWithProgressAndCoins(Modes.PickDrop, level);
}

public class AutopilotPickDropLevels5To9 : AutopilotLevels
{
    [Theory, InlineData(5), InlineData(6), InlineData(7), InlineData(8), InlineData(9)]
    public void Autopilot_WinsPickDropLevel(int level) => WinsWithProgressAndCoins(Modes.PickDrop, level);
}

public class AutopilotPickDropLevels10To14 : AutopilotLevels
{
    [Theory, InlineData(10), InlineData(11), InlineData(12), InlineData(13), InlineData(14)]
    public void Autopilot_WinsPickDropLevel(int level) => WinsWithProgressAndCoins(Modes.PickDrop, level);
}

public class AutopilotParkingLevels0To4 : AutopilotLevels
{
    [Theory, InlineData(0), InlineData(1), InlineData(2), InlineData(3), InlineData(4)]
    public void Autopilot_WinsParkingLevel(int level) => WinsWithProgressAndCoins(Modes.Parking, level);
}

public class AutopilotParkingLevels5To9 : AutopilotLevels
{
    [Theory, InlineData(5), InlineData(6), InlineData(7), InlineData(8), InlineData(9)]
    public void Autopilot_WinsParkingLevel(int level) => WinsWithProgressAndCoins(Modes.Parking, level);
}

public class AutopilotParkingLevels10To14 : AutopilotLevels
{
    [Theory, InlineData(10), InlineData(11), InlineData(12), InlineData(13), InlineData(14)]
    public void Autopilot_WinsParkingLevel(int level) => WinsWithProgressAndCoins(Modes.Parking, level);
}

public class SkippingAStopTests
{
    [Theory, InlineData(0), InlineData(9)]
    public void DrivingPastTheFirstStop_NeverOpensTheFinish(int level)
    {
        var r = AutopilotRun.Isolated(Modes.PickDrop, level, skipStops: true);
        Assert.False(r.Won, $"level {level} was won without its first stop: {r.Note}");
        Assert.Equal(0, r.Finished);
        Assert.Equal(0, r.SecondStop);
        // A win would have left level + 1 here; the unchanged value shows that no progress was
        // stored.
        Assert.Equal(level, r.Unlocked);
    }
}
