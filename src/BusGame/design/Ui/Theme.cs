using BusGame.Platform;

namespace BusGame.Design;

/// <summary>The colour scheme and sizes every screen of the game shares.</summary>
public static class Theme
{
    /// <summary>The game's name, as the window title and the title screens show it.</summary>
    public const string GameName = "City Bus Driver";

    // Night-blue glass panels with warm accents: readable over the bright 3D garage and over the dark splash.
    public static readonly Color Backdrop = Color.Hex("#0B1530");
    public static readonly Color BackdropDim = Color.Hex("#0B1530C8");
    public static readonly Color Panel = Color.Hex("#16244AF0");
    public static readonly Color PanelLight = Color.Hex("#22366AF2");
    public static readonly Color Card = Color.Hex("#2A4080");
    public static readonly Color Track = Color.Hex("#0E1A38");
    public static readonly Color Outline = Color.Hex("#3E5BA8");

    public static readonly Color Accent = Color.Hex("#FFB020");
    public static readonly Color AccentDark = Color.Hex("#C77A00");
    public static readonly Color Go = Color.Hex("#2FC46B");
    public static readonly Color GoDark = Color.Hex("#1B8746");
    public static readonly Color Danger = Color.Hex("#EF4F4F");
    public static readonly Color DangerDark = Color.Hex("#A92C2C");
    public static readonly Color Neutral = Color.Hex("#3C5AA6");
    public static readonly Color NeutralDark = Color.Hex("#253A73");
    public static readonly Color Locked = Color.Hex("#4A5470");
    public static readonly Color LockedDark = Color.Hex("#30374C");

    // The driving HUD's see-through glass over the 3D view, and its dashboard lamps.
    public static readonly Color Glass = Color.Hex("#0E1A38B8");
    public static readonly Color GlassDark = Color.Hex("#0B1530E0");
    public static readonly Color GlassLip = Color.Hex("#050A18A0");
    public static readonly Color Dim = Color.Hex("#0B1530C0");
    public static readonly Color LampOff = Color.Hex("#A9BCE640");
    public static readonly Color LampGreen = Color.Hex("#3DFF7A");
    public static readonly Color LampBlue = Color.Hex("#5AB4FF");

    public static readonly Color Gold = Color.Hex("#FFC83D");
    public static readonly Color Text = Color.White;
    public static readonly Color TextMuted = Color.Hex("#A9BCE6");
    public static readonly Color TextDark = Color.Hex("#1A2238");

    public const float Radius = 28f;
    public const float ButtonRadius = 22f;
    public const float TitleSize = 72f;
    public const float HeadingSize = 48f;
    public const float BodySize = 34f;
    public const float SmallSize = 26f;
}

/// <summary>The look of a button: its face and the darker lip under it.</summary>
public readonly record struct ButtonStyle(Color Face, Color Lip, Color TextColor)
{
    public static readonly ButtonStyle Primary = new(Theme.Go, Theme.GoDark, Theme.Text);
    public static readonly ButtonStyle Accent = new(Theme.Accent, Theme.AccentDark, Theme.TextDark);
    public static readonly ButtonStyle Danger = new(Theme.Danger, Theme.DangerDark, Theme.Text);
    public static readonly ButtonStyle Neutral = new(Theme.Neutral, Theme.NeutralDark, Theme.Text);
    public static readonly ButtonStyle Locked = new(Theme.Locked, Theme.LockedDark, Theme.TextMuted);
    /// <summary>The round see-through buttons of the driving HUD.</summary>
    public static readonly ButtonStyle Glass = new(Theme.Glass, Theme.GlassLip, Theme.Text);
}
