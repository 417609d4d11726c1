/*
 * Turns the link configuration into up to four web addresses, keeping only those WebAddress.IsSafe
 * accepts. Load fetches the text and passes it to Parse, which calls Read once per address. Each
 * address is judged separately, so a rejected one becomes null and the others stay usable.
 */
using System.Text.Json;
using BusGame.Platform;

namespace BusGame;

/// <summary>The web addresses of the link buttons, from the shipped configuration "config/links".</summary>
public sealed class Links
{
    public string? GameStorePage { get; private init; }
    public string? DeveloperPage { get; private init; }
    public string? PrivacyPolicy { get; private init; }
    public string? TruckGame { get; private init; }

    public static Links Load(IAppServices app, ILog log)
    {
        var text = app.LoadConfig("config/links");
        if (text == null) return new Links();
        return Parse(text, log);
    }

    public static Links Parse(string json, ILog log)
    {
        try
        {
            // The document is disposed on return; GetString gives independent strings, so the
            // addresses outlive it.
            using var doc = JsonDocument.Parse(json);
            // Text such as [] is valid JSON, but TryGetProperty on it throws
            // InvalidOperationException, which the JsonException handler below would not catch.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Line("Link configuration is not a JSON object; the link buttons do nothing.");
                return new Links();
            }
            return new Links
            {
                GameStorePage = Read(doc.RootElement, "gameStorePage", log),
                DeveloperPage = Read(doc.RootElement, "developerPage", log),
                PrivacyPolicy = Read(doc.RootElement, "privacyPolicy", log),
                TruckGame = Read(doc.RootElement, "truckGame", log),
            };
        }
        catch (JsonException e)
        {
            log.Line($"Link configuration cannot be read ({e.Message}); the link buttons do nothing.");
            return new Links();
        }
    }

    private static string? Read(JsonElement root, string name, ILog log)
    {
        // Names match case-sensitively. The kind test also turns away numbers, for which GetString
        // would throw, and JSON null.
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            log.Line($"Link configuration has no address \"{name}\".");
            return null;
        }
        var url = value.GetString();
        if (WebAddress.IsSafe(url)) return url;
        log.Line($"Link configuration address \"{name}\" is not an http(s) address; ignored.");
        return null;
    }
}
