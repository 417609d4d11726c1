/*
 * Checks the path a graphics choice takes from storage to the screen. The first test resolves one
 * stored choice together with parsed switches into a WindowPlan, without opening a window. The
 * second sends successive choices through one WindowSettingsApplier and reads back the shared
 * GraphicsOptions, so its steps depend on their order. The last starts the real game on a virtual
 * display and measures its screenshot, then reads the preferences file to see that a switch was
 * not saved over the stored size.
 */
using System.Buffers.Binary;
using BusGame.Desktop;
using Xunit.Abstractions;

namespace BusGame.Tests.Desktop;

/// <summary>The stored graphics choices reach the window, and a command-line switch wins over them for its run.</summary>
public sealed class GraphicsSettingsTests
{
    private readonly ITestOutputHelper _out;

    public GraphicsSettingsTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Quality 2 and a cap of 30 are what the theory expects back unchanged in each row, whatever
    /// the switches say.
    /// </summary>
    private static readonly GraphicsChoice Stored = new(Fullscreen: true, Width: 800, Height: 600, Shadows: true, Quality: 2, FrameCap: 30);

    [Theory]
    [InlineData("", true, 800, 600, true)]
    [InlineData("--windowed", false, 800, 600, true)]
    [InlineData("--fullscreen --no-shadows", true, 800, 600, false)]
    [InlineData("--width 1024 --height 768", true, 1024, 768, true)]
    [InlineData("--width=1600", true, 1600, 600, true)]
    public void Switches_WinOverTheStoredChoice_ForTheirRun(string args, bool fullscreen, int w, int h, bool shadows)
    {
        // RemoveEmptyEntries turns the empty string into no arguments at all; a plain split would
        // hand the parser one empty argument.
        var switches = DesktopOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Common;
        var plan = WindowPlan.Resolve(Stored, switches);
        Assert.Equal((fullscreen, w, h, shadows), (plan.Fullscreen, plan.Width, plan.Height, plan.Shadows));
        // No switch touches quality or the frame cap.
        Assert.Equal((2, 30), (plan.Quality, plan.FrameCap));
        // Quality 2 resolves to a fixed scale of 0.75; the applier test below covers 1 as 0.5 and
        // 3 as 1.
        Assert.Equal(0.75f, plan.FixedRenderScale);
        // The settings say which choice waits for the next run.
        var overruled = WindowPlan.Overruled(switches);
        // Overruled sees only the switches, not the stored choice, so --fullscreen counts as
        // overruling even though the stored choice is already fullscreen.
        Assert.Equal(args.Contains("--windowed") || args.Contains("--fullscreen"), overruled.ContainsKey(Prefs.Fullscreen.Key));
        Assert.Equal(args.Contains("--width"), overruled.ContainsKey(Prefs.WindowWidth.Key));
    }

    [Fact]
    public void Applier_FixedQualityHoldsTheViewsScale_AndAutoGivesItBackToTheGovernor_AndShadowsFollowTheChoice()
    {
        var graphics = new BusGame.Desktop.Rendering.GraphicsOptions();
        // AutoScale supplies the scale used under automatic quality. The 0.8 differs from the
        // fixed scales 0.5, 0.75 and 1, so finding it in RenderScale shows where the value came
        // from.
        var applier = new WindowSettingsApplier(DesktopOptions.Parse(Array.Empty<string>()).Common, graphics, new BusGame.Platform.MemoryLog()) { AutoScale = () => 0.8f };
        var plain = new GraphicsChoice(false, 1280, 720, true, GraphicsChoice.AutoQuality, GraphicsChoice.VSync);
        applier.Apply(plain);
        Assert.True(applier.Governed);
        applier.Apply(plain with { Quality = 1, Shadows = false });
        Assert.Equal((0.5f, false, false), (graphics.RenderScale, graphics.Shadows, applier.Governed));
        // Built from plain again, not from the previous choice, so Shadows is true once more and
        // the applier has to switch shadows back on.
        applier.Apply(plain with { Quality = 3 });
        Assert.Equal((1f, true), (graphics.RenderScale, graphics.Shadows));
        // Going back to automatic must replace the fixed scale of 1 with AutoScale's 0.8 at once,
        // not leave the last fixed value standing.
        applier.Apply(plain);
        Assert.Equal(0.8f, graphics.RenderScale);
        Assert.True(applier.Governed);
        // VSync still plans a frame time of a sixtieth of a second, while NoCap below plans 0,
        // meaning no time to wait for.
        Assert.Equal(1.0 / 60.0, applier.Plan.FrameSeconds);
        applier.Apply(plain with { FrameCap = GraphicsChoice.NoCap });
        Assert.Equal(0, applier.Plan.FrameSeconds);
    }

    [Fact]
    public void Window_OpensAtTheStoredSize_UnlessTheSwitchesSayOtherwise_AndTheStoreKeepsTheChoice()
    {
        var xvfb = WindowSmokeTests.Which("xvfb-run");
        if (xvfb == null || !OperatingSystem.IsLinux())
        {
            // Returning early counts as a pass in xUnit, so this line is the only sign that no
            // window was opened.
            _out.WriteLine("Skipped: xvfb-run is not installed, so no display can be had.");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("busgame-graphics-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            Directory.CreateDirectory(data);
            var prefs = Path.Combine(data, "prefs.json");
            // Written before the first start, because the game reads its stored size from this
            // data folder.
            File.WriteAllText(prefs, """{"format":"busgame-prefs","version":1,"int":{"FirstLaunch":0,"WindowWidth":800,"WindowHeight":600,"Shadows":0,"FrameCap":-1}}""");
            Assert.Equal((800, 600), Shot(xvfb, dir.FullName, "stored.png", data));
            // Uses the same data folder as the first run, so the file read next has been through a
            // run with a different window size and must still say 800 by 600.
            Assert.Equal((1024, 768), Shot(xvfb, dir.FullName, "switch.png", data, "--width", "1024", "--height", "768"));
            var saved = File.ReadAllText(prefs);
            // The pattern allows white space after the colon, so the game may write the file back
            // in another layout.
            Assert.Matches("\"WindowWidth\":\\s*800", saved);
            Assert.Matches("\"WindowHeight\":\\s*600", saved);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>A menu picture with these switches; the picture's size in pixels.</summary>
    private (int W, int H) Shot(string xvfb, string dir, string name, string data, params string[] extra)
    {
        var png = Path.Combine(dir, name);
        var (code, _) = WindowSmokeTests.RunGame(xvfb, "1920x1080", _out,
            new[] { "--scene", "1", "--screenshot", png, "--frames", "5", "--data-dir", data }.Concat(extra).ToArray());
        Assert.Equal(0, code);
        // The PNG header holds the width and height, big-endian, right after the signature and the IHDR tag.
        var bytes = File.ReadAllBytes(png);
        // Eight signature bytes, a four-byte chunk length and the four-byte tag make 16, where the
        // width starts; the height follows four bytes later at 20.
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}
