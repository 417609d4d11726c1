/*
 * Measures the pixel size at which five menu labels are laid out, at interface scale 1 and at 1.5,
 * and checks the growth of each. TextSizes starts a menu of its own for each scale and returns its
 * sizes in the order of Labels, so the theory can divide the two arrays index by index.
 */
using System.Numerics;
using BusGame.Platform;
using BusGame.Tests.Game.Menu;
using Xunit.Abstractions;

namespace BusGame.Tests.Game.Layout;

/// <summary>The interface scale on the real menu: its text is set larger on the screen, as far as each box has room.</summary>
[Collection("Scene")]
public sealed class InterfaceScaleTests
{
    private readonly ITestOutputHelper _out;

    public InterfaceScaleTests(ITestOutputHelper output) => _out = output;

    private static readonly string[] Labels = { "MainMenu/PlayButton", "MainMenu/SettingsButton", "MainMenu/ExitButton", "MainMenu/Links/RateUsButton", "PlayerInfo/Name" };

    /// <summary>Screen pixels of each label's text on the main menu at the scale given.</summary>
    private static float[] TextSizes(int w, int h, float scale)
    {
        using var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.PlayerName.Set(s, "Marta");
            Prefs.InterfaceScale.Set(s, scale);
        });
        // The window is resized on a running menu, so frames must pass before the boxes are read.
        run.Host.Input.SetScreenSize(new Vector2(w, h));
        run.Run(0.5f);
        return Labels.Select(path =>
        {
            var o = run.Find(path);
            // A path may name the label itself or a control whose text sits in a descendant called
            // Label.
            var label = o.Get<TextLabel>() ?? o.FindDescendant("Label")!.Get<TextLabel>()!;
            var box = UILayout.ScreenRect(label.Object);
            var grow = UILayout.TextGrowth(UILayout.RootCanvas(label.Object)!, new Vector2(w, h));
            return label.Layout(box.Width, box.Height, UILayout.ScreenScale(label.Object).Y, FontMetrics.Default, grow).Size;
        }).ToArray();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void LargestScale_SetsTheMenuTextClearlyLarger(int w, int h)
    {
        var plain = TextSizes(w, h, 1f);
        var large = TextSizes(w, h, 1.5f);
        for (var i = 0; i < Labels.Length; i++)
        {
            var ratio = large[i] / plain[i];
            _out.WriteLine($"{Labels[i]}: {plain[i]:0.0} px -> {large[i]:0.0} px ({ratio:0.00}x)");
            // A text of 20 px must come out between 23 and 30.2 px: the lower bound allows for
            // boxes that stop the growth early, the upper one for a little rounding above 1.5.
            Assert.True(ratio >= 1.15f && ratio <= 1.51f, $"{Labels[i]} is set {ratio:0.00}x as large at {w}x{h}");
        }
    }
}
