/*
 * Checks that the shipped link settings hold an https address for each of the four links, and that
 * Parse answers bad input with a null link and a log line instead of an exception.
 */
using BusGame.Platform;

namespace BusGame.Tests.Game.Config;

public sealed class LinksTests
{
    [Fact]
    public void ShippedConfiguration_HasAnHttpsAddressForEveryLink()
    {
        var log = new MemoryLog();
        var links = Links.Load(new FakeAppServices(log), log);

        // IsSafe runs first and must reject null, which is why the null-forgiving url after it
        // holds.
        Assert.All(new[] { links.GameStorePage, links.DeveloperPage, links.PrivacyPolicy, links.TruckGame },
            url => Assert.True(WebAddress.IsSafe(url) && url!.StartsWith("https://", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("{\"truckGame\": \"file:///etc/passwd\"}")]
    [InlineData("{\"truckGame\": \"javascript:alert(1)\"}")]
    [InlineData("{\"truckGame\": 12}")]
    [InlineData("[1, 2]")]
    [InlineData("{ not json")]
    public void Parse_UnusableAddress_IsDroppedWithALogLine(string json)
    {
        var log = new MemoryLog();
        var links = Links.Parse(json, log);

        Assert.Null(links.TruckGame);
        Assert.NotEmpty(log.Lines);
    }
}
