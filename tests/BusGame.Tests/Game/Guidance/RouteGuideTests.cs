using System.Numerics;
using BusGame.Guidance;

namespace BusGame.Tests.Game.Guidance;

public class RouteGuideTests
{
    // Out 200 m north, a U-turn round two corners, and back south 15 m beside the way out.
    private static readonly Vector3[] Hairpin =
    {
        new(0, 0, 0), new(0, 0, -200), new(15, 0, -200), new(15, 0, 0),
    };

    [Fact]
    public void OnARouteThatRunsBackBesideItself_TheBusIsFollowedAlongTheLegItDrives()
    {
        var guide = new RouteGuide(Hairpin);
        // Two corners 15 m apart are one turn, as a satnav says "turn round".
        var uTurn = Assert.Single(guide.Turns);
        Assert.Equal(TurnSide.Right, uTurn.Side);
        Assert.InRange(uTurn.Degrees, 170f, 190f);
        // From the start, the way out driven a lane over towards the way back: still on the way out.
        guide.Update(Vector3.Zero);
        for (var z = -5f; z > -180f; z -= 5f)
        {
            guide.Update(new Vector3(9f, 0, z));
            Assert.InRange(guide.Progress, -z - 1f, -z + 1f);
            Assert.Equal(guide.Turns[0], guide.NextTurn());
        }
        // Through the U-turn and back: it is behind.
        guide.Update(new Vector3(7, 0, -200));
        guide.Update(new Vector3(15, 0, -190));
        Assert.Null(guide.NextTurn());
        guide.Update(new Vector3(14, 0, -100));
        Assert.InRange(guide.Progress, 300f, 320f);
    }

    [Fact]
    public void PutBackElsewhere_TheBusIsFoundAgainAlongTheWholeRoute()
    {
        var guide = new RouteGuide(Hairpin);
        guide.Update(new Vector3(0, 0, -20));
        // A respawn onto the way back, 15 m across: near the old place the guide would keep the way out.
        guide.Reset();
        guide.Update(new Vector3(15, 0, -30));
        Assert.InRange(guide.Progress, 375f, 390f);
        Assert.Null(guide.NextTurn());
    }

    [Theory]
    [InlineData(4f, "5 m")]
    [InlineData(97f, "95 m")]
    [InlineData(104f, "100 m")]
    [InlineData(994f, "990 m")]
    [InlineData(1249f, "1.2 km")]
    [InlineData(float.NaN, "0 m")]
    public void Distances_AreSaidAsASatnavSaysThem(float metres, string said) => Assert.Equal(said, NextTurnCue.Format(metres));
}
