using BusGame.Platform;

namespace BusGame;

/// <summary>Shows the rectangle banner while the panel it sits on is enabled.</summary>
public sealed class ShowRectBanner : Script
{
    protected override void OnEnable() => AdsHandler.instance?.ShowRectBanner();

    protected override void OnDisable() => AdsHandler.instance?.HideRectBanner();
}
