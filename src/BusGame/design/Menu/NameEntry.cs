using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// The first launch's name step: an on-screen keyboard for the name field (whose DONE confirms the name), and a
/// name only as long as the places that show it can hold.
/// </summary>
internal static class NameEntry
{
    /// <summary>The least size of the main menu's name label, at which a full field of letters a full em wide fits it.</summary>
    private const float NameLabelLeastSize = 20f;

    public static void Attach(SceneObject screen, UIManager m, Button confirm)
    {
        var field = m.nameInputField;
        field.Fits = name => Fits(m, name);
        // The main menu's label may set the name smaller, so a whole field of the widest letters still fits it.
        if (m.nameText != null && m.nameText.MinFontSize <= 0) m.nameText.MinFontSize = NameLabelLeastSize;
        // Along the bottom of the screen, under the field, where the confirm button is: DONE stands in for it.
        OnScreenKeyboard.Build(screen, "Keyboard", Box.Bottom(14, 1100, 420), field, () => confirm.Press(), confirm.Object);
    }

    /// <summary>
    /// The field shows the whole name (inside the margins it is drawn with, a quarter of its height each side), and
    /// the main menu's name label holds it on one line at its least size.
    /// </summary>
    public static bool Fits(UIManager m, string name)
    {
        var measure = FontMetrics.Default;
        if (m.nameInputField?.Object.Get<UIRect>() is { } f && m.nameInputField.Object.Get<TextLabel>() is { } style
            && measure.Width(name, style.FontSize, style.Bold) > f.Size.X - f.Size.Y * 0.5f)
            return false;
        if (m.nameText?.Object.Get<UIRect>() is { } r)
        {
            var label = m.nameText;
            var least = label.MinFontSize > 0 ? label.MinFontSize : label.FontSize * 0.5f;
            if (measure.Width(name, least, label.Bold) > r.Size.X) return false;
        }
        return true;
    }
}
