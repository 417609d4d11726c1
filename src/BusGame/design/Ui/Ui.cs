using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// The one kit every screen is built with (splash, menus, the driving HUD, off-road): <see cref="Canvas"/> for a
/// screen, <see cref="Screen"/> for a menu panel that pops in and out, <see cref="Card"/> for a titled card,
/// <see cref="Button"/> and <see cref="RoundButton"/> (the HUD's glass disc), <see cref="Label"/>,
/// <see cref="Picture"/>, <see cref="Panel"/>, <see cref="Bar"/>, <see cref="Slider"/> and <see cref="InputField"/>.
/// Everything is placed with <see cref="Box"/> anchors in reference pixels (1920×1080), so it holds at any window
/// size; colours and sizes come from <see cref="Theme"/>, a button's look from a <see cref="ButtonStyle"/>.
/// </summary>
public static class Ui
{
    /// <summary>
    /// The reference area the compact arrangements are designed in: an interface enlarged about 1.5 times on a wide
    /// window, or on a 4:3 one (which has more room below).
    /// </summary>
    public static readonly Vector2 CompactArea = new(1300, 730);

    /// <summary>
    /// A screen canvas on the "UI" layer: a reference of 1920×1080 that always fits the window (a taller or wider
    /// window adds room at the edges, never cuts the layout), so every screen holds at any window size. The
    /// player's interface scale draws it larger as far as <paramref name="minimumArea"/> (the least room its
    /// layout holds in) still fits the window, and past that as far as <paramref name="compactArea"/> does, in the
    /// compact arrangement its widgets are given with <see cref="Compact(SceneObject, Box, float)"/>.
    /// </summary>
    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0, Vector2 minimumArea = default, Vector2 compactArea = default)
    {
        var o = scene.Create(name);
        o.Layer = "UI";
        o.Add<Canvas>(c =>
        {
            c.Mode = CanvasMode.ScreenOverlay;
            c.ReferenceResolution = new Vector2(1920, 1080);
            c.FitReference = true;
            c.SortOrder = sortOrder;
            c.MinimumArea = minimumArea;
            c.CompactArea = compactArea;
        });
        FocusRing.AddTo(o);
        o.Add<InterfaceScale>();
        return o;
    }

    /// <summary>Where an object sits in its canvas's compact arrangement; where it was built is its regular place.</summary>
    public static SceneObject Compact(SceneObject o, Box compact, float scale = 1f)
    {
        var a = Arrangement(o);
        a.compact = compact;
        a.compactScale = scale;
        return o;
    }

    public static Button Compact(Button b, Box compact)
    {
        Compact(b.Object, compact);
        return b;
    }

    public static TextLabel Compact(TextLabel l, Box compact)
    {
        Compact(l.Object, compact);
        return l;
    }

    /// <summary>The object shows in one of its canvas's arrangements only: the compact one, or the regular one.</summary>
    public static SceneObject Only(SceneObject o, bool compact)
    {
        var a = Arrangement(o);
        a.inRegular = !compact;
        a.inCompact = compact;
        if (compact) o.SetActive(false);
        return o;
    }

    private static Arranged Arrangement(SceneObject o)
    {
        if (o.Get<Arranged>() is { } a) return a;
        var box = Box.Of(o.Get<UIRect>()!);
        return o.Add<Arranged>(n =>
        {
            n.regular = box;
            n.compact = box;
        });
    }

    /// <summary>An empty laid-out object (a group of widgets).</summary>
    public static SceneObject Node(SceneObject parent, string name, Box box)
    {
        var o = parent.Create(name);
        o.Layer = "UI";
        o.Add<UIRect>(box.ApplyTo);
        return o;
    }

    /// <summary>A rounded panel of one colour. It takes the pointer (covers what lies below) unless it is mere decoration (<paramref name="blocks"/> false).</summary>
    public static SceneObject Panel(SceneObject parent, string name, Box rect, Color color, float radius = Theme.Radius, bool blocks = true)
    {
        var o = Node(parent, name, rect);
        o.Add<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = blocks;
        });
        return o;
    }

    /// <summary>A card: a rounded panel with an outline and, when titled, a heading strip (of <paramref name="heading"/>'s colour).</summary>
    public static SceneObject Card(SceneObject parent, string name, Box rect, string title, Color? heading = null)
    {
        var card = Panel(parent, name, rect, Theme.Panel);
        // On an enlarged interface a card grows only as far as its screen holds it.
        card.Get<UIRect>()!.ShrinkToFit = true;
        Panel(card, "Edge", Box.Fill(), Theme.Outline.WithAlpha(0.35f), blocks: false);
        Panel(card, "Inner", Box.Fill(4, 4, 4, 4), Theme.Panel, Theme.Radius - 4, blocks: false);
        if (title.Length > 0)
        {
            var strip = Panel(card, "Heading", Box.TopBand(96, 0, 0), heading ?? Theme.PanelLight, Theme.Radius, blocks: false);
            Label(strip, "Title", title, Box.Fill(), Theme.HeadingSize, Theme.Text, TextAlign.Center, bold: true);
        }
        return card;
    }

    /// <summary>
    /// A button: a darker lip under a rounded face, an optional icon and a bold label. The label sits right of the
    /// icon, or alone in the middle; an icon with no text fills the face.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string text, Box rect, Action? onClick,
        ButtonStyle? style = null, Picture? icon = null, float fontSize = Theme.BodySize, bool tintIcon = true)
    {
        var s = style ?? ButtonStyle.Neutral;
        var o = Node(parent, name, rect);
        o.Add<Image>(i =>
        {
            i.Color = s.Lip;
            i.CornerRadius = Theme.ButtonRadius;
        });
        var button = o.Add<Button>();
        if (onClick != null) button.OnClick(onClick);
        var face = Panel(o, "Face", Box.Fill(0, 0, 0, 8), s.Face, Theme.ButtonRadius, blocks: false);
        // A soft highlight on the upper half gives the face some depth.
        Panel(face, "Shine", new Box(Vector2.Zero, new Vector2(1, 0.5f), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-16, -4)),
            Color.White.WithAlpha(0.12f), Theme.ButtonRadius - 6, blocks: false);
        if (icon != null && text.Length == 0)
        {
            Picture(face, "Icon", icon, Box.Fill(14, 12, 14, 12), tintIcon ? s.TextColor : Color.White);
        }
        else if (icon != null)
        {
            var h = Math.Max(24f, rect.Size.Y - 36f);
            Picture(face, "Icon", icon, Box.Left(22, h, h), tintIcon ? s.TextColor : Color.White);
            Label(face, "Label", text, Box.Fill(22 + h + 8, 0, 16, 0), fontSize, s.TextColor, TextAlign.Center, bold: true);
        }
        else
        {
            Label(face, "Label", text, Box.Fill(12, 0, 12, 0), fontSize, s.TextColor, TextAlign.Center, bold: true);
        }
        return button;
    }

    /// <summary>A screen's back button (a red arrow): Escape and gamepad B press it too, while it can be clicked.</summary>
    public static Button BackButton(SceneObject parent, Box rect, Action onClick, string name = "BackButton")
    {
        var b = Button(parent, name, "", rect, onClick, ButtonStyle.Danger, Pictures.Back);
        b.IsBack = true;
        return b;
    }

    /// <summary>A round button: a disc of the glass style (or <paramref name="face"/>) with a thin ring and a white icon, the look of the HUD's controls.</summary>
    public static Button RoundButton(SceneObject parent, string name, Picture icon, Box rect, Action? onClick, Color? face = null)
    {
        var o = Node(parent, name, rect);
        var side = Math.Min(rect.Size.X, rect.Size.Y);
        var color = face ?? ButtonStyle.Glass.Face;
        o.Add<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = side / 2;
        });
        var button = o.Add<Button>();
        if (onClick != null) button.OnClick(onClick);
        Panel(o, "Ring", Box.Fill(), Color.White.WithAlpha(0.16f), side / 2, blocks: false);
        Panel(o, "Face", Box.Fill(4, 4, 4, 4), color, side / 2 - 4, blocks: false);
        Picture(o, "Icon", icon, Box.Center(side * 0.56f, side * 0.56f), ButtonStyle.Glass.TextColor);
        return button;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, Box rect, float size = Theme.BodySize,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, bool shadow = true)
    {
        var o = Node(parent, name, rect);
        return o.Add<TextLabel>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color ?? Theme.Text;
            l.Align = align;
            l.Bold = bold;
            l.Shadow = shadow;
        });
    }

    /// <summary>A picture (icons are white and take their colour from the tint).</summary>
    public static Image Picture(SceneObject parent, string name, Picture picture, Box rect, Color? tint = null)
    {
        var o = Node(parent, name, rect);
        return o.Add<Image>(i =>
        {
            i.Picture = picture;
            i.Color = tint ?? Color.White;
            i.RaycastTarget = false;
        });
    }

    /// <summary>A bar: a dark track and a coloured fill <paramref name="inset"/> inside it (the returned image; set its fill amount and direction).</summary>
    public static Image Bar(SceneObject parent, string name, Box rect, float fill, Color color, float inset = 4)
    {
        var round = Math.Min(rect.Size.X, rect.Size.Y) / 2;
        var track = Panel(parent, name, rect, Theme.Track, round, blocks: false);
        var f = Panel(track, "Fill", Box.Fill(inset, inset, inset, inset), color, round - inset, blocks: false).Get<Image>()!;
        f.FillMethod = FillMethod.Horizontal;
        f.FillAmount = fill;
        return f;
    }

    /// <summary>A slider: a bar with a round knob; dragging sets 0..1 and calls <paramref name="onChanged"/>.</summary>
    public static Slider Slider(SceneObject parent, string name, Box rect, Func<float>? source, Action<float> onChanged, Color? color = null)
    {
        var fill = Bar(parent, name, rect, 1f, color ?? Theme.Accent);
        var track = fill.Object.Parent!;
        track.Get<Image>()!.RaycastTarget = true;
        var knob = Panel(track, "Knob", Box.At(1, 0.5f, 0, 0, rect.Size.Y + 24, rect.Size.Y + 24), Color.White, (rect.Size.Y + 24) / 2, blocks: false);
        var slider = track.Add<Slider>(s =>
        {
            s.fill = fill;
            s.knob = knob.Get<UIRect>();
            s.source = source;
        });
        slider.OnChanged(onChanged);
        // With the keyboard's or the pad's focus on it, left and right move it a tenth.
        track.Add<Button>().Step = d => slider.SetValue(slider.Value + 0.1f * d);
        return slider;
    }

    /// <summary>
    /// A chooser: a button that shows its choice as it stands; a click, Enter or A take the next one, and with the
    /// keyboard's or the pad's focus on it left and right step back and forth.
    /// </summary>
    public static Button Chooser(SceneObject parent, string name, Box rect, Func<string> text, Action<int> step, float fontSize = 28)
    {
        var b = Button(parent, name, "", rect, () => step(1), ButtonStyle.Neutral, null, fontSize);
        b.Step = step;
        var label = b.Object.FindDescendant("Label")!.Get<TextLabel>()!;
        b.Object.Add<LiveText>(t =>
        {
            t.label = label;
            t.text = text;
        });
        return b;
    }

    /// <summary>An on/off switch: a chooser that reads ON or OFF and is lit while on.</summary>
    public static Button Toggle(SceneObject parent, string name, Box rect, Func<bool> isOn, Action flip, float fontSize = 28)
    {
        var b = Chooser(parent, name, rect, () => isOn() ? "ON" : "OFF", _ => flip(), fontSize);
        b.Object.Add<ToggleLook>(t =>
        {
            t.face = b.Object.FindDescendant("Face")!.Get<Image>()!;
            t.isOn = isOn;
            t.onColor = Theme.AccentDark;
            t.offColor = ButtonStyle.Neutral.Face;
        });
        return b;
    }

    /// <summary>A one-line text field on a light rounded box, with its placeholder and character limit.</summary>
    public static TextInputField InputField(SceneObject parent, string name, Box rect, string placeholder, int characterLimit)
    {
        var o = Panel(parent, name, rect, Color.Hex("#EEF2FB"), 20);
        // The label on the field's own object is the style the field's text is drawn in.
        o.Add<TextLabel>(l =>
        {
            l.FontSize = Theme.HeadingSize;
            l.Color = Theme.TextDark;
            l.Align = TextAlign.Left;
        });
        var field = o.Add<TextInputField>(f =>
        {
            f.Placeholder = placeholder;
            f.CharacterLimit = characterLimit;
        });
        o.Add<FocusOnShow>(t => t.field = field);
        return field;
    }

    /// <summary>
    /// Makes an object a menu panel: the "Menu On" and "Menu Off" pop states, a panel group, and the input gate that follows them.
    /// </summary>
    public static AnimationController MenuStates(SceneObject panel)
    {
        var anim = panel.Get<AnimationController>() ?? panel.Add<AnimationController>();
        anim.AddState(AnimStates.MenuOn(MenuPanel.On));
        anim.AddState(AnimStates.MenuOff(MenuPanel.Off));
        // A menu's buttons take the keyboard's and the gamepad's focus.
        (panel.Get<PanelGroup>() ?? panel.Add<PanelGroup>()).Navigable = true;
        if (panel.Get<MenuPanel>() == null) panel.Add<MenuPanel>();
        return anim;
    }

    /// <summary>A full-screen menu panel: a dimmed backdrop (or none) with the menu states.</summary>
    public static SceneObject Screen(SceneObject parent, string name, Color? backdrop = null, bool active = false)
    {
        var o = Node(parent, name, Box.Fill());
        if (backdrop is { } c) o.Add<Image>(i => { i.Color = c; });
        MenuStates(o);
        o.SetActive(active);
        return o;
    }
}
