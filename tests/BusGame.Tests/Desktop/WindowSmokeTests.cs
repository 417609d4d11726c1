/*
 * Starts the built desktop program as a child process and judges it by its exit code and captured
 * text. Run does the process start, and RunGame wraps it in xvfb-run with retries. The start-check
 * tests use Run, Which and Program too, so a change to these reaches them. The screenshot test
 * decodes the PNG itself, through DistinctColours and Paeth, to tell a drawn picture from a blank
 * one.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace BusGame.Tests.Desktop;

/// <summary>Runs the built desktop program as a player would: under Xvfb for a picture, and with no display at all.</summary>
public sealed class WindowSmokeTests
{
    private readonly ITestOutputHelper _out;

    public WindowSmokeTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// A dll, so callers hand it to dotnet as an argument; it must lie beside the test assembly.
    /// </summary>
    internal static string Program => Path.Combine(AppContext.BaseDirectory, "BusGame.Desktop.dll");

    /// <summary>
    /// Gives the first match along PATH, by exact file name with no extension added, or null, which
    /// callers take as a reason to skip.
    /// </summary>
    internal static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    internal static (int Code, string Output) Run(string file, IEnumerable<string> args, Action<ProcessStartInfo>? env = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are drained while the program runs: if one filled up unread, the program
        // would block and the wait below would end in a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The whole tree, because the X server and the game run as children of xvfb-run and
            // could live on after it.
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The built game under Xvfb on a screen of <paramref name="screen"/> (e.g. "1280x720") with these switches.</summary>
    internal static (int Code, string Output) RunGame(string xvfb, string screen, ITestOutputHelper log, params string[] gameArgs)
    {
        // xvfb-run's search for a free display races with other X servers starting at the same moment (a
        // busy machine, another window test): a display that cannot be opened is tried again, a failing game is not.
        var (code, output) = (0, "");
        for (var attempt = 0; attempt < 4; attempt++)
        {
            (code, output) = Run(xvfb, new[]
            {
                "-a", "-n", (90 + Random.Shared.Next(400)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-s", $"-screen 0 {screen}x24 -noreset", "dotnet", Program,
            }.Concat(gameArgs));
            log.WriteLine(output);
            // A failure is retried only if its text mentions a display. The text "timed out" does
            // not, so a hung game costs one wait of 120 s, not four.
            if (code == 0 || !output.Contains("display", StringComparison.OrdinalIgnoreCase)) break;
            Thread.Sleep(500);
        }
        return (code, output);
    }

    [Fact]
    public void Screenshot_UnderXvfb_WritesAPictureThatIsNotBlank()
    {
        var xvfb = Which("xvfb-run");
        if (xvfb == null || !OperatingSystem.IsLinux())
        {
            _out.WriteLine("Skipped: xvfb-run is not installed (apt-get install xvfb xauth), so no display can be had.");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("busgame-smoke-");
        try
        {
            var png = Path.Combine(dir.FullName, "shot.png");
            var (code, output) = RunGame(xvfb, "1280x720", _out, "--screenshot", png, "--frames", "30", "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.Equal(0, code);
            Assert.True(File.Exists(png), "no screenshot was written");
            Assert.True(DistinctColours(File.ReadAllBytes(png)) >= 16, "the screenshot looks blank");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Start_WithoutDisplay_SaysSoInOneLineAndExitsNonZero()
    {
        var (code, output) = Run("dotnet", new[] { Program, "--frames", "1" }, psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.NotEqual(0, code);
        // The output holds standard output and then standard error, so a stack trace on either
        // would add lines and fail the check.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.StartsWith("No display found:", lines[0]);
    }

    [Fact]
    public void Start_WithBadSwitch_ExitsNonZeroBeforeOpeningAWindow()
    {
        // Without DISPLAY, an attempt to open a window should end in the no-display message; its
        // absence shows that the switch was refused earlier.
        var (code, output) = Run("dotnet", new[] { Program, "--width", "wide" }, psi => psi.Environment.Remove("DISPLAY"));
        Assert.Equal(2, code);
        Assert.Contains("--width", output);
        Assert.DoesNotContain("No display found", output);
    }

    [Fact]
    public void Version_PrintsTheNameAndVersion_AndExitsZero_WithNoDisplay()
    {
        var (code, output) = Run("dotnet", new[] { Program, "--version" }, psi => psi.Environment.Remove("DISPLAY"));
        Assert.Equal(0, code);
        Assert.Equal($"City Bus Driver {BusGame.Platform.GameBuild.Version} (build {BusGame.Platform.GameBuild.Source}, jit)", output.TrimEnd());
    }

    /// <summary>Colours in a PNG, read with the runtime only: inflate the IDAT stream and undo the row filters.</summary>
    internal static int DistinctColours(byte[] png)
    {
        // The header's bit depth and interlace bytes are not read: the picture must have 8-bit
        // samples and no interlacing.
        var width = 0; var height = 0; var colorType = 0;
        // A PNG may split its data over several IDAT chunks that form one zlib stream, so they are
        // joined here before inflating.
        using var idat = new MemoryStream();
        // Starts after the 8-byte signature. A chunk is 4 bytes of length, 4 of type, the data and
        // 4 of checksum, hence the step of 12 + len: the 13-byte IHDR at 8 leads to 33.
        for (var pos = 8; pos + 8 <= png.Length;)
        {
            var len = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR")
            {
                width = (png[pos + 8] << 24) | (png[pos + 9] << 16) | (png[pos + 10] << 8) | png[pos + 11];
                height = (png[pos + 12] << 24) | (png[pos + 13] << 16) | (png[pos + 14] << 8) | png[pos + 15];
                colorType = png[pos + 17];
            }
            else if (type == "IDAT") idat.Write(png, pos + 8, len);
            pos += 12 + len;
        }
        var bpp = colorType switch { 6 => 4, 2 => 3, 4 => 2, _ => 1 };
        // Writing left the position at the end, where inflating would find nothing.
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        var stride = width * bpp;
        // Zeros, as the filters take the row above the first to be; the swap after each row then
        // leaves the restored bytes here.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var colours = new HashSet<int>();
        for (var y = 0; y < height; y++)
        {
            // A row is one filter byte and then stride bytes, so at 1280 pixels of 4 bytes the
            // rows start 5121 apart.
            var f = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The filters work on bytes already restored, so i must run upwards; anything left
                // of the first pixel counts as 0.
                var a = i >= bpp ? cur[i - bpp] : 0;
                var b = prev[i];
                var c = i >= bpp ? prev[i - bpp] : 0;
                // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                cur[i] = f switch
                {
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => cur[i],
                };
            }
            // Looks at one pixel in seven, so the count is a lower bound, which is enough to tell
            // a blank picture; alpha is ignored.
            for (var x = 0; x < width; x += 7)
            {
                var o = x * bpp;
                colours.Add(bpp >= 3 ? (cur[o] << 16) | (cur[o + 1] << 8) | cur[o + 2] : cur[o]);
            }
            (prev, cur) = (cur, prev);
        }
        return colours.Count;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. That order belongs to the
    /// PNG format, and a wrong pick would spoil the bytes built on it. With 10, 20 and 15 the sum
    /// is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a); var pb = Math.Abs(p - b); var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
