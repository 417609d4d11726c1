using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Offroad;

/// <summary>
/// One off-road level: the tracks driven in order (a negative entry ~t drives track t backwards), whether it ends
/// at a pick-up point (passengers board) or a drop-off point (they leave), its story and its cut-scene's length.
/// </summary>
public sealed record OffroadLevel(int[] Tracks, bool PickUp, string Story, float CutScene);

/// <summary>The fifteen off-road levels, easiest first: longer, steeper, narrower, through water and over bridges.</summary>
public static class OffroadLevels
{
    public static readonly IReadOnlyList<OffroadLevel> Levels = new OffroadLevel[]
    {
        new(new[] { 0 }, true, "Families at Millbrook are waiting for a ride. Take the farm track from Oakridge and pick them up.", 4f),
        new(new[] { 1 }, false, "Your passengers are going home to Willow Ford Farm. Follow the track across the fields and drop them off.", 4f),
        new(new[] { 0, 1 }, true, "A long way round today: from Oakridge through Millbrook to Willow Ford Farm, where the harvest helpers wait.", 4.2f),
        new(new[] { 2 }, false, "Climb the hill to Hilltop village. Keep the bus moving on the steep part and mind the bumps.", 4.2f),
        new(new[] { 4 }, true, "The road north crosses the river at a ford. Drive slowly through the water to reach Pine Hollow.", 4.4f),
        new(new[] { 5 }, false, "Take the wooden bridge over the river to Riverside Farm. Keep straight: the bridge is narrow.", 4.4f),
        new(new[] { 3 }, true, "Wind your way down from Hilltop to Redbarn Farm. The bends are tight, so brake before them.", 4.6f),
        new(new[] { 7 }, false, "Drive through the pine forest from Pine Hollow to Stonecross. Watch for the mud in the trees.", 4.6f),
        new(new[] { 8 }, true, "Market day in Eastwood! Bring the villagers along the river meadows from Riverside Farm.", 4.8f),
        new(new[] { 6 }, false, "Over the rolling hills to Stonecross. The track rises and falls: keep a steady speed.", 4.8f),
        new(new[] { 9 }, true, "The switchbacks up to Highmoor Farm are steep and narrow. Take every turn slowly.", 5f),
        new(new[] { 10 }, false, "From Hilltop, ford the eastern river and bring your passengers to Eastwood.", 5f),
        new(new[] { 12 }, true, "The long eastern trail from Redbarn Farm crosses the second bridge on its way to Eastwood.", 5.2f),
        new(new[] { 11 }, false, "Follow the narrow ridge from Stonecross to Highmoor Farm. One wrong turn and you are off the track.", 5.2f),
        new(new[] { 0, 4, 7, 11 }, false, "The grand tour: Oakridge, Millbrook, the ford, the forest and the ridge, all the way to Highmoor Farm.", 5.4f),
    };

    /// <summary>What the passengers say now and then on a country ride.</summary>
    public static readonly IReadOnlyList<string> Remarks = new[]
    {
        "Hold on tight, it's bumpy!",
        "Mind the mud, driver!",
        "Is the river always this high?",
        "The air is so fresh out here!",
        "Easy on the brakes, driver!",
        "Nice and smooth, driver!",
        "Can you turn the music up?",
    };

    /// <summary>Track t driven backwards.</summary>
    public static int Reversed(int track) => ~track;

    /// <summary>The level's way on the plan, from its first site to its last, a point every few metres.</summary>
    public static List<Vector2> PlanRoute(int level)
    {
        var route = new List<Vector2>();
        foreach (var entry in Levels[Math.Clamp(level, 0, Levels.Count - 1)].Tracks)
        {
            var curve = TrackIndex.Shared.CurveOf(entry < 0 ? ~entry : entry).ToList();
            if (entry < 0) curve.Reverse();
            if (route.Count > 0 && Vector2.Distance(route[^1], curve[0]) < 1f) curve.RemoveAt(0);
            route.AddRange(curve);
        }
        return route;
    }

    /// <summary>The level's way on the ground (world points relative to the country's centre).</summary>
    public static List<Vector3> GroundRoute(int level, float lift = 0f)
    {
        var t = OffroadTerrain.Shared;
        return PlanRoute(level).Select(p => new Vector3(p.X, t.SurfaceHeight(p.X, p.Y) + lift, p.Y)).ToList();
    }
}
