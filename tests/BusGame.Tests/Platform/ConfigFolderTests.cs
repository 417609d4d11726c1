/*
 * Puts awkward configuration files into a temporary folder and checks what ConfigFolder makes of
 * them: a named pipe, a file past the size limit, a directory, a dangling link and a byte order
 * mark. A refusal shows as a null text, or as a game that starts anyway, with the reason in the
 * log rather than an exception. The pipe goes through the whole GameServices start; the other
 * cases call Load directly with a MemoryLog.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform;

/// <summary>Configuration files beside the game: only a regular file is opened, and only as much of it as a configuration needs.</summary>
public sealed class ConfigFolderTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private string Config => Path.Combine(_temp.Path, "config");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task ANamedPipeAsTheHouseAds_IsRefusedUnopened_AndTheGameStarts()
    {
        Directory.CreateDirectory(Config);
        var pipe = Path.Combine(Config, "house_ads.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit();
        var options = CommandLine.Parse(["--data-dir", Path.Combine(_temp.Path, "data")]);

        // Opening the pipe would wait for a writer for ever: the start must come back.
        var start = Task.Run(() => GameServices.Create(options, console: false, new ConfigFolder(Config)));
        // Create is synchronous, so it runs on a pool thread and is awaited with a limit: a start
        // stuck on the pipe fails the test after 20 seconds instead of hanging the run.
        using var services = await start.WaitAsync(TimeSpan.FromSeconds(20));

        var log = File.ReadAllText(services.LogPath!);
        Assert.Contains($"Configuration 'house_ads' refused: {pipe} is a named pipe.", log);
    }

    [Theory]
    [InlineData(ConfigFolder.MaxFileBytes, true)]
    [InlineData(ConfigFolder.MaxFileBytes + 1, false)]
    [InlineData(200 * 1024 * 1024, false)]
    public void AFileOverItsLimit_IsRefusedInOneLine(int size, bool read)
    {
        Directory.CreateDirectory(Config);
        var path = Path.Combine(Config, "Ads_Settings.json");
        using (var fs = File.Create(path))
        {
            fs.Write("{}"u8);
            // Stretches the two bytes to the wanted size without writing the rest from here. The
            // limit is inclusive: exactly MaxFileBytes loads, one byte more is refused.
            fs.SetLength(size);
        }
        var log = new MemoryLog();

        var text = new ConfigFolder(Config).Load("Ads_Settings", log);

        Assert.Equal(read, text != null);
        if (read) Assert.Empty(log.Lines);
        else Assert.Matches(@"^Configuration 'Ads_Settings' refused: .*Ads_Settings\.json is [\d.]+ MB, larger than any configuration file \(at most 256 KB\)\.$", Assert.Single(log.Lines));
    }

    [Fact]
    public void AFolderOrALinkToNothing_IsRefused_AByteOrderMarkIsNot()
    {
        Directory.CreateDirectory(Path.Combine(Config, "links.json"));
        File.CreateSymbolicLink(Path.Combine(Config, "Ad_Ids.json"), Path.Combine(_temp.Path, "gone.json"));
        File.WriteAllBytes(Path.Combine(Config, "remote_values.json"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        var log = new MemoryLog();
        var folder = new ConfigFolder(Config);

        Assert.Null(folder.Load("links", log));
        Assert.Null(folder.Load("Ad_Ids", log));
        // The three mark bytes are dropped: five bytes on disk come back as two characters.
        Assert.Equal("{}", folder.Load("remote_values", log));
        Assert.EndsWith("links.json is a folder.", log.Lines[0]);
        Assert.EndsWith("Ad_Ids.json is a link to a file that does not exist.", log.Lines[1]);
    }
}
