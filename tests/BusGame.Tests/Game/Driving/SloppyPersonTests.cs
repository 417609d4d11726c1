namespace BusGame.Tests.Game.Driving;

// A sloppy person at the keyboard plays the levels with the first bus: each decision up to half a second late,
// turns started up to two metres late, bends a fifth too fast, a seed of its own per run. Each class is one seed of
// one mode and its own xunit collection, and each drive runs in a load context of its own, so they run side by side.
// Every suite run plays the first level of each mode and the race for five seeds; SLOPPY_PERSON_ALL=1 plays all
// fifteen levels of each mode for the five seeds (some 300 drives: run it on its own, it needs several gigabytes).
public abstract class SloppyPerson
{
    protected abstract int Seed { get; }

    public static bool AllLevels => Environment.GetEnvironmentVariable("SLOPPY_PERSON_ALL") == "1";

    public static TheoryData<int> Levels => AllLevels ? new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 } : new() { 0 };

    protected void Finishes(int mode, int level, bool noRecovery)
    {
        var r = SloppyRun.Isolated(mode, level, Seed);
        Assert.True(r.Won, $"mode {mode} level {level + 1}: no win after {r.Seconds:0} s ({r.Recoveries} recoveries): {r.Note}");
        if (noRecovery) Assert.True(r.Recoveries == 0, $"mode {mode} level {level + 1}: the bus had to be put back {r.Recoveries} times: {r.Note}");
    }
}

public abstract class SloppyPersonInTown : SloppyPerson
{
    [Theory, MemberData(nameof(Levels))]
    public void SloppyPerson_FinishesCityLevel_WithoutARespawn(int level) => Finishes(Modes.PickDrop, level, noRecovery: true);
}

public abstract class SloppyPersonParking : SloppyPerson
{
    [Theory, MemberData(nameof(Levels))]
    public void SloppyPerson_FinishesParkingLevel(int level) => Finishes(Modes.Parking, level, noRecovery: false);
}

public abstract class SloppyPersonOnTheHighway : SloppyPerson
{
    [Theory, MemberData(nameof(Levels))]
    public void SloppyPerson_FinishesHighwayLevel(int level) => Finishes(Modes.Highway, level, noRecovery: false);

    [Fact]
    public void SloppyPerson_WinsTheRace_AtAPersonsRacePace() => Finishes(Modes.Race, 0, noRecovery: false);
}

public abstract class SloppyPersonOffroad : SloppyPerson
{
    [Theory, MemberData(nameof(Levels))]
    public void SloppyPerson_FinishesOffroadLevel(int level) => Finishes(Modes.Offroad, level, noRecovery: false);

    // Level 12 fords the river at the eastern ford, where the track once met the bank's top in a step the bus
    // grounded on: every suite run drives it.
    [Fact]
    public void SloppyPerson_FinishesOffroadLevel12_ThroughTheEasternFord() => Finishes(Modes.Offroad, 11, noRecovery: false);
}

public class SloppyPersonInTownSeed1 : SloppyPersonInTown { protected override int Seed => 1; }
public class SloppyPersonInTownSeed2 : SloppyPersonInTown { protected override int Seed => 2; }
public class SloppyPersonInTownSeed3 : SloppyPersonInTown { protected override int Seed => 3; }
public class SloppyPersonInTownSeed4 : SloppyPersonInTown { protected override int Seed => 4; }
public class SloppyPersonInTownSeed5 : SloppyPersonInTown { protected override int Seed => 5; }
public class SloppyPersonParkingSeed1 : SloppyPersonParking { protected override int Seed => 1; }
public class SloppyPersonParkingSeed2 : SloppyPersonParking { protected override int Seed => 2; }
public class SloppyPersonParkingSeed3 : SloppyPersonParking { protected override int Seed => 3; }
public class SloppyPersonParkingSeed4 : SloppyPersonParking { protected override int Seed => 4; }
public class SloppyPersonParkingSeed5 : SloppyPersonParking { protected override int Seed => 5; }
public class SloppyPersonOnTheHighwaySeed1 : SloppyPersonOnTheHighway { protected override int Seed => 1; }
public class SloppyPersonOnTheHighwaySeed2 : SloppyPersonOnTheHighway { protected override int Seed => 2; }
public class SloppyPersonOnTheHighwaySeed3 : SloppyPersonOnTheHighway { protected override int Seed => 3; }
public class SloppyPersonOnTheHighwaySeed4 : SloppyPersonOnTheHighway { protected override int Seed => 4; }
public class SloppyPersonOnTheHighwaySeed5 : SloppyPersonOnTheHighway { protected override int Seed => 5; }
public class SloppyPersonOffroadSeed1 : SloppyPersonOffroad { protected override int Seed => 1; }
public class SloppyPersonOffroadSeed2 : SloppyPersonOffroad { protected override int Seed => 2; }
public class SloppyPersonOffroadSeed3 : SloppyPersonOffroad { protected override int Seed => 3; }
public class SloppyPersonOffroadSeed4 : SloppyPersonOffroad { protected override int Seed => 4; }
public class SloppyPersonOffroadSeed5 : SloppyPersonOffroad { protected override int Seed => 5; }
