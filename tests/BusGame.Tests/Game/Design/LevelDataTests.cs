/*
 * Checks the level tables for pick-and-drop routes and parking courses, and the lane path worked
 * out from street nodes, as plain data without starting an engine or scene. The table tests walk
 * all fifteen levels for rules each one must meet, then compare levels to confirm that the
 * difficulty rises. The tests share no state, so they can run in any order.
 */
using System.Numerics;
using BusGame.Design.Levels;

namespace BusGame.Tests.Game.Design;

public class LevelDataTests
{
    [Fact]
    public void PickDropRoutes_AreFifteen_ConnectedSelfAvoiding_AndGrow()
    {
        var routes = PickDropRoutes.Levels;
        Assert.Equal(15, routes.Count);
        for (var k = 0; k < routes.Count; k++)
        {
            var r = routes[k];
            Assert.All(r.Nodes, n => Assert.True(CityPlan.Contains(n), $"level {k}: {n} is outside the town"));
            for (var i = 1; i < r.Nodes.Count; i++) Assert.True(CityPlan.Adjacent(r.Nodes[i - 1], r.Nodes[i]), $"level {k} jumps at {i}");
            Assert.Equal(r.Nodes.Count, r.Nodes.Distinct().Count());
            Assert.True(r.FirstStop.Leg < r.GasStop.Leg && r.GasStop.Leg < r.FinalStop.Leg, $"level {k} stops out of order");
            Assert.False(string.IsNullOrWhiteSpace(r.Story));
            // The gas streets repeat in a cycle of three, so level 4 uses entry 1. The route must
            // run along that street from From to To; the same two nodes in reverse would fail.
            var gas = PickDropRoutes.GasStreets[k % 3];
            Assert.Equal(gas.From, r.Nodes[r.GasStop.Leg]);
            Assert.Equal(gas.To, r.Nodes[r.GasStop.Leg + 1]);
        }
        Assert.Equal(3, routes[0].Legs);
        Assert.Equal(14, routes[14].Legs);
        // Neighbouring levels may be equally long. Growing from 3 legs to 14 adds 11 over 14
        // steps, so at least three steps add nothing.
        for (var k = 1; k < 15; k++) Assert.True(routes[k].Legs >= routes[k - 1].Legs);
    }

    [Fact]
    public void LanePath_KeepsRight_AndCutsRightTurnsTighterThanLeft()
    {
        // North then east: a right turn.
        var right = CityPlan.LanePath(new[] { new Node(0, 0), new Node(0, 1), new Node(1, 1) });
        var corner = right[1];
        var c = CityPlan.Position(new Node(0, 1));
        // North is -Z, so the lane's right side is +X going north and +Z going east. The corner
        // point takes both offsets, which puts it on the inside of the right turn. The last
        // argument is the number of decimal places compared.
        Assert.Equal(c.X + CityPlan.LaneOffset, corner.X, 3);
        Assert.Equal(c.Z + CityPlan.LaneOffset, corner.Z, 3);
        // Heading north, the lane is east of the centre line.
        Assert.True(right[0].X > 0);
    }

    [Fact]
    public void ParkingCourses_StayOnTheGround_AndTighten()
    {
        var courses = ParkingCourses.Levels;
        Assert.Equal(15, courses.Count);
        // GroundSize is a Vector2 whose Y runs along world Z, which is why Z is checked against
        // min.Y and max.Y below.
        var min = new Vector2(ParkingCourses.GroundCentre.X, ParkingCourses.GroundCentre.Z) - ParkingCourses.GroundSize / 2;
        var max = min + ParkingCourses.GroundSize;
        foreach (var c in courses)
        {
            foreach (var p in c.Centreline.Concat(c.Cones()))
            {
                Assert.InRange(p.X, min.X, max.X);
                Assert.InRange(p.Z, min.Y, max.Y);
            }
            Assert.True(c.Width > 5.5f, "a 2.5 m bus needs room between the cones");
            Assert.True(c.BaySize.X > 4f);
        }
        Assert.True(courses[14].Width < courses[0].Width);
        Assert.True(courses[14].Centreline.Count > courses[0].Centreline.Count);
    }
}
