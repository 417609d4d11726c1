using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;
using BusGame.Tests.Game.Flow;
using Xunit.Abstractions;

namespace BusGame.Tests.Game.Ads;

/// <summary>
/// The first ten minutes of one scripted play, as a newcomer plays them (a coin video, the garage, the modes, city
/// level 1 with pauses, a restart, home and round again), with every card closed as soon as it may be: how many
/// full-screen ads the player sees with the network uncapped and with the cap the game ships with.
/// </summary>
[Collection("Scene")]
public sealed class AdFrequencyTests(ITestOutputHelper output)
{
    private const float Minutes = 10f;

    private sealed class Session(FullScreenCap cap)
    {
        public readonly GameRun Run = new(prefs: s => Prefs.FirstLaunch.Set(s, 0));
        public readonly List<(double At, AdFormat Format)> Seen = new();
        private AdShowing? _last;
        private HeadlessHost Host => Run.Host;
        public double Clock => Run.Engine.Time.RealClock;
        public bool Over => Clock >= Minutes * 60;

        public void Start()
        {
            Host.Ads.FillRate = 1;
            Host.Ads.Cap = cap;
            // The player closes a card as soon as it may close and watches a coin video to its end.
            Host.AfterFrame += () =>
            {
                Host.RunAdEvents();
                var s = Host.Ads.Showing;
                if (s != null && s != _last) Seen.Add((Clock, s.Format));
                _last = s;
                if (s is { CanClose: true } && (s.Format == AdFormat.Interstitial || s.Finished)) Host.Ads.Close();
            };
            GameScenes.StartAt(Run.Engine, SceneIndex.Menu);
            Wait(2f);
        }

        public void Wait(float seconds)
        {
            if (!Over) Host.Run(Math.Min(seconds, (float)(Minutes * 60 - Clock) + 0.1f));
        }

        /// <summary>Click a button once the player could (it may be under a cover or a card a moment).</summary>
        public void Press(Func<Button?> find)
        {
            var ui = Run.Engine.GetSystem<UISystem>();
            if (Over) return;
            if (!Host.RunUntil(() => find() is { } b && ui.CanReach(b), 20f)) return;
            Host.Click(find()!);
        }

        public void Press(string path) => Press(() =>
        {
            try { return SceneFixture.Find(Run.Engine, path).Get<Button>(); }
            catch (InvalidOperationException) { return null; } // not in this scene (yet)
        });

        private Button? InLevel(string name) =>
            GameplayManager.instance is { Object.IsDestroyed: false } m ? (m.topUI.FindDescendant(name) ?? m.pauseMenu.FindDescendant(name))?.Get<Button>() : null;

        public void Drive(float seconds)
        {
            if (Over || !Host.RunUntil(() => GameplayManager.instance?.startEngineButton.ActiveInHierarchy == true, 30f)) return;
            Run.StartEngine();
            Run.Bus.Add<Autopilot>(a => a.Path = AutopilotDriver.PathFor(Modes.PickDrop, 0));
            Wait(seconds);
        }

        public void Pause(string then)
        {
            Press(() => InLevel("PauseButton"));
            Wait(6f);
            Press(() => InLevel(then));
            Wait(then == "ResumeButton" ? 5f : 8f);
        }
    }

    private static List<(double At, AdFormat Format)> Play(FullScreenCap cap)
    {
        var s = new Session(cap);
        using var _ = s.Run;
        s.Start();
        s.Press("MainMenu/WatchVideoButton");
        s.Wait(12f);
        while (!s.Over)
        {
            s.Press("MainMenu/PlayButton");
            s.Wait(1f);
            s.Press("SelectButton");
            s.Wait(5f);
            s.Press("CityModesButton");
            s.Wait(4.5f);
            s.Press("CareerModeButton");
            s.Wait(1f);
            s.Press("LevelsMenu/Card/Grid/Level1");
            s.Drive(20f);
            s.Pause("ResumeButton");
            s.Wait(20f);
            s.Pause("ReplayButton");
            s.Drive(30f);
            s.Pause("HomeButton");
            s.Wait(3f);
        }
        return s.Seen;
    }

    [Fact]
    public void FirstTenMinutes_TheCapLeavesACardAtMostEveryThreeMinutes_AndFewerThanUncapped()
    {
        var before = Play(FullScreenCap.None);
        var after = Play(AdCapTests.Shipped());
        string Say(List<(double At, AdFormat Format)> seen) =>
            $"{seen.Count} full-screen ads ({seen.Count(a => a.Format == AdFormat.Interstitial)} cards, {seen.Count(a => a.Format == AdFormat.Rewarded)} coin videos) at "
            + string.Join(", ", seen.Select(a => $"{(int)(a.At / 60)}:{(int)(a.At % 60):00}{(a.Format == AdFormat.Rewarded ? " video" : "")}"));
        output.WriteLine($"uncapped: {Say(before)}");
        output.WriteLine($"capped: {Say(after)}");

        var cards = after.Where(a => a.Format == AdFormat.Interstitial).Select(a => a.At).ToList();
        for (var i = 1; i < cards.Count; i++) Assert.True(cards[i] - cards[i - 1] >= 180, $"two cards {cards[i] - cards[i - 1]:0} s apart");
        Assert.InRange(cards.Count, 1, 4);
        Assert.True(before.Count(a => a.Format == AdFormat.Interstitial) >= 3 * cards.Count, "the uncapped play did not meet many more cards");
        // The video the player asked for is there either way.
        Assert.Equal(before.Count(a => a.Format == AdFormat.Rewarded), after.Count(a => a.Format == AdFormat.Rewarded));
    }
}
