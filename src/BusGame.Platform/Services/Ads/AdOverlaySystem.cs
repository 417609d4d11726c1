using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// The local network's presence on the screen. While a full-screen ad is up it is the topmost UI: a canvas
/// above every other takes the pointer everywhere (only its close button reacts), and the keyboard and gamepad
/// reach nothing under it; Escape, Backspace or the pad's B close it when it may close. It lets real time pass
/// for the ad, so a video plays on while the game stands still. Banners take no input. Where things sit is
/// worked out here, in reference pixels of a 1920 × 1080 canvas scaled like the game's UI; the window draws them.
/// </summary>
public sealed class AdOverlaySystem : EngineSystem
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortOrder = 30000;
    /// <summary>Reference pixels per density-independent point of an ad size: a 320 × 50 banner is 299 × 47 pixels on a 1280 × 720 window.</summary>
    public const float ReferencePerPoint = 1.4f;
    /// <summary>Gap between a banner and the screen edge, reference pixels.</summary>
    public const float EdgeMargin = 6f;

    private static readonly Vector2 Reference = new(1920, 1080);
    // Fitted like the game's screens, so a banner takes the same share of their layout at any window shape.
    private static readonly Canvas ScaleModel = new() { ReferenceResolution = Reference, FitReference = true };
    private SceneObject? _root;
    private Button? _close;
    private double _lastClock;

    public AdOverlaySystem(LocalAdNetwork network) => Network = network;

    public LocalAdNetwork Network { get; }
    public override int Order => -200; // before the UI routes the pointer

    /// <summary>The close (or skip) button of the ad on the screen, while one is up.</summary>
    public Button? CloseButton => Network.Showing != null && _close is { Object.IsDestroyed: false } ? _close : null;

    protected internal override void BeforeUpdate()
    {
        var input = Engine.Input;
        // The ad's own clock: real time, unclamped, so a slow frame does not stretch a ten-second video.
        var now = Engine.Time.RealClock;
        Network.Advance((float)(now - _lastClock));
        _lastClock = now;
        if (Network.Showing is { } s)
        {
            if (input.WasPressed(Key.Escape) || input.WasPressed(Key.Backspace) || input.WasPadPressed(PadButton.B)) Network.Close();
            else if (s.Finished && (input.WasPressed(Key.Enter) || input.WasPadPressed(PadButton.A))) Network.Close();
            input.BlockKeysThisFrame();
        }
        Sync();
    }

    // A show asked for during this frame is on the screen when the frame is drawn.
    protected internal override void AfterLateUpdate() => Sync();

    private void Sync()
    {
        var showing = Network.Showing;
        if (showing == null && _root == null) return;
        if (_root == null || _root.IsDestroyed) Build();
        _root!.SetActive(showing != null);
        if (showing != null) _close!.Interactable = showing.CanClose;
    }

    private void Build()
    {
        var root = Engine.Scenes.Persistent.Create("AdOverlay");
        root.Layer = "UI";
        root.Add<Canvas>(c =>
        {
            c.ReferenceResolution = Reference;
            c.MatchWidthOrHeight = 0.5f;
            c.SortOrder = SortOrder;
        });
        // Nearly clear: the window paints the ad over it, but it must be seen by the pointer routing.
        root.Add<Image>(i => i.Color = new Color(0, 0, 0, 0.01f));
        var close = root.Create("Close");
        close.Layer = "UI";
        close.Add<UIRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1, 0);
            r.Position = new Vector2(-CloseMargin, CloseMargin);
            r.Size = CloseSize;
        });
        _close = close.Add<Button>();
        _close.OnClick(() => Network.Close());
        _root = root;
    }

    /// <summary>The close button's size and its gap to the top-right corner, reference pixels.</summary>
    public static readonly Vector2 CloseSize = new(260, 96);
    public const float CloseMargin = 28f;

    /// <summary>Screen pixels per reference pixel for a screen size, as the game's canvases scale.</summary>
    public static float Scale(Vector2 screen) => UILayout.CanvasScale(ScaleModel, screen);

    /// <summary>Where a banner of this size sits at this anchor, in screen pixels.</summary>
    public static Rect BannerRect(AdSize size, AdPosition position, Vector2 screen)
    {
        var k = Scale(screen);
        var w = size.Width * ReferencePerPoint * k;
        var h = size.Height * ReferencePerPoint * k;
        var m = EdgeMargin * k;
        var (ax, ay) = position switch
        {
            AdPosition.Top => (0.5f, 0f),
            AdPosition.Bottom => (0.5f, 1f),
            AdPosition.TopLeft => (0f, 0f),
            AdPosition.TopRight => (1f, 0f),
            AdPosition.BottomLeft => (0f, 1f),
            AdPosition.BottomRight => (1f, 1f),
            _ => (0.5f, 0.5f),
        };
        var x = ax switch { 0f => m, 1f => screen.X - w - m, _ => (screen.X - w) / 2 };
        var y = ay switch { 0f => m, 1f => screen.Y - h - m, _ => (screen.Y - h) / 2 };
        return new Rect(MathF.Round(x), MathF.Round(y), MathF.Round(w), MathF.Round(h));
    }
}
