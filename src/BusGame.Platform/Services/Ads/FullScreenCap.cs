using System.Globalization;
using System.Text.Json;

namespace BusGame.Platform;

/// <summary>
/// How often the local network fills a full-screen card, as real ad networks cap it: at most
/// <see cref="MaxPerWindow"/> interstitials in any <see cref="WindowSeconds"/> of play, and none sooner than
/// <see cref="MinSecondsAfterLast"/> after the last full-screen ad (a video the player asked for included) went.
/// The game still asks at every moment it asks; a capped card is simply not filled. Videos the player asks for are
/// never capped. Seconds are the game's running time (real seconds of frames).
/// </summary>
public sealed record FullScreenCap(int MaxPerWindow, float WindowSeconds, float MinSecondsAfterLast)
{
    /// <summary>The network's own configuration file ("ad_network").</summary>
    public const string ResourcePath = "ad_network";

    /// <summary>No cap: every card asked for is shown (tests, and a file that asks for none).</summary>
    public static readonly FullScreenCap None = new(int.MaxValue, 0f, 0f);

    /// <summary>The game's own cap where the file does not say: one card in three minutes, none within a minute of the last ad.</summary>
    public static readonly FullScreenCap Default = new(1, 180f, 60f);

    public bool Caps => MaxPerWindow != int.MaxValue || MinSecondsAfterLast > 0;

    /// <summary>
    /// {"fullScreenCap": {"maxPerWindow": 1, "windowSeconds": 180, "minSecondsAfterLast": 60}}; "fullScreenCap": null
    /// switches it off. A missing file or section gives <see cref="Default"/>; a value that is not a number in range
    /// (count 0–100, seconds 0–3600) keeps the default for that value, with one line in the log.
    /// </summary>
    public static FullScreenCap Parse(string? json, ILog log)
    {
        if (string.IsNullOrWhiteSpace(json)) return Default;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("fullScreenCap", out var cap)) return Default;
            if (cap.ValueKind == JsonValueKind.Null) return None;
            if (cap.ValueKind != JsonValueKind.Object)
            {
                log.Line("The ad network's fullScreenCap is not an object; the game's own cap applies.");
                return Default;
            }
            return new FullScreenCap(
                (int)Number(cap, "maxPerWindow", Default.MaxPerWindow, 0, 100, log),
                Number(cap, "windowSeconds", Default.WindowSeconds, 0, 3600, log),
                Number(cap, "minSecondsAfterLast", Default.MinSecondsAfterLast, 0, 3600, log));
        }
        catch (JsonException e)
        {
            log.Line($"The ad network's configuration cannot be read ({e.Message}); the game's own cap applies.");
            return Default;
        }
    }

    private static float Number(JsonElement o, string name, float fallback, float min, float max, ILog log)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= min && d <= max && (name != "maxPerWindow" || d == Math.Floor(d)))
            return (float)d;
        log.Line(string.Create(CultureInfo.InvariantCulture, $"The ad network's {name} must be a number from {min} to {max}; it stays {fallback}."));
        return fallback;
    }
}
