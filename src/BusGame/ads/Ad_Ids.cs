using BusGame.Platform;

namespace BusGame;

/// <summary>Unit identifiers and banner places of the second ad controller: "config/ScriptableObject/Ad_Ids.json".</summary>
public sealed class Ad_Ids
{
    public const string ResourcePath = "ScriptableObject/Ad_Ids";

    /// <summary>The application's identifier at the network; not read by the controller.</summary>
    public string appId = "";
    public string smallBannerId = "";
    public string largeBannerId = "";
    public string interstitialMainId = "";
    public string interstitialGameId = "";
    public string rewarded1VideoId = "";
    public string rewarded2VideoId = "";
    public AdPosition smallBannerPosition = AdPosition.Top;
    public AdPosition largeBannerPosition = AdPosition.TopRight;
}
