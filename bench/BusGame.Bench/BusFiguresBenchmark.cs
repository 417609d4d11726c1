/*
 * Drives each chosen bus through BusProving.Measure and prints the results side by side, with a
 * row for each figure and a column for each bus. Run picks the buses from its arguments, measures
 * them in parallel, then formats the finished list through Row. With --grades it prints the
 * steepest grades by speed and level instead, and returns before any bus is measured.
 */
using System.Globalization;
using BusGame.Proving;

namespace BusGame.Bench;

/// <summary>
/// The four buses on the proving ground: turning circle, brakes, cornering, hills, top speed, handbrake and key
/// steering, as a table. <c>--bus N</c> measures one bus.
/// </summary>
public sealed class BusFiguresBenchmark : IBenchmark
{
    public string Name => "bus-figures";
    public string Description => "each bus measured headless: turning circle, brake, cornering, hills, top speed, handbrake, key steering";

    public void Run(string[] args)
    {
        var only = -1;
        // The bound stops one short of the end, so a trailing --bus with no number after it is
        // ignored. When --bus is repeated the last one wins, and a value that is not a whole
        // number throws.
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--bus") only = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        if (args.Contains("--grades"))
        {
            // Levels count from 0 in the call and from 1 in the output.
            for (var l = 0; l < 15; l++)
                Console.WriteLine($"level {l + 1}: " + string.Join(" ", new[] { 5, 10, 20, 30, 60 }.Select(sp => $"{sp} m {BusProving.SteepestLevelGrade(sp, l) * 100:0.0} %")));
            return;
        }
        var buses = only >= 0 ? new[] { only } : new[] { 0, 1, 2, 3 };
        // AsOrdered keeps the columns in the order of the buses array, whichever bus finishes
        // first. ToList runs the measurements once, here; left as a lazy query, they would run
        // again for every row below.
        var figures = buses.AsParallel().AsOrdered().Select(BusProving.Measure).ToList();
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "steepest level grade: {0:0.0} %", BusProving.SteepestLevelGrade() * 100f));
        Row("", figures.Select(f => "bus " + f.Bus));
        Row("outer front corner turning radius, m", figures.Select(f => f.TurnRadius.ToString("0.0", c)));
        Row("service brake from 50 km/h (MFDD), m/s²", figures.Select(f => f.BrakeDecel.ToString("0.00", c)));
        Row("cornering limit, g (what gives)", figures.Select(f => f.CorneringLimit.ToString("0.00", c) + " " + f.LimitKind));
        Row("lean at 0.4 g, °", figures.Select(f => f.RollAt04.ToString("0.0", c)));
        Row("10 % climb, km/h", figures.Select(f => f.Climb10.ToString("0", c)));
        Row("start on 16 %: km/h after 20 s (roll-back m)", figures.Select(f => f.Start16.ToString("0", c) + " (" + f.Start16RollBack.ToString("0.00", c) + ")"));
        Row("start on steepest level grade (roll-back m)", figures.Select(f => f.StartSteepest.ToString("0", c) + " (" + f.StartSteepestRollBack.ToString("0.00", c) + ")"));
        Row("top speed, km/h", figures.Select(f => f.TopSpeed.ToString("0", c)));
        Row("0-50 km/h, s", figures.Select(f => f.ZeroTo50.ToString("0.0", c)));
        Row("handbrake creep on 20 %, cm/s", figures.Select(f => f.HandbrakeCreep20.ToString("0.0", c)));
        Row("0.3 s key tap at 30 km/h, °", figures.Select(f => f.Tap30.ToString("0.0", c)));
        Row("1.2 s key hold at 50 km/h, ° (sideways m)", figures.Select(f => f.Hold50.ToString("0.0", c) + " (" + f.Hold50Sideways.ToString("0.0", c) + ")"));
        var order = figures.OrderBy(f => f.BrakeDecel).Select(f => "bus " + f.Bus);
        Console.WriteLine("braking order, weakest first: " + string.Join(" < ", order));
        Console.WriteLine("garage figures (MeasuredBuses.Figures):");
        // Each bus becomes one C# tuple of float literals, in the order top speed, 0-50 time,
        // cornering limit, braking.
        foreach (var f in figures)
            Console.WriteLine(string.Format(c, "        ({0:0}f, {1:0.0}f, {2:0.00}f, {3:0.00}f),", f.TopSpeed, f.ZeroTo50, f.CorneringLimit, f.BrakeDecel));
    }

    private static void Row(string name, IEnumerable<string> cells) =>
        Console.WriteLine($"| {name} | {string.Join(" | ", cells)} |");
}
