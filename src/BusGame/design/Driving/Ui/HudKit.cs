/*
 * Supplies the HUD's colours, button styles and widget builders. The builders create their objects
 * through Node, which places a child under the given parent; Panel, Label and Picture each add one
 * visual component, and Button, RoundButton and Card are stacked from those. Children are created
 * from back to front, so the order of the calls decides what covers what. Nothing is kept between
 * calls: the caller owns what is returned and adds further content to it.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>The HUD's colours: the game's <see cref="Theme"/>, plus the see-through glass and lamps only the HUD has.</summary>
public static class HudTheme
{
    /// <summary>
    /// The last two of eight hex digits are the opacity, here B8, or about 72 percent. The
    /// six-digit colours are opaque.
    /// </summary>
    public static readonly Color Glass = Color.Hex("#0E1A38B8");
    public static readonly Color GlassDark = Color.Hex("#0B1530E0");
    /// <summary>
    /// Copied from Theme once, when this class is initialised, so a later change to Theme's value
    /// would not reach the HUD.
    /// </summary>
    public static readonly Color Panel = Theme.Panel;
    public static readonly Color PanelLight = Theme.PanelLight;
    public static readonly Color Outline = Theme.Outline;
    public static readonly Color Track = Theme.Track;
    public static readonly Color Backdrop = Theme.Backdrop;
    public static readonly Color Dim = Color.Hex("#0B1530C0");

    public static readonly Color Accent = Theme.Accent;
    public static readonly Color AccentDark = Theme.AccentDark;
    public static readonly Color Go = Theme.Go;
    public static readonly Color GoDark = Theme.GoDark;
    public static readonly Color Danger = Theme.Danger;
    public static readonly Color DangerDark = Theme.DangerDark;
    public static readonly Color Neutral = Theme.Neutral;
    public static readonly Color NeutralDark = Theme.NeutralDark;
    public static readonly Color LampOff = Color.Hex("#A9BCE640");
    public static readonly Color LampGreen = Color.Hex("#3DFF7A");
    public static readonly Color LampBlue = Color.Hex("#5AB4FF");
    public static readonly Color Gold = Theme.Gold;
    public static readonly Color Text = Color.White;
    public static readonly Color TextMuted = Theme.TextMuted;
    public static readonly Color TextDark = Theme.TextDark;

    /// <summary>
    /// Default corner radius of panels and cards. Layers inset by 4 use a radius smaller by 4,
    /// which keeps their corners parallel to the outer ones.
    /// </summary>
    public const float Radius = 28f;
    public const float HeadingSize = 52f;
    public const float BodySize = 36f;
    public const float SmallSize = 26f;
}

/// <summary>A button's face, the darker lip under it and its text colour.</summary>
public readonly record struct HudStyle(Color Face, Color Lip, Color TextColor)
{
    /// <summary>
    /// The bright Accent face takes dark text, while the other styles use white.
    /// </summary>
    public static readonly HudStyle Primary = new(HudTheme.Go, HudTheme.GoDark, HudTheme.Text);
    public static readonly HudStyle Accent = new(HudTheme.Accent, HudTheme.AccentDark, HudTheme.TextDark);
    public static readonly HudStyle Danger = new(HudTheme.Danger, HudTheme.DangerDark, HudTheme.Text);
    public static readonly HudStyle Neutral = new(HudTheme.Neutral, HudTheme.NeutralDark, HudTheme.Text);
    /// <summary>The round glass buttons of the driving HUD.</summary>
    public static readonly HudStyle Glass = new(HudTheme.Glass, Color.Hex("#050A18A0"), HudTheme.Text);
}

/// <summary>The HUD's own widgets beside the shared <see cref="Ui"/> kit (round glass buttons, outlined cards), laid out with <see cref="Box"/>.</summary>
public static class HudKit
{
    /// <summary>
    /// Sets the layer and the rectangle before the caller adds any visual component, so widgets
    /// built on it are already placed.
    /// </summary>
    public static SceneObject Node(SceneObject parent, string name, Box place)
    {
        var o = parent.Create(name);
        o.Layer = "UI";
        o.Add<UIRect>(place.ApplyTo);
        return o;
    }

    /// <summary>A rounded panel of one colour; decorative unless <paramref name="blocks"/>.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Box place, Color color, float radius = HudTheme.Radius, bool blocks = false)
    {
        var o = Node(parent, name, place);
        o.Add<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            // Off by default, so a panel laid over a button does not take the pointer from the
            // button beneath it.
            i.RaycastTarget = blocks;
        });
        return o;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, Box place, float size = HudTheme.BodySize,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, bool shadow = true)
    {
        var o = Node(parent, name, place);
        return o.Add<TextLabel>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            // A default argument must be a compile-time constant, which a theme colour is not, so
            // null stands for the normal text colour.
            l.Color = color ?? HudTheme.Text;
            l.Align = align;
            l.Bold = bold;
            l.Shadow = shadow;
        });
    }

    public static Image Picture(SceneObject parent, string name, Picture picture, Box place, Color? tint = null)
    {
        var o = Node(parent, name, place);
        return o.Add<Image>(i =>
        {
            i.Picture = picture;
            // White leaves the picture's own colours unchanged, as the coin or the dial needs;
            // white icons take on whatever tint is given.
            i.Color = tint ?? Color.White;
            i.RaycastTarget = false;
        });
    }

    /// <summary>A menu button: a lip under a rounded face, an optional icon left of a bold label.</summary>
    public static Button Button(SceneObject parent, string name, string text, Box place, Action onClick,
        HudStyle? style = null, Picture? icon = null, float fontSize = HudTheme.BodySize)
    {
        // No style means Neutral. The root object carries the lip's image and the Button itself;
        // the face, shine and icon above it ignore the pointer.
        var s = style ?? HudStyle.Neutral;
        var o = Node(parent, name, place);
        o.Add<Image>(i =>
        {
            i.Color = s.Lip;
            i.CornerRadius = 24;
        });
        var button = o.Add<Button>();
        button.OnClick(onClick);
        // The face stops 8 units short of the bottom, and that uncovered strip of the root image
        // is the visible lip.
        var face = Panel(o, "Face", Box.Fill(0, 0, 0, 8), s.Face, 24);
        // Covers the upper half of the face: 10 units in from both sides, starting 4 below the top
        // and ending exactly at the middle.
        Panel(face, "Shine", new Box(Vector2.Zero, new Vector2(1, 0.5f), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-20, -4)),
            Color.White.WithAlpha(0.12f), 18);
        if (icon != null && text.Length == 0)
        {
            // Needs a place with a real width and height, since the icon is sized from them: 120
            // by 100 gives 60. A side of 40 or less leaves no room for an icon.
            var side = Math.Min(place.Size.X, place.Size.Y) - 40;
            Picture(face, "Icon", icon, Box.Center(side, side), s.TextColor);
        }
        else if (icon != null)
        {
            // The icon follows the button's height but stays at least 28. At a height of 100 it is
            // 56 wide, covering 26 to 82, and the label's area begins at 90.
            var h = Math.Max(28f, place.Size.Y - 44f);
            Picture(face, "Icon", icon, Box.Left(26, h, h), s.TextColor);
            Label(face, "Label", text, Box.Fill(26 + h + 8, 0, 18, 0), fontSize, s.TextColor, TextAlign.Center, bold: true);
        }
        else
        {
            Label(face, "Label", text, Box.Fill(14, 0, 14, 0), fontSize, s.TextColor, TextAlign.Center, bold: true);
        }
        return button;
    }

    /// <summary>A round HUD button: a glass disc with a thin ring and a white icon.</summary>
    public static Button RoundButton(SceneObject parent, string name, Picture icon, Box place, Action? onClick, Color? face = null)
    {
        var o = Node(parent, name, place);
        // Half the shorter side is the corner radius, which gives a true circle only for a square
        // place; otherwise the ends are round and the sides straight.
        var side = Math.Min(place.Size.X, place.Size.Y);
        o.Add<Image>(i =>
        {
            i.Color = face ?? HudTheme.Glass;
            i.CornerRadius = side / 2;
        });
        var button = o.Add<Button>();
        // A null action leaves the button unconnected, so the caller can attach its own behaviour
        // to the returned Button.
        if (onClick != null) button.OnClick(onClick);
        // The ring is a full disc; the face drawn over it is inset by 4, and the rim left outside
        // the face is what appears as a ring.
        Panel(o, "Ring", Box.Fill(), Color.White.WithAlpha(0.16f), side / 2);
        Panel(o, "Face", Box.Fill(4, 4, 4, 4), face ?? HudTheme.Glass, side / 2 - 4);
        Picture(o, "Icon", icon, Box.Center(side * 0.56f, side * 0.56f));
        return button;
    }

    /// <summary>A card: a rounded panel with an outline and a heading strip.</summary>
    public static SceneObject Card(SceneObject parent, string name, Box place, string title, Color? heading = null)
    {
        // The outer panel takes the pointer, so a click on the card does not reach what lies
        // behind it.
        var card = Panel(parent, name, place, HudTheme.Outline.WithAlpha(0.55f), HudTheme.Radius, blocks: true);
        Panel(card, "Inner", Box.Fill(4, 4, 4, 4), HudTheme.Panel, HudTheme.Radius - 4);
        // Stretches across the top, 4 units in from the edges like the inner panel, and is 110
        // high. Content added to the returned card should therefore start below 114.
        var strip = Panel(card, "Heading", new Box(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-8, 110)),
            heading ?? HudTheme.PanelLight, HudTheme.Radius - 4);
        Label(strip, "Title", title, Box.Fill(), HudTheme.HeadingSize, HudTheme.Text, TextAlign.Center, bold: true);
        return card;
    }

    /// <summary>
    /// A full-screen menu object: a panel group and the "Menu On"/"Menu Off" states (real time, so they play while
    /// the game is paused). Inactive until the manager shows it.
    /// </summary>
    public static SceneObject Screen(SceneObject parent, string name, Color? backdrop = null)
    {
        var o = Node(parent, name, Box.Fill());
        // Without a backdrop no image is added, and the scene behind the menu stays visible.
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
