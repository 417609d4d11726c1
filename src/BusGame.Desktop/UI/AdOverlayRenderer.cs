/*
 * Each frame's ads are painted by Draw, which only reads the ad overlay's state: it looks up the
 * AdOverlaySystem and draws nothing when there is none. Visible banners come first and the
 * full-screen ad after them, so its opaque backdrop hides them. Fixed design sizes are multiplied
 * by one factor, k, from AdOverlaySystem.Scale, while banner and button rectangles come from the
 * layout code. Shapes go through Panel and words through Text, which hands them to the shared font
 * cache.
 */
using System.Numerics;
using BusGame.Desktop.Rendering;
using BusGame.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace BusGame.Desktop.UI;

/// <summary>
/// Draws the local ad network's house ads over everything: banners at their anchors, and the full-screen ad —
/// an interstitial card with its countdown, or a rewarded "video": a looping clip of the game's own roads (city,
/// highway, off-road) with a progress bar. The close button is drawn where the overlay's button lies, so what is
/// seen is what the pointer hits.
/// </summary>
internal sealed class AdOverlayRenderer
{
    private static readonly RColor Backdrop = new(12, 16, 28, 255);
    private static readonly RColor CardColor = new(26, 33, 54, 255);
    private static readonly RColor TextColor = new(245, 247, 252, 255);
    private static readonly RColor MutedColor = new(170, 180, 205, 255);
    /// <summary>
    /// Handed in by the caller and not disposed here, so it must outlive this renderer.
    /// </summary>
    private readonly FontCache _fonts;

    public AdOverlayRenderer(FontCache fonts) => _fonts = fonts;

    public void Draw(Engine engine)
    {
        var overlay = engine.FindSystem<AdOverlaySystem>();
        if (overlay == null) return;
        var screen = engine.Input.ScreenSize;
        var k = AdOverlaySystem.Scale(screen);
        var clock = (float)engine.Time.RealClock;
        foreach (var banner in overlay.Network.Banners)
            if (banner.Visible) DrawBanner(banner, AdOverlaySystem.BannerRect(banner.Size, banner.Position, screen), k, clock);
        if (overlay.Network.Showing is { } showing) DrawFullScreen(showing, overlay.CloseButton, screen, k);
    }

    // ------------------------------------------------------------------ banners

    private void DrawBanner(LocalBanner banner, Rect r, float k, float clock)
    {
        var accent = RlColor.From(banner.Ad.Accent);
        Panel(r, CardColor, 8 * k);
        // At least 4 pixels wide: at k = 0.3 the scaled width would be 3. The content below is
        // offset by strip.Width, not by 10 * k, so it still clears the strip.
        var strip = r with { Width = MathF.Max(4, 10 * k) };
        Raylib.DrawRectangleRec(Rl(strip), accent);
        // Shape picks the layout: 300 by 250 counts as tall (250 > 150), 320 by 50 does not (50 <
        // 160).
        var tall = r.Height > r.Width * 0.5f;
        var pad = 14 * k;
        Tag(new Vector2(r.Right - pad, r.Y + pad * 0.6f), k, alignRight: true);
        if (tall)
        {
            // The rectangle: a small clip of the road on top, the title and tagline under it.
            var clip = new Rect(r.X + pad + strip.Width, r.Y + pad * 2.4f, r.Width - pad * 2 - strip.Width, r.Height * 0.5f);
            AdClips.Draw(clip, banner.Ad, clock, k);
            var textTop = clip.Bottom + pad;
            Text(banner.Ad.Title, new Rect(clip.X, textTop, clip.Width, 40 * k), 34 * k, TextColor, bold: true);
            Text(banner.Ad.Tagline, new Rect(clip.X, textTop + 44 * k, clip.Width, 30 * k), 22 * k, MutedColor);
        }
        else
        {
            var textX = r.X + strip.Width + pad;
            var width = r.Width - strip.Width - pad * 2 - 40 * k;
            // Sizes here follow the banner's height instead of k: a banner 100 pixels high asks
            // for a 38 pixel title and a 26 pixel tagline.
            Text(banner.Ad.Title, new Rect(textX, r.Y + r.Height * 0.08f, width, r.Height * 0.5f), r.Height * 0.38f, TextColor, bold: true, left: true);
            Text(banner.Ad.Tagline, new Rect(textX, r.Y + r.Height * 0.55f, width, r.Height * 0.4f), r.Height * 0.26f, MutedColor, left: true);
        }
    }

    // ------------------------------------------------------------------ full screen

    private void DrawFullScreen(AdShowing ad, Button? close, Vector2 screen, float k)
    {
        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, Backdrop);
        // A row as high as the close button plus a margin above and below it stays free; the card
        // is centred in what is left under it.
        var top = (AdOverlaySystem.CloseMargin * 2 + AdOverlaySystem.CloseSize.Y) * k;
        var margin = 40 * k;
        var width = MathF.Min(screen.X - margin * 2, 1500 * k);
        // On a 1920 pixel wide screen with k = 1 the card is 1500 wide and at most 930 high, less
        // when the screen is short.
        var height = MathF.Min(screen.Y - top - margin, width * 0.62f);
        var card = new Rect((screen.X - width) / 2, top + (screen.Y - top - margin - height) / 2, width, height);
        Panel(card, CardColor, 28 * k);
        Tag(new Vector2(AdOverlaySystem.CloseMargin * k, AdOverlaySystem.CloseMargin * k), k, alignRight: false);

        var pad = 36 * k;
        var clip = new Rect(card.X + pad, card.Y + pad, card.Width - pad * 2, card.Height * 0.58f);
        // A rewarded clip runs in real time, any other at half speed: 10 s elapsed shows second 5
        // of the clip.
        AdClips.Draw(clip, ad.Ad, ad.Format == AdFormat.Rewarded ? ad.Elapsed : ad.Elapsed * 0.5f, k);
        var y = clip.Bottom + pad * 0.6f;
        Text(ad.Ad.Title, new Rect(card.X + pad, y, card.Width - pad * 2, 70 * k), 60 * k, TextColor, bold: true);
        Text(ad.Ad.Tagline, new Rect(card.X + pad, y + 74 * k, card.Width - pad * 2, 44 * k), 32 * k, MutedColor);

        // Worked out for both formats because the status line is placed from it, though only a
        // rewarded ad draws the bar.
        var bar = new Rect(card.X + pad, card.Bottom - pad - 26 * k, card.Width - pad * 2, 26 * k);
        string status;
        if (ad.Format == AdFormat.Rewarded)
        {
            Panel(bar, new RColor(50, 60, 88, 255), bar.Height / 2);
            // Never narrower than it is high, so the rounded ends keep their shape: 1% of a 1000
            // by 26 bar is drawn 26 wide, not 10. Zero progress draws no fill.
            if (ad.Progress > 0) Panel(bar with { Width = MathF.Max(bar.Height, bar.Width * ad.Progress) }, RlColor.From(ad.Ad.Accent), bar.Height / 2);
            // Rounded up, so 4.2 s left reads 5 and the count does not show 0 while time remains.
            status = ad.Earned ? "Reward earned! Close the video to collect it." : $"Reward in {MathF.Ceiling(ad.Seconds - ad.Elapsed):0} s — skipping gives no reward";
        }
        else status = ad.Finished ? "Thanks for watching" : $"You can close this ad in {MathF.Ceiling(ad.Seconds - ad.Elapsed):0} s";
        Text(status, new Rect(card.X + pad, bar.Y - 50 * k, card.Width - pad * 2, 44 * k), 28 * k, ad.Earned ? RlColor.From(ad.Ad.Accent) : MutedColor, bold: ad.Earned);

        if (close != null) DrawClose(ad, close, k);
    }

    private void DrawClose(AdShowing ad, Button close, float k)
    {
        var r = UILayout.ScreenRect(close.Object);
        var enabled = close.CanPress;
        // Order matters: disabled wins over held, and held over hovered.
        var face = !enabled ? new RColor(60, 66, 84, 255) : close.IsHeld ? new RColor(200, 205, 215, 255) : close.IsHovered ? new RColor(255, 255, 255, 255) : new RColor(232, 236, 244, 255);
        Panel(r, face, r.Height / 2);
        // A rewarded ad's label depends on Earned alone; any other ad counts down until its button
        // can be pressed.
        var label = ad.Format == AdFormat.Rewarded
            ? ad.Earned ? "CLOSE  ×" : "SKIP  ×"
            : enabled ? "CLOSE  ×" : $"CLOSE IN {MathF.Ceiling(ad.Seconds - ad.Elapsed):0}";
        Text(label, r, 34 * k, enabled ? new RColor(20, 26, 44, 255) : MutedColor, bold: true);
    }

    // ------------------------------------------------------------------ pieces

    private void Tag(Vector2 corner, float k, bool alignRight)
    {
        const string text = "AD";
        var size = 20 * k;
        var w = 52 * k;
        var h = 30 * k;
        // The corner is the tag's top right when right-aligned, otherwise its top left.
        var r = new Rect(alignRight ? corner.X - w : corner.X, corner.Y, w, h);
        Panel(r, new RColor(250, 200, 40, 255), h / 2);
        Text(text, r, size, new RColor(30, 30, 30, 255), bold: true);
    }

    private static void Panel(Rect r, RColor color, float radius)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // Raylib takes roundness as a share of half the shorter side: radius 8 on a 200 by 40 box
        // gives 16 / 40 = 0.4, and half the height gives 1, a pill. The size check above keeps the
        // divisor above zero.
        var roundness = Math.Clamp(radius * 2 / MathF.Min(r.Width, r.Height), 0f, 1f);
        Raylib.DrawRectangleRounded(Rl(r), roundness, 8, color);
    }

    /// <summary>
    /// The size is an upper limit: DrawFitted shrinks text that overflows its box and skips empty
    /// text or sizes under 4.
    /// </summary>
    private void Text(string text, Rect box, float size, RColor color, bool bold = false, bool left = false) =>
        _fonts.DrawFitted(text, box, size, color, bold, left);

    private static Rectangle Rl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
