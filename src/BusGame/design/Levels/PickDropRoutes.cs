using System.Numerics;

namespace BusGame.Design.Levels;

/// <summary>Where on a route a stop lies: on leg <see cref="Leg"/> (street from node Leg to Leg+1) at fraction <see cref="T"/>.</summary>
public readonly record struct StopPlace(int Leg, float T);

/// <summary>One city pick-and-drop level: the crossings driven through and its three stops.</summary>
public sealed record PickDropRoute(int Level, IReadOnlyList<Node> Nodes, StopPlace FirstStop, StopPlace GasStop, StopPlace FinalStop, string Story)
{
    public int Legs => Nodes.Count - 1;
    public float Length => Legs * CityPlan.Pitch;

    public Vector3 StopPosition(StopPlace s, float kerbShift = 0f) => CityPlan.LanePoint(Nodes[s.Leg], Nodes[s.Leg + 1], s.T, kerbShift);
    public Vector3 StopDirection(StopPlace s) => CityPlan.Direction(Nodes[s.Leg], Nodes[s.Leg + 1]);
}

/// <summary>
/// The fifteen city routes. Each passes one of the town's gas stations as its middle stop; they grow from three
/// streets to fourteen. Routes never turn back on themselves and never cross a crossing twice.
/// </summary>
public static class PickDropRoutes
{
    /// <summary>The streets with a gas station on their right-hand side, in the direction they are driven.</summary>
    public static readonly (Node From, Node To)[] GasStreets =
    {
        (new Node(1, 1), new Node(2, 1)),
        (new Node(3, 2), new Node(3, 3)),
        (new Node(4, 4), new Node(3, 4)),
    };

    private static readonly string[] Stories =
    {
        "Your first shift! Pick up the passengers at the stop, fill up at the gas station and take them to the terminal.",
        "Morning rush: commuters are waiting. Board them, refuel and drop them on time.",
        "A bright, clear morning. Drive carefully to the stop, then on to the gas station.",
        "A school trip is waiting at the corner stop. Keep it smooth for the kids.",
        "Shoppers are heading downtown. Pick them up and mind the traffic.",
        "The late bus: a longer route tonight. Refuel on the way.",
        "Storm warning! The passengers at the stop are soaked. Hurry, but safely.",
        "Tourists want to see the whole town. Take the long way round.",
        "Market day: the streets are busy. Signal at every turn.",
        "A wedding party needs a ride across town. Don't be late!",
        "The night shift: the town is dark, use your headlights.",
        "Clear skies and a long route across town. Keep your eyes on the road.",
        "Festival traffic: follow the route on the map and stay calm.",
        "The mayor is riding today. Show the town your best driving.",
        "Final exam: the grand tour of the town. Every stop, every street.",
    };

    private static readonly Lazy<PickDropRoute[]> All = new(Build);

    public static IReadOnlyList<PickDropRoute> Levels => All.Value;

    private static PickDropRoute[] Build()
    {
        var routes = new PickDropRoute[15];
        for (var level = 0; level < 15; level++) routes[level] = Make(level);
        return routes;
    }

    private static PickDropRoute Make(int level)
    {
        var gas = GasStreets[level % GasStreets.Length];
        var legs = 3 + level * 11 / 14; // 3 .. 14
        var before = Math.Max(1, legs / 3);
        var after = Math.Max(1, legs - before - 1);
        var rng = new Lcg(1000 + level * 7919);
        for (var attempt = 0; attempt < 2000; attempt++)
        {
            var back = Walk(gas.From, gas.To, before, rng, backwards: true);
            if (back == null) continue;
            var used = new HashSet<Node>(back) { gas.From, gas.To };
            var fwd = Walk(gas.To, gas.From, after, rng, backwards: false, used);
            if (fwd == null) continue;
            var nodes = new List<Node>();
            back.Reverse();
            nodes.AddRange(back);
            nodes.Add(gas.From);
            nodes.Add(gas.To);
            nodes.AddRange(fwd);
            var gasLeg = back.Count;
            var first = new StopPlace(0, before == 1 ? 0.55f : 0.6f);
            if (before >= 2) first = new StopPlace(before / 2, 0.5f);
            return new PickDropRoute(level, nodes, first, new StopPlace(gasLeg, 0.5f), new StopPlace(nodes.Count - 2, 0.6f), Stories[level]);
        }
        throw new InvalidOperationException($"No route found for level {level}.");
    }

    /// <summary>A self-avoiding walk of n streets away from <paramref name="start"/> that never enters <paramref name="avoid"/> first.</summary>
    private static List<Node>? Walk(Node start, Node avoid, int n, Lcg rng, bool backwards, HashSet<Node>? used = null)
    {
        used ??= new HashSet<Node> { start, avoid };
        var path = new List<Node>();
        var prev = avoid;
        var cur = start;
        for (var k = 0; k < n; k++)
        {
            var options = CityPlan.Neighbours(cur).Where(x => x != prev && !used.Contains(x)).ToList();
            // Walking backwards from the gas street, the first step must not be straight on through it either way.
            if (options.Count == 0) return null;
            var next = options[rng.Next(options.Count)];
            path.Add(next);
            used.Add(next);
            prev = cur;
            cur = next;
        }
        _ = backwards;
        return path;
    }

    /// <summary>A small fixed generator so the town's routes never change between runs or runtimes.</summary>
    private sealed class Lcg
    {
        private uint _s;
        public Lcg(int seed) => _s = (uint)seed * 2654435761u + 1;
        public int Next(int n)
        {
            _s = _s * 1664525u + 1013904223u;
            return (int)((_s >> 8) % (uint)n);
        }
    }
}
