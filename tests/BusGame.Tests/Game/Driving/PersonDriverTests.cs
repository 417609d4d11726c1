namespace BusGame.Tests.Game.Driving;

// A person at a keyboard plays the levels the way a new player would. Each class is its own xunit collection,
// and each drive runs in a load context of its own, so the drives run side by side.
public abstract class PersonDrives
{
    protected static void FinishesCleanly(int mode, int level, bool city)
    {
        var r = PersonRun.Isolated(mode, level);
        Assert.True(r.Won, $"mode {mode} level {level + 1}: no win after {r.Seconds:0} s: {r.Note}; touched {r.Touched}");
        if (city)
        {
            Assert.True(r.KerbTouches == 0, $"level {level + 1}: kerbs touched {r.KerbTouches} times: {r.Touched}");
            Assert.True(r.PropTouches == 0, $"level {level + 1}: props touched {r.PropTouches} times: {r.Touched}");
        }
    }
}

public class PersonDrivesCityLevels : PersonDrives
{
    [Theory, InlineData(0), InlineData(4), InlineData(9)]
    public void KeyboardPerson_FinishesCityLevel_WithoutTouchingKerbOrProp(int level) => FinishesCleanly(Modes.PickDrop, level, city: true);
}

public class PersonDrivesParkingLevels : PersonDrives
{
    [Theory, InlineData(0), InlineData(4)]
    public void KeyboardPerson_FinishesParkingLevel(int level) => FinishesCleanly(Modes.Parking, level, city: false);
}

public class PersonDrivesHighwayLevels : PersonDrives
{
    [Theory, InlineData(0)]
    public void KeyboardPerson_FinishesHighwayLevel(int level) => FinishesCleanly(Modes.Highway, level, city: false);
}
