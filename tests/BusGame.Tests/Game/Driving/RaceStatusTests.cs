/*
 * Starts race levels and checks what the status line, the off-screen chip and the rival's marker
 * tell the player, and that a result card clears other text away. The race test moves the rival by
 * hand, behind the bus and then ahead, and steps the host so the panel can catch up before it is
 * read. The wording of the line is checked separately by calling RaceStatus.Line with plain
 * distances.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Driving;

[Collection("Scene")]
public class RaceStatusTests
{
    [Fact]
    public void DuringARace_ThePlayerSeesThePlace_TheDistanceToGo_AndWhereTheRivalIs()
    {
        using var run = GameRun.Driving(Modes.Race, 0);
        run.StartEngine();
        run.Host.Run(6f);
        var status = run.Engine.Scenes.Current.Roots.Select(r => r.GetInChildren<RaceStatusPanel>()).First(p => p != null)!;
        // Single also asserts that exactly one opponent is active; none or two would throw here.
        var rival = run.Manager.multiplayerOpponents.Single(o => o.ActiveInHierarchy);
        Assert.NotNull(rival.FindDescendant(RaceStatus.MarkerName));
        Assert.True(status.line.Object.ActiveInHierarchy);
        Assert.Contains("to the finish", status.line.Text);
        Assert.InRange(status.PlayerToGo, 1500f, RaceSetup.RaceLength + 30f);

        // The rival dropped far behind: off screen, the chip says so.
        var bus = run.Bus.Transform;
        // Placed relative to the bus's own forward direction, so the test does not depend on which
        // way the road runs.
        rival.Transform.Position = bus.Position - bus.Forward * 60f;
        run.Host.Step(2);
        Assert.True(status.RivalOutOfSight);
        Assert.True(status.chip.ActiveSelf);
        Assert.Contains("behind", status.chipText.Text);
        Assert.StartsWith("1st", status.line.Text);

        // Well ahead, in front of the camera: the marker over its roof is what shows.
        rival.Transform.Position = bus.Position + bus.Forward * 60f;
        run.Host.Step(2);
        Assert.False(status.RivalOutOfSight);
        Assert.False(status.chip.ActiveSelf);
        Assert.StartsWith("2nd", status.line.Text);
    }

    [Theory, InlineData(true), InlineData(false)]
    public void AResultCard_ShowsWithoutTheStoryTextOrARemarkOverIt(bool won)
    {
        using var run = GameRun.Driving(Modes.Race, 0);
        run.StartEngine();
        var story = run.Manager.storyText.Object.Parent!;
        var remark = run.Manager.randomText.Object.Parent!;
        // Both panels are forced on first, so they can end up inactive only if showing the result
        // card switches them off.
        story.SetActive(true);
        remark.SetActive(true);
        (won ? run.Manager.winMenu : run.Manager.failMenu).SetActive(true);
        run.Host.Step();
        Assert.False(story.ActiveSelf);
        Assert.False(remark.ActiveSelf);
    }

    /// <summary>
    /// Both numbers are metres left to the finish, so the smaller one leads. With 1400 and 1520 the
    /// player is first by 120 m; with 300 and 260 the rival leads by 40 m. The first case also
    /// shows the change to kilometres for longer distances.
    /// </summary>
    [Theory]
    [InlineData(1400f, 1520f, "1st  ·  1.4 km to the finish  ·  rival 120 m behind")]
    [InlineData(300f, 260f, "2nd  ·  300 m to the finish  ·  rival 40 m ahead")]
    public void TheRaceLine_ReadsAsARacerSaysIt(float player, float rival, string line) =>
        Assert.Equal(line, RaceStatus.Line(player, rival));
}
