using System.Collections;
using System.Reflection;
using BusGame.Platform;

namespace BusGame.Tests.Game.Menu;

/// <summary>The real menu scene supplies every object, list and entry the menu's scripts reach for.</summary>
[Collection("Scene")]
public class MenuSceneDesignTests
{
    /// <summary>Public fields of a script that hold scene objects, components, clips or lists of them, and are empty.</summary>
    private static IEnumerable<string> Unfilled(object script)
    {
        foreach (var f in script.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            var value = f.GetValue(script);
            if (value == null) yield return f.Name;
            else if (value is IEnumerable items)
            {
                var n = 0;
                foreach (var item in items)
                {
                    if (item == null) yield return $"{f.Name}[{n}]";
                    n++;
                }
                if (n == 0) yield return $"{f.Name} (empty)";
            }
        }
    }

    [Fact]
    public void MenuScene_FillsEveryFieldAndListItsScriptsIndex()
    {
        using var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        Assert.Equal(0, run.Engine.ErrorCount);
        var m = run.M;
        var levels = LevelManager.instance;
        var sound = UISoundController.instance;
        Assert.NotNull(levels);
        Assert.NotNull(sound);
        Assert.Empty(Unfilled(m));
        Assert.Empty(Unfilled(levels!));
        Assert.Empty(Unfilled(sound!));

        // The garage steps through every bus and fills a bar per measure; the level panel opens buttons by level.
        Assert.Equal(Prefs.BusCount, m.Busses.Length);
        Assert.Equal(Prefs.BusCount, UIManager.SpecFills.Length);
        Assert.All(UIManager.SpecFills, row => Assert.Equal(m.specs.Length, row.Length));
        Assert.Equal(Prefs.LevelCount, levels!.allLevels.Length);
        Assert.All(levels.allLevels, b =>
        {
            Assert.True(b.ChildCount >= 2, $"{b.Path} has no open and lock faces");
            Assert.NotNull(b.Get<Button>());
        });
        Assert.NotNull(sound!.click.Clip);
        Assert.NotNull(sound.BGMusic.Clip);
        // Each stored character number shows its own picture.
        Assert.Equal(m.characters.Count, m.characters.Distinct().Count());
    }
}
