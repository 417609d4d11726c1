/*
 * Shows that a recorded run, played on a fresh headless game, ends with exactly the same bus
 * position and saved values, and that a file which does not fit the game is refused before a frame
 * plays. A test takes its recording from RecordWin or drives a run itself, and ends it with
 * ReplayRecorder.End. Play then steps a new host through the file, mostly after a round trip
 * through ToBytes and Parse. StateOf reads the end state on both sides, so it has to be called
 * before the game is torn down.
 */
using System.Numerics;
using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Design.Offroad;
using BusGame.Platform;
using BusGame.Tests.Game.Ads;
using BusGame.Tests.Game.Driving;
using BusGame.Tests.Game.Fixtures;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Offroad;
using Xunit.Abstractions;

namespace BusGame.Tests.Game.Replay;

/// <summary>
/// A level won by the autopilot (through the player's own inputs, the start button clicked with the pointer) is
/// recorded by the real game, written to bytes and read back, and played on a fresh game: it ends in the same place.
/// </summary>
[Collection("Scene")]
public sealed class ReplayRunTests(ITestOutputHelper output)
{
    /// <summary>What a finished run leaves: where the bus stands and everything the saved game holds.</summary>
    private sealed record EndState(Vector3 BusPosition, Quaternion BusRotation, IReadOnlyDictionary<string, PrefValue> Store);

    /// <summary>
    /// The bus comes from ReplayHook, which takes no engine, so e must be the game now running. The
    /// cast needs a game whose store is a MemoryPreferenceStore.
    /// </summary>
    private static EndState StateOf(Engine e) =>
        new(ReplayHook.Bus()!.Transform.Position, ReplayHook.Bus()!.Transform.Rotation, ((MemoryPreferenceStore)e.Prefs).Snapshot);

    /// <summary>
    /// A key that was never written counts as 0, so a first win can be compared with a saved game
    /// that lacks the key.
    /// </summary>
    private static int Int(IReadOnlyDictionary<string, PrefValue> store, string key) => store.TryGetValue(key, out var v) ? v.Int : 0;

    public static TheoryData<int, int> Levels => new()
    {
        { Modes.PickDrop, 0 },
        { Modes.Highway, 0 },
        { Modes.Offroad, 1 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void RecordedWin_ReplaysToTheSameEnd(int mode, int level)
    {
        var (file, recorded) = RecordWin(mode, level);
        Assert.Equal(ReplayOutcome.Won, file.Outcome);
        Assert.True(file.OutcomeSeconds > 10f);
        // Without a real drive, equal end positions would prove little.
        Assert.True(Vector3.Distance(file.Poses[0].Position, recorded.BusPosition) > 50f, "the bus hardly moved");
        // The win wrote coins and the level's progress keys: the same saved game after the replay is no accident.
        Assert.True(Int(recorded.Store, Prefs.Coins.Key) > Int(file.Prefs, Prefs.Coins.Key), "the win earned no coins");
        if (mode != Modes.Offroad) Assert.Equal(1, Int(recorded.Store, Prefs.LevelFinished(mode, level)!.Value.Key));
        // RecordWin sets the unlock value to the level itself, so only the win can raise it:
        // off-road level 1 starts at 1 and must end at 2 or more.
        Assert.True(Int(recorded.Store, Prefs.UnlockKey(mode)!.Value.Key) > level, "the next level was not unlocked");
        var bytes = file.ToBytes();
        // Bytes per second, times 60, over 1024: 10240 bytes for 120 s is 5.0 KB a minute.
        output.WriteLine($"{file.Frames.Count} frames, {file.Seconds:0} s, {bytes.Length} bytes: {bytes.Length / file.Seconds * 60 / 1024:0.0} KB a minute");

        var read = ReplayFile.Parse(bytes, out var refusal);
        Assert.Null(refusal);
        var (player, replayed, log) = Play(read!, ReplayHook.GameVersion);
        Assert.Null(player.Refusal);
        // Each recorded frame was played; a replay that stopped early would show a lower number.
        Assert.Equal(file.Frames.Count, player.Frame);
        Assert.Equal(recorded.BusPosition, replayed!.BusPosition);
        Assert.Equal(recorded.BusRotation, replayed.BusRotation);
        // A dictionary promises no order, so both sides are sorted by key; a missing or extra key
        // fails as well as a changed value.
        Assert.Equal(recorded.Store.OrderBy(p => p.Key), replayed.Store.OrderBy(p => p.Key));
        Assert.DoesNotContain(log.Lines, l => l.Contains("refused"));
    }

    /// <summary>A minute of a person's driving: only keys (W, A, S, D) reach the game, and they alone bring the bus to the same place.</summary>
    [Fact]
    public void KeyboardDrive_ReplaysToTheSamePlace_FromAFewKilobytes()
    {
        ReplayFile file;
        EndState recorded;
        using (var run = GameRun.Driving(Modes.PickDrop, 0))
        {
            // At this step the 60 s drive below is 1800 frames.
            run.Host.FrameTime = 1f / 30f;
            run.StartEngine();
            var driver = new KeyboardDriver(run.Host, run.Bus, AutopilotDriver.PathFor(Modes.PickDrop, 0));
            // The driver looks at the bus once a frame is done, so the keys it picks act from the
            // next frame on.
            run.Host.AfterFrame += driver.Tick;
            run.Host.Run(60f);
            run.Host.AfterFrame -= driver.Tick;
            file = run.Engine.GetSystem<ReplayRecorder>().End()!;
            // No frame runs between End and this line, so the state belongs to the last recorded
            // frame.
            recorded = StateOf(run.Engine);
        }
        var bytes = file.ToBytes();
        output.WriteLine($"keyboard: {file.Frames.Count} frames, {file.Seconds:0} s, {bytes.Length} bytes: {bytes.Length / file.Seconds * 60 / 1024:0.0} KB a minute");
        Assert.True(Vector3.Distance(file.Poses[0].Position, recorded.BusPosition) > 50f, "the bus hardly moved");
        var (player, replayed, _) = Play(ReplayFile.Parse(bytes, out _)!, ReplayHook.GameVersion);
        Assert.Null(player.Refusal);
        Assert.Equal(recorded.BusPosition, replayed!.BusPosition);
        Assert.Equal(recorded.Store.OrderBy(p => p.Key), replayed.Store.OrderBy(p => p.Key));
    }

    /// <summary>
    /// Mid-level the player watches the +500 video to its end and closes it, or skips it with Escape, while the
    /// autopilot drives: played on a game whose own ad network differs (longer videos, or no ad to show at all), the
    /// run ends the same.
    /// </summary>
    [Theory]
    [InlineData(true, 1.0, 15f)]
    [InlineData(false, 0.0, 10f)]
    public void RunWithAVideo_ReplaysToTheSameEnd(bool watched, double viewerFill, float viewerVideoSeconds)
    {
        ReplayFile file;
        EndState recorded;
        using (var run = AdInLevelTests.CityLevelWithAds())
        {
            var host = run.Host;
            run.Bus.Add<Autopilot>(a => a.Path = AutopilotDriver.PathFor(Modes.PickDrop, 0));
            host.Run(4f);
            Assert.True(host.Click(AdInLevelTests.VideoButton(run)), "+500 did not take the click");
            // The ad's events have to be delivered before Showing is looked at.
            host.RunAdEvents();
            Assert.Equal(AdFormat.Rewarded, host.Ads.Showing?.Format);
            if (watched)
            {
                // Half a second past the video's length, so the reward is due before the ad is
                // closed.
                host.Run(host.Ads.RewardedSeconds + 0.5f);
                host.RunAdEvents();
                AdBeforeLevelTests.CloseAd(run);
            }
            else
            {
                // Escape comes 3 s in, and the checks below expect no Reward event for it.
                host.Run(3f);
                host.Tap(Key.Escape);
                host.RunAdEvents();
            }
            Assert.Null(host.Ads.Showing);
            host.Run(6f);
            host.RunAdEvents();
            file = run.Engine.GetSystem<ReplayRecorder>().End()!;
            recorded = StateOf(run.Engine);
        }
        var earned = Int(recorded.Store, Prefs.Coins.Key) - Int(file.Prefs, Prefs.Coins.Key);
        // The drive itself may earn up to 495 coins, less than one reward, so the two ranges
        // cannot overlap: with 120 coins from driving, a watched run gives 620 and a skipped one
        // 120.
        Assert.InRange(earned, watched ? 500 : 0, watched ? 995 : 495);
        // The kinds are compared in the order they first appear, so a watched run must have its
        // reward filed after the close.
        Assert.Equal(new[] { ReplayAdKind.Shown, ReplayAdKind.Closed }.Concat(watched ? new[] { ReplayAdKind.Reward } : []),
            file.AdEvents.Select(e => e.Kind).Distinct());
        Assert.True(Vector3.Distance(file.Poses[0].Position, recorded.BusPosition) > 20f, "the bus hardly moved");

        // The viewer's network is set against the recording: a 15 s video for the watched run, no
        // ad to show for the skipped one. The end state, coins included, must still match.
        var (player, replayed, _) = Play(ReplayFile.Parse(file.ToBytes(), out _)!, ReplayHook.GameVersion, viewerAds: ads =>
        {
            ads.FillRate = viewerFill;
            ads.RewardedSeconds = viewerVideoSeconds;
        });
        Assert.Null(player.Refusal);
        Assert.Equal(recorded.BusPosition, replayed!.BusPosition);
        Assert.Equal(recorded.BusRotation, replayed.BusRotation);
        Assert.Equal(recorded.Store.OrderBy(p => p.Key), replayed.Store.OrderBy(p => p.Key));
    }

    [Fact]
    public void Replay_OfAnotherVersionOrAChangedLevel_IsRefusedBeforeAFramePlays()
    {
        // Three seconds of driving are enough, as a refused file needs no win.
        var (file, _) = RecordWin(Modes.PickDrop, 0, driveSeconds: 3f);

        var (other, _, otherLog) = Play(file, "0.0.1-other");
        Assert.Contains("version", other.Refusal);
        Assert.Equal(0, other.Frame);
        Assert.Single(otherLog.Lines, l => l.Contains("refused"));

        // The version is right this time, so the added object is the only thing left to refuse.
        var (changed, _, changedLog) = Play(file, ReplayHook.GameVersion, scene => scene.Create("Cone added since").Transform.Position = new Vector3(3, 0, 7));
        Assert.Contains("changed", changed.Refusal);
        Assert.Equal(0, changed.Frame);
        Assert.Single(changedLog.Lines, l => l.Contains("refused"));
    }

    [Theory]
    [InlineData("build", "another build")]
    [InlineData("arithmetic", "rounds as")]
    [InlineData("old", "did not note its build")]
    public void Replay_OfAnotherBuildOrAnotherWayOfRounding_IsRefusedSayingWhy(string what, string says)
    {
        // Each case alters one field of a file that otherwise matches this game, so the reason
        // given must come from that field.
        var (file, _) = RecordWin(Modes.PickDrop, 0, driveSeconds: 2f);
        Assert.Equal((GameBuild.Source, GameBuild.Kind, GameBuild.Arithmetic), (file.Build, file.Runtime, file.Arithmetic));
        var read = ReplayFile.Parse(file.ToBytes(), out _)!;
        Assert.Equal((file.Build, file.Runtime, file.Arithmetic), (read.Build, read.Runtime, read.Arithmetic));
        switch (what)
        {
            case "build": read.Build = "0123456789ab"; break;
            // Picks a value unlike this machine's own, whichever kind it has, so that the case
            // also holds on other processors.
            case "arithmetic": read.Arithmetic = GameBuild.Arithmetic.StartsWith("fma", StringComparison.Ordinal) ? "plain linux" : "fma linux"; break;
            default: read.Build = ""; break;
        }

        var (player, _, log) = Play(read, ReplayHook.GameVersion);
        Assert.Contains(says, player.Refusal);
        Assert.Equal(0, player.Frame);
        // The refusal is logged once, not again at each frame.
        Assert.Single(log.Lines, l => l.Contains("refused") && l.Contains(says));
    }

    [Fact]
    public void Fingerprint_TakesTheDesign_NotTheLastBitOfAComputedPlace()
    {
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        var scene = run.Engine.Scenes.Current;
        var before = SceneFingerprint.Of(scene);
        // A place a last bit off is what another processor's rounding gives the same design.
        SceneObject? shelter = null;
        // Once a match is set, ??= no longer evaluates its right side, so the first fitting
        // shelter in visiting order is kept.
        scene.Visit(o => shelter ??= o.Name == "Shelter" && o.Transform.LocalPosition != Vector3.Zero ? o : null);
        Assert.NotNull(shelter);
        var p = shelter.Transform.LocalPosition;
        // Each coordinate moves by one float step, up for X and down for Z; at 10 that is about
        // 0.000001.
        shelter.Transform.LocalPosition = new Vector3(MathF.BitIncrement(p.X), p.Y, MathF.BitDecrement(p.Z));
        Assert.Equal(before, SceneFingerprint.Of(scene));
        // The nudge stays in place and was just shown not to count, so the difference below comes
        // from the switched active state alone.
        shelter.SetActive(!shelter.ActiveSelf);
        Assert.NotEqual(before, SceneFingerprint.Of(scene));
    }

    [Fact]
    public void DamagedOrForeignFile_IsRefusedWithOneReason()
    {
        var (file, _) = RecordWin(Modes.PickDrop, 0, driveSeconds: 1f);
        var bytes = file.ToBytes();
        var damaged = (byte[])bytes.Clone();
        // One flipped bit leaves the length as it was, so the damage shows only in the content.
        damaged[damaged.Length / 2] ^= 0x40;
        Assert.Null(ReplayFile.Parse(damaged, out var why));
        Assert.Contains("checksum", why);
        Assert.Null(ReplayFile.Parse("{\"format\":\"busgame-prefs\"}"u8.ToArray(), out why));
        Assert.Contains("not a replay", why);
        // With the last 20 bytes gone any reason will do, as long as Parse returns null and gives
        // one.
        Assert.Null(ReplayFile.Parse(bytes[..^20], out why));
        Assert.NotNull(why);
    }

    /// <summary>Play the level as a player would, the autopilot at the wheel (or only a few seconds of driving), and stop the recording.</summary>
    private static (ReplayFile File, EndState End) RecordWin(int mode, int level, float? driveSeconds = null)
    {
        if (mode == Modes.Offroad)
        {
            // The return value is built before the using disposes the game, so End and StateOf
            // still see it running.
            using var r = OffroadRun.Start(mode, level, prefs: s => Prefs.UnlockLevelOffroad.Set(s, level));
            r.StartEngine();
            r.Bus.Add<Autopilot>(a => a.Path = OffroadLevelBuilder.AutopilotPath(level));
            // Ends at the complete panel or at the time limit; whether the level was won is left
            // to the caller, who looks at Outcome.
            r.Host.RunUntil(() => r.Manager.completePanel.ActiveSelf, driveSeconds ?? 600f);
            // Recording goes on for a second past the panel, so the replay has to get through
            // those frames too.
            r.Host.Run(1f);
            return (r.Engine.GetSystem<ReplayRecorder>().End()!, StateOf(r.Engine));
        }
        // A mode without an unlock key has nothing set.
        using var run = GameRun.Driving(mode, level, prefs: s => Prefs.UnlockKey(mode)?.Set(s, level));
        if (mode == Modes.Highway) run.Host.FrameTime = 1f / 30f;
        run.StartEngine();
        // A short drive ends wherever the bus is after that time, with no win asked for.
        if (driveSeconds is { } seconds)
        {
            run.Bus.Add<Autopilot>(a => a.Path = AutopilotDriver.PathFor(mode, level));
            run.Host.Run(seconds);
        }
        else
        {
            run.Drive(AutopilotDriver.PathFor(mode, level), 400f);
            // A drive that runs into the 400 s limit fails here with the bus's place, not later as
            // a puzzling replay difference.
            Assert.True(run.Manager.winMenu.ActiveSelf, $"mode {mode} level {level} not won: the bus is at {run.Bus.Transform.Position}");
            run.Host.Run(1f);
        }
        return (run.Engine.GetSystem<ReplayRecorder>().End()!, StateOf(run.Engine));
    }

    /// <summary>
    /// A fresh game with the run's saved game; the run played to its last frame (or refused). With viewer ads: the ad
    /// objects a run past the splash has, on a network set up as given that delivers its events at every frame.
    /// </summary>
    private static (ReplayPlayer Player, EndState? End, MemoryLog Log) Play(ReplayFile file, string version, Action<Scene>? change = null, Action<LocalAdNetwork>? viewerAds = null)
    {
        // The store starts from the values saved in the file, while the seed is a constant and not
        // read from it.
        var host = new HeadlessHost(new MemoryPreferenceStore(file.Prefs), seed: 1);
        var withAds = viewerAds != null;
        // The network is set up before any scene starts, so no ad is requested under the default
        // settings.
        viewerAds?.Invoke(host.Ads);
        try
        {
            GameScenes.Register(host.Engine);
            if (change != null)
            {
                // Needs the scenes registered above; Single throws if the file's scene index is
                // not among them.
                var def = host.Engine.Scenes.Definitions.Single(d => d.BuildIndex == file.SceneIndex);
                // The same index is registered again with a build that runs the old one first and
                // then the change. def still holds the old definition, so it does not call itself.
                host.Engine.Scenes.Register(def.BuildIndex, def.Name, s => { def.Build(s); change(s); });
            }
            var player = new ReplayPlayer(file, version);
            // The player is added before the scene starts, so it is there from the first frame.
            host.Engine.AddSystem(player);
            if (withAds) GameScenes.StartAt(host.Engine, file.SceneIndex);
            else host.Start(file.SceneIndex);
            var frames = 0;
            // The ten spare frames let a replay finish, while the cap stops one that never does: a
            // file of 900 frames gets at most 910 steps.
            while (!player.Finished && frames++ < file.Frames.Count + 10)
            {
                host.Step();
                if (withAds) host.RunAdEvents();
            }
            // A refused replay has no end state, so End is null and callers look at Refusal first.
            return (player, player.Refusal == null ? StateOf(host.Engine) : null, host.Log);
        }
        finally
        {
            // Runs after a failure too, so a broken replay does not leave its scene to the next
            // test.
            SceneFixture.End(host.Engine);
        }
    }
}
