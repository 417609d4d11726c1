using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using BusGame.Platform;

namespace BusGame;

/// <summary>Unit identifiers and banner places of the placement manager: "config/ScriptableObject/Ads_Settings.json".</summary>
public sealed class Ads_Settings
{
    public const string ResourcePath = "ScriptableObject/Ads_Settings";

    public string bannerAdID = "";
    public string RectbannerAdID = "";
    public string nonVideoInterstitialAdID = "";
    public string videoInterstitialAdID = "";
    public string BackupInterstitialAdID = "";
    public string rewardedAdID = "";
    public string rewardedAdID1 = "";
    /// <summary>Not read: the banners have fixed sizes.</summary>
    public AdSize adSize = AdSize.Banner;
    public AdPosition adPosition = AdPosition.Top;
    public AdPosition RectadPosition = AdPosition.TopRight;
}

/// <summary>Reads the ad configuration assets; a missing or broken one gives defaults and one log line.</summary>
public static class AdConfig
{
    public static T Load<T>(IAppServices app, ILog log, string resourcePath) where T : class, new()
    {
        var text = app.LoadConfig(resourcePath);
        if (text == null) return new T();
        // The readers are made at build time, so the native build reads these files as the others do.
        if (AdConfigJson.Default.GetTypeInfo(typeof(T)) is not JsonTypeInfo<T> info)
        {
            log.Line($"Ad configuration '{resourcePath}' has no reader for {typeof(T).Name}; no unit identifiers.");
            return new T();
        }
        try
        {
            var value = JsonSerializer.Deserialize(text, info);
            if (value != null) return value;
            log.Line($"Ad configuration '{resourcePath}' is empty; no unit identifiers.");
        }
        catch (JsonException e)
        {
            log.Line($"Ad configuration '{resourcePath}' cannot be read ({e.Message}); no unit identifiers.");
        }
        return new T();
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(Ads_Settings))]
[JsonSerializable(typeof(Ad_Ids))]
[JsonSerializable(typeof(RemoteValueLists))]
internal sealed partial class AdConfigJson : JsonSerializerContext;
