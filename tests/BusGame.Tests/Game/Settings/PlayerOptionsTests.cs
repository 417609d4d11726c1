using BusGame.Platform;
using BusGame.Tests.Game.Menu;
using BusGame.Tests.Platform;

namespace BusGame.Tests.Game.Settings;

/// <summary>The graphics and accessibility choices as the real menu reads them from the real file store.</summary>
[Collection("Scene")]
public sealed class PlayerOptionsTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [Fact]
    public void UnusableStoredChoices_ReadAsTheirDefaults_WithOneLogLineEach_HoweverOftenRead()
    {
        File.WriteAllText(_tmp.StorePath, """
            {"format":"busgame-prefs","version":1,
             "int":{"FirstLaunch":0,"Quality":9,"FrameCap":45,"WindowWidth":800,"WindowHeight":1080,"Captions":1,"ReducedMotion":7},
             "float":{"InterfaceScale":3.5}}
            """);
        using var run = MenuRun.StartMenu(store: DataFolder.OpenStore(_tmp.Path, new MemoryLog()));
        run.Run(1f);
        var options = run.Engine.GetSystem<PlayerOptions>();
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(new GraphicsChoice(false, 1280, 720, true, GraphicsChoice.AutoQuality, GraphicsChoice.VSync), options.Graphics);
            Assert.Equal(new AccessChoice(1f, false, true, false, false), options.Access);
        }
        foreach (var key in new[] { "Quality 9", "FrameCap 45", "WindowWidth 800x1080", "ReducedMotion 7", "InterfaceScale 3.5" })
            Assert.Single(run.Host.Log.Lines, l => l.Contains("saved " + key, StringComparison.Ordinal));
        // The menu read the scale for every frame, and laid out at the plain one.
        Assert.Equal(1f, UILayout.RootCanvas(run.M.mainMenu)!.InterfaceScale);
        // The stored values stay as they were: a newer game may know them.
        Assert.Equal(9, run.Store.GetInt(Prefs.Quality.Key));
    }

    [Fact]
    public void Set_RefusesAValueTheGameDoesNotOffer_AndKeepsTheLastGoodOne()
    {
        using var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        var options = run.Engine.GetSystem<PlayerOptions>();
        Assert.True(options.Set(Prefs.InterfaceScale, 1.25f));
        Assert.False(options.Set(Prefs.InterfaceScale, float.NaN));
        Assert.False(options.Set(Prefs.InterfaceScale, 2f));
        Assert.False(options.Set(Prefs.FrameCap, 75));
        Assert.Equal(1.25f, options.Access.InterfaceScale);
        Assert.Equal(GraphicsChoice.VSync, options.Graphics.FrameCap);
        // Round the offered values and back to the first.
        var seen = Enumerable.Range(0, Prefs.FrameCap.Allowed.Length).Select(_ => options.Next(Prefs.FrameCap)).ToList();
        Assert.Equal(Prefs.FrameCap.Allowed.Skip(1).Append(Prefs.FrameCap.Allowed[0]), seen);
    }

    [Fact]
    public void AWatchedRunsCopyOfTheSavedGame_IsSeenWithThePlayersOwnChoices()
    {
        // The window hands the player's store over the engine's (a replay's copy of the recorded one).
        using var run = MenuRun.StartMenu(s => Prefs.Captions.Set(s, 0));
        var players = new MemoryPreferenceStore();
        Prefs.Captions.Set(players, 1);
        var options = run.Engine.GetSystem<PlayerOptions>();
        options.Store = players;
        Assert.True(options.Access.Captions);
        options.Toggle(Prefs.ReducedMotion);
        Assert.Equal(1, players.GetInt(Prefs.ReducedMotion.Key));
        Assert.False(run.Store.HasKey(Prefs.ReducedMotion.Key));
    }
}
