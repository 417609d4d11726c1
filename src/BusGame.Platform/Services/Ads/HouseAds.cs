using System.Globalization;
using System.Text.Json;

namespace BusGame.Platform;

/// <summary>The house ads the local network shows, read from the game's configuration ("house_ads").</summary>
public static class HouseAds
{
    public const string ResourcePath = "house_ads";

    /// <summary>
    /// A JSON array of {"title", "tagline", "accent": "#RRGGBB", "scene"}. The scene ("city", "offroad", "highway",
    /// "race", "parking", "truck") is what the ad's clip shows; an unknown one shows the city. Entries without a title
    /// are skipped; a file that cannot be read gives none (the network then shows its own card), with one line in the log.
    /// </summary>
    public static IReadOnlyList<HouseAd> Parse(string? json, ILog log)
    {
        var ads = new List<HouseAd>();
        if (string.IsNullOrWhiteSpace(json)) return ads;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                var title = Text(e, "title");
                if (title.Length == 0) continue;
                ads.Add(new HouseAd(title, Text(e, "tagline"), ParseColor(Text(e, "accent")), ParseScene(Text(e, "scene"))));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            log.Line($"House ads cannot be read ({e.Message}); the ads show the game's own card.");
            ads.Clear();
        }
        return ads;
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    internal static AdScene ParseScene(string name) => name switch
    {
        "offroad" => AdScene.Offroad,
        "highway" => AdScene.Highway,
        "race" => AdScene.Race,
        "parking" => AdScene.Parking,
        "truck" => AdScene.Truck,
        _ => AdScene.City,
    };

    /// <summary>"#RRGGBB"; anything else is the game's yellow.</summary>
    internal static Color ParseColor(string hex) =>
        hex.Length == 7 && hex[0] == '#' && int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _)
            ? Color.Hex(hex)
            : new Color(0.95f, 0.7f, 0.1f);
}
