using System.Globalization;
using Xunit.Abstractions;

namespace BusGame.Tests.Desktop;

/// <summary>What the built program says when the machine lacks what it needs: one line, exit code 2, no crash.</summary>
public sealed class StartChecksTests
{
    private readonly ITestOutputHelper _out;

    public StartChecksTests(ITestOutputHelper output) => _out = output;

    // Each system's player is told what to do there: a Debian line only where it can be typed.
    [Theory]
    [InlineData("linux", "apt-get install libgl1-mesa-dri")]
    [InlineData("windows", "Windows Update")]
    [InlineData("macos", "Software Update")]
    public void NoOpenGL_TellsThisSystemsPlayerWhatToDo(string system, string says)
    {
        var line = BusGame.Desktop.Rendering.GraphicsCheck.InstallFor(system);
        Assert.Contains(says, line);
        if (system != "linux") Assert.DoesNotContain("apt-get", line);
    }

    // Mesa's own switches stand in for a machine without a driver and for one too old for the game.
    [Theory]
    [InlineData("no driver", "LIBGL_DRIVERS_PATH=/nonexistent", "no OpenGL driver was found")]
    [InlineData("OpenGL 2.1 only", "MESA_GL_VERSION_OVERRIDE=2.1", "no OpenGL 3.3 core context")]
    [InlineData("GLSL 1.20 only", "MESA_GL_VERSION_OVERRIDE=3.3 MESA_GLSL_VERSION_OVERRIDE=120", "GLSL 1.20")]
    public void Start_WithoutTheOpenGLTheGameNeeds_SaysWhatIsMissingAndWhatToInstall_AndExits2(string what, string environment, string says)
    {
        var xvfb = WindowSmokeTests.Which("xvfb-run");
        if (xvfb == null || !OperatingSystem.IsLinux())
        {
            _out.WriteLine("Skipped: xvfb-run is not installed (apt-get install xvfb xauth), so no display can be had.");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("busgame-gl-");
        try
        {
            var (code, output) = (0, "");
            for (var attempt = 0; attempt < 4; attempt++)
            {
                // -noreset: a server that resets as the game leaves signals xvfb-run during its clean-up, which
                // then fails and leaves the server running.
                (code, output) = WindowSmokeTests.Run(xvfb, new[]
                {
                    "-a", "-n", (500 + Random.Shared.Next(400)).ToString(CultureInfo.InvariantCulture),
                    "-s", "-screen 0 640x480x24 -noreset", "dotnet", WindowSmokeTests.Program, "--frames", "5", "--data-dir", dir.FullName,
                }, psi =>
                {
                    foreach (var pair in environment.Split(' '))
                        psi.Environment[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
                });
                _out.WriteLine(output);
                // A display race or xvfb-run failing its own clean-up under load says nothing of the game: try again.
                if (!output.Contains("No display found", StringComparison.Ordinal) && !output.Contains("xvfb-run: error", StringComparison.Ordinal))
                    break;
            }
            Assert.Equal(2, code);
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.StartsWith("No OpenGL 3.3", line);
            Assert.True(line.Contains(says, StringComparison.Ordinal), $"{what}: {line}");
            Assert.Contains("apt-get install", line);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("relative/home", false)]
    [InlineData(null, true)] // a user the account database does not know: no home anywhere
    public void Start_WithoutAUsableHome_UsesTheAccountDatabase_OrSaysSo_NeverTheWorkingFolder(string? home, bool unknownUser)
    {
        var setpriv = WindowSmokeTests.Which("setpriv");
        if (unknownUser && (setpriv == null || Environment.UserName != "root" || !OthersCanRun(WindowSmokeTests.Program)))
        {
            _out.WriteLine("Skipped: running as a user without an account entry needs root, setpriv and a build other users can read.");
            return;
        }
        var cwd = Directory.CreateTempSubdirectory("busgame-cwd-");
        try
        {
            var game = new[] { "dotnet", WindowSmokeTests.Program, "--frames", "1" };
            var (code, output) = unknownUser
                ? WindowSmokeTests.Run(setpriv!, ["--reuid", "54321", "--regid", "54321", "--clear-groups", .. game], Env)
                : WindowSmokeTests.Run(game[0], game[1..], Env);
            _out.WriteLine(output);
            if (unknownUser)
            {
                Assert.Equal(2, code);
                var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                Assert.StartsWith("No folder for the saved game: HOME is not set", line);
                Assert.Contains("--data-dir", line);
            }
            else
            {
                // The account database knows this user, so the run gets as far as the display.
                Assert.StartsWith("No display found:", output.Trim());
            }
            Assert.Empty(Directory.GetFileSystemEntries(cwd.FullName));
        }
        finally
        {
            cwd.Delete(recursive: true);
        }

        static bool OthersCanRun(string file)
        {
            if (OperatingSystem.IsWindows() || !File.GetUnixFileMode(file).HasFlag(UnixFileMode.OtherRead)) return false;
            for (var dir = Path.GetDirectoryName(file); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
                if (!File.GetUnixFileMode(dir).HasFlag(UnixFileMode.OtherExecute)) return false;
            return true;
        }

        void Env(System.Diagnostics.ProcessStartInfo psi)
        {
            psi.WorkingDirectory = cwd.FullName;
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment["XDG_DATA_HOME"] = "relative/data";
            if (home == null) psi.Environment.Remove("HOME");
            else psi.Environment["HOME"] = home;
        }
    }
}
