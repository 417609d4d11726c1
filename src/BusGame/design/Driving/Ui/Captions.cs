using BusGame.Platform;
using static BusGame.Design.Ui;

namespace BusGame.Design.Driving;

/// <summary>
/// The caption line of the driving interface: while a passenger's voice or sound plays (the random chatter,
/// cough, laugh, phone, baby, call and bell, and the screams after a knock), it says in words what is heard, for
/// players who cannot hear it. Shown only with captions switched on in the settings.
/// </summary>
public static class Captions
{
    /// <summary>What each heard clip says, by clip name.</summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["Chatter"] = "[Passengers chatting]",
        ["Cough"] = "[A passenger coughs]",
        ["Laugh"] = "[A passenger laughs]",
        ["PhoneRing"] = "[A phone rings]",
        ["Baby"] = "[A baby cries]",
        ["Hey"] = "[A passenger calls: \"Hey!\"]",
        ["StopBell"] = "[Ding - a passenger rings for the stop]",
        ["Scream1"] = "[Passengers scream]",
        ["Scream2"] = "[Passengers cry out]",
        ["Scream3"] = "[A passenger shrieks]",
    };

    /// <summary>The caption line above the dashboard, hidden until a captioned clip plays.</summary>
    public static CaptionLine Build(SceneObject root)
    {
        var panel = Compact(Panel(root, "CaptionLine", Box.Bottom(296, 700, 64), Theme.GlassDark.WithAlpha(0.85f), 32, blocks: false), Box.Bottom(228, 540, 64, 40));
        var text = Label(panel, "Caption", "", Box.Fill(24, 4, 24, 4), 32, Theme.Text, TextAlign.Center, bold: true);
        var line = root.Add<CaptionLine>(c =>
        {
            c.panel = panel;
            c.label = text;
        });
        panel.SetActive(false);
        return line;
    }
}

/// <summary>Shows the caption of the first watched passenger sound that plays, for as long as it plays (and a moment more to read it).</summary>
public sealed class CaptionLine : Script
{
    /// <summary>The least time a caption stays, real seconds, so a short cough can still be read.</summary>
    public const float MinSeconds = 2.5f;

    public SceneObject panel = null!;
    public TextLabel label = null!;
    private float _shownFor;

    private static IEnumerable<SoundSource?> Watched()
    {
        var s = GameplaySoundController.instance;
        if (s == null) yield break;
        yield return s.randomSound;
        yield return s.scream;
    }

    protected override void OnUpdate()
    {
        if (panel == null || label == null) return;
        // Captions follow what is heard: nothing of the level sounds under the pause menu.
        if (!Engine.GetSystem<PlayerOptions>().Access.Captions || Engine.GetSystem<AudioSystem>().LevelHeld)
        {
            panel.SetActive(false);
            return;
        }
        string? caption = null;
        foreach (var source in Watched())
            if (source is { IsPlaying: true, Clip: { } clip } && Captions.Texts.TryGetValue(clip.Name, out var text))
            {
                caption = text;
                break;
            }
        if (caption != null)
        {
            label.Text = caption;
            _shownFor = 0f;
            panel.SetActive(true);
            return;
        }
        _shownFor += Time.UnscaledDeltaTime;
        if (_shownFor >= MinSeconds) panel.SetActive(false);
    }
}
