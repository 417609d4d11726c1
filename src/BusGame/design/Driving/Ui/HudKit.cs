using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Where a HUD object sits inside its parent, in reference pixels (1920×1080, y down): anchors, pivot, offset and
/// size of a <see cref="UIRect"/>. Corner boxes keep their distance to their corner at any window shape.
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    public static Place At(float ax, float ay, float x, float y, float width, float height) =>
        new(new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(x, y), new Vector2(width, height));

    public static Place Center(float width, float height, float x = 0, float y = 0) => At(0.5f, 0.5f, x, y, width, height);
    public static Place TopLeft(float x, float y, float width, float height) => At(0, 0, x, y, width, height);
    public static Place TopRight(float x, float y, float width, float height) => At(1, 0, -x, y, width, height);
    public static Place BottomLeft(float x, float y, float width, float height) => At(0, 1, x, -y, width, height);
    public static Place BottomRight(float x, float y, float width, float height) => At(1, 1, -x, -y, width, height);
    public static Place Top(float y, float width, float height, float x = 0) => At(0.5f, 0, x, y, width, height);
    public static Place Bottom(float y, float width, float height, float x = 0) => At(0.5f, 1, x, -y, width, height);
    public static Place Left(float x, float width, float height, float y = 0) => At(0, 0.5f, x, y, width, height);
    public static Place Right(float x, float width, float height, float y = 0) => At(1, 0.5f, -x, y, width, height);

    /// <summary>The parent's whole rectangle less the insets.</summary>
    public static Place Fill(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((left - right) / 2, (top - bottom) / 2),
            new Vector2(-(left + right), -(top + bottom)));

    public void ApplyTo(UIRect rect)
    {
        rect.AnchorMin = AnchorMin;
        rect.AnchorMax = AnchorMax;
        rect.Pivot = Pivot;
        rect.Position = Position;
        rect.Size = Size;
    }
}

/// <summary>The HUD's colours: night-blue glass with warm accents, readable over a bright street and a storm.</summary>
public static class HudTheme
{
    public static readonly Color Glass = Color.Hex("#0E1A38B8");
    public static readonly Color GlassDark = Color.Hex("#0B1530E0");
    public static readonly Color Panel = Color.Hex("#16244AF2");
    public static readonly Color PanelLight = Color.Hex("#22366AF5");
    public static readonly Color Outline = Color.Hex("#3E5BA8");
    public static readonly Color Track = Color.Hex("#0E1A38");
    public static readonly Color Backdrop = Color.Hex("#0B1530");
    public static readonly Color Dim = Color.Hex("#0B1530C0");

    public static readonly Color Accent = Color.Hex("#FFB020");
    public static readonly Color AccentDark = Color.Hex("#C77A00");
    public static readonly Color Go = Color.Hex("#2FC46B");
    public static readonly Color GoDark = Color.Hex("#1B8746");
    public static readonly Color Danger = Color.Hex("#EF4F4F");
    public static readonly Color DangerDark = Color.Hex("#A92C2C");
    public static readonly Color Neutral = Color.Hex("#3C5AA6");
    public static readonly Color NeutralDark = Color.Hex("#253A73");
    public static readonly Color LampOff = Color.Hex("#A9BCE640");
    public static readonly Color LampGreen = Color.Hex("#3DFF7A");
    public static readonly Color LampBlue = Color.Hex("#5AB4FF");
    public static readonly Color Gold = Color.Hex("#FFC83D");
    public static readonly Color Text = Color.White;
    public static readonly Color TextMuted = Color.Hex("#A9BCE6");
    public static readonly Color TextDark = Color.Hex("#1A2238");

    public const float Radius = 28f;
    public const float HeadingSize = 52f;
    public const float BodySize = 36f;
    public const float SmallSize = 26f;
}

/// <summary>A button's face, the darker lip under it and its text colour.</summary>
public readonly record struct HudStyle(Color Face, Color Lip, Color TextColor)
{
    public static readonly HudStyle Primary = new(HudTheme.Go, HudTheme.GoDark, HudTheme.Text);
    public static readonly HudStyle Accent = new(HudTheme.Accent, HudTheme.AccentDark, HudTheme.TextDark);
    public static readonly HudStyle Danger = new(HudTheme.Danger, HudTheme.DangerDark, HudTheme.Text);
    public static readonly HudStyle Neutral = new(HudTheme.Neutral, HudTheme.NeutralDark, HudTheme.Text);
    /// <summary>The round glass buttons of the driving HUD.</summary>
    public static readonly HudStyle Glass = new(HudTheme.Glass, Color.Hex("#050A18A0"), HudTheme.Text);
}

/// <summary>Builders of the HUD's widgets, every one laid out with a <see cref="Place"/>.</summary>
public static class HudKit
{
    public static SceneObject Node(SceneObject parent, string name, Place place)
    {
        var o = parent.Create(name);
        o.Layer = "UI";
        o.Add<UIRect>(place.ApplyTo);
        return o;
    }

    /// <summary>A rounded panel of one colour; decorative unless <paramref name="blocks"/>.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Place place, Color color, float radius = HudTheme.Radius, bool blocks = false)
    {
        var o = Node(parent, name, place);
        o.Add<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = blocks;
        });
        return o;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, Place place, float size = HudTheme.BodySize,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, bool shadow = true)
    {
        var o = Node(parent, name, place);
        return o.Add<TextLabel>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color ?? HudTheme.Text;
            l.Align = align;
            l.Bold = bold;
            l.Shadow = shadow;
        });
    }

    public static Image Picture(SceneObject parent, string name, Picture picture, Place place, Color? tint = null)
    {
        var o = Node(parent, name, place);
        return o.Add<Image>(i =>
        {
            i.Picture = picture;
            i.Color = tint ?? Color.White;
            i.RaycastTarget = false;
        });
    }

    /// <summary>A menu button: a lip under a rounded face, an optional icon left of a bold label.</summary>
    public static Button Button(SceneObject parent, string name, string text, Place place, Action onClick,
        HudStyle? style = null, Picture? icon = null, float fontSize = HudTheme.BodySize)
    {
        var s = style ?? HudStyle.Neutral;
        var o = Node(parent, name, place);
        o.Add<Image>(i =>
        {
            i.Color = s.Lip;
            i.CornerRadius = 24;
        });
        var button = o.Add<Button>();
        button.OnClick(onClick);
        var face = Panel(o, "Face", Place.Fill(0, 0, 0, 8), s.Face, 24);
        Panel(face, "Shine", new Place(Vector2.Zero, new Vector2(1, 0.5f), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-20, -4)),
            Color.White.WithAlpha(0.12f), 18);
        if (icon != null && text.Length == 0)
        {
            var side = Math.Min(place.Size.X, place.Size.Y) - 40;
            Picture(face, "Icon", icon, Place.Center(side, side), s.TextColor);
        }
        else if (icon != null)
        {
            var h = Math.Max(28f, place.Size.Y - 44f);
            Picture(face, "Icon", icon, Place.Left(26, h, h), s.TextColor);
            Label(face, "Label", text, Place.Fill(26 + h + 8, 0, 18, 0), fontSize, s.TextColor, TextAlign.Center, bold: true);
        }
        else
        {
            Label(face, "Label", text, Place.Fill(14, 0, 14, 0), fontSize, s.TextColor, TextAlign.Center, bold: true);
        }
        return button;
    }

    /// <summary>A round HUD button: a glass disc with a thin ring and a white icon.</summary>
    public static Button RoundButton(SceneObject parent, string name, Picture icon, Place place, Action? onClick, Color? face = null)
    {
        var o = Node(parent, name, place);
        var side = Math.Min(place.Size.X, place.Size.Y);
        o.Add<Image>(i =>
        {
            i.Color = face ?? HudTheme.Glass;
            i.CornerRadius = side / 2;
        });
        var button = o.Add<Button>();
        if (onClick != null) button.OnClick(onClick);
        Panel(o, "Ring", Place.Fill(), Color.White.WithAlpha(0.16f), side / 2);
        Panel(o, "Face", Place.Fill(4, 4, 4, 4), face ?? HudTheme.Glass, side / 2 - 4);
        Picture(o, "Icon", icon, Place.Center(side * 0.56f, side * 0.56f));
        return button;
    }

    /// <summary>A card: a rounded panel with an outline and a heading strip.</summary>
    public static SceneObject Card(SceneObject parent, string name, Place place, string title, Color? heading = null)
    {
        var card = Panel(parent, name, place, HudTheme.Outline.WithAlpha(0.55f), HudTheme.Radius, blocks: true);
        Panel(card, "Inner", Place.Fill(4, 4, 4, 4), HudTheme.Panel, HudTheme.Radius - 4);
        var strip = Panel(card, "Heading", new Place(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-8, 110)),
            heading ?? HudTheme.PanelLight, HudTheme.Radius - 4);
        Label(strip, "Title", title, Place.Fill(), HudTheme.HeadingSize, HudTheme.Text, TextAlign.Center, bold: true);
        return card;
    }

    /// <summary>
    /// A full-screen menu object: a panel group and the "Menu On"/"Menu Off" states (real time, so they play while
    /// the game is paused). Inactive until the manager shows it.
    /// </summary>
    public static SceneObject Screen(SceneObject parent, string name, Color? backdrop = null)
    {
        var o = Node(parent, name, Place.Fill());
        if (backdrop is { } c) o.Add<Image>(i => i.Color = c);
        o.Add<PanelGroup>();
        o.Add<AnimationController>(a =>
        {
            a.AddState(AnimStates.MenuOn());
            a.AddState(AnimStates.MenuOff());
        });
        o.SetActive(false);
        return o;
    }
}
