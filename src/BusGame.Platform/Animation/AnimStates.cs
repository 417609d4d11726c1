using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// Ready-made states the game's panels, overlays and characters use. Menu and overlay states run on real time,
/// so they play while the game is paused (time scale 0); doors and walking run on game time.
/// </summary>
public static class AnimStates
{
    public const string MenuOnName = "Menu On";
    public const string MenuOffName = "Menu Off";
    public const string OverlayOnName = "Overlay On";
    public const string OverlayOffName = "Overlay Off";
    public const string LoadingBarName = "Loading Bar";
    public const string WalkName = "walk";

    /// <summary>The panel pops in: scale 0.8 → 1.05 → 1 and opacity 0 → 1 over 0.3 s.</summary>
    public static AnimState MenuOn(string name = MenuOnName, float seconds = 0.3f, string path = "")
    {
        var s = Pos(seconds, 0.3f);
        return new AnimState(name, s) { UnscaledTime = true }
            .With(AnimTrack.Of(AnimProperty.LocalScale, path, (0f, new Vector3(0.8f, 0.8f, 1f)), (s * 0.7f, new Vector3(1.05f, 1.05f, 1f)), (s, Vector3.One)))
            .With(AnimTrack.Of(AnimProperty.Opacity, path, (0f, 0f), (s * 0.6f, 1f)));
    }

    /// <summary>The panel pops out: scale 1 → 0.8 and opacity 1 → 0 over 0.3 s. The object stays active (and at alpha 0 takes no input).</summary>
    public static AnimState MenuOff(string name = MenuOffName, float seconds = 0.3f, string path = "")
    {
        var s = Pos(seconds, 0.3f);
        return new AnimState(name, s) { UnscaledTime = true }
            .With(AnimTrack.Of(AnimProperty.LocalScale, path, (0f, Vector3.One), (s, new Vector3(0.8f, 0.8f, 1f))))
            .With(AnimTrack.Of(AnimProperty.Opacity, path, (0f, 1f), (s, 0f)));
    }

    /// <summary>An overlay fades in (0 → 1) over 0.5 s.</summary>
    public static AnimState OverlayOn(string name = OverlayOnName, float seconds = 0.5f, string path = "") =>
        Fade(name, 0f, 1f, Pos(seconds, 0.5f), path);

    /// <summary>An overlay fades out (1 → 0) over 0.5 s.</summary>
    public static AnimState OverlayOff(string name = OverlayOffName, float seconds = 0.5f, string path = "") =>
        Fade(name, 1f, 0f, Pos(seconds, 0.5f), path);

    /// <summary>Opacity from one value to another (real time).</summary>
    public static AnimState Fade(string name, float from, float to, float seconds, string path = "") =>
        new AnimState(name, Pos(seconds, 0.5f)) { UnscaledTime = true }
            .With(AnimTrack.Of(AnimProperty.Opacity, path, (0f, from), (Pos(seconds, 0.5f), to)));

    /// <summary>An image's fill grows 0 → 1 over the given seconds (real time); <paramref name="path"/> leads to the bar's image.</summary>
    public static AnimState LoadingBar(float seconds = 3f, string path = "", string name = LoadingBarName) =>
        new AnimState(name, Pos(seconds, 3f)) { UnscaledTime = true }
            .With(AnimTrack.Of(AnimProperty.Fill, path, (0f, 0f), (Pos(seconds, 3f), 1f)));

    /// <summary>
    /// A door opens: the object at <paramref name="path"/> slides by <paramref name="openOffset"/> (local units) and
    /// turns by <paramref name="openEuler"/> degrees from its rest pose over <paramref name="seconds"/>, then stays
    /// open; with <paramref name="closeAfter"/> it closes again that many seconds after opening.
    /// </summary>
    public static AnimState Door(string name, Vector3 openOffset, Vector3? openEuler = null, string path = "", float seconds = 0.8f, float? closeAfter = null)
    {
        var s = Pos(seconds, 0.8f);
        var hold = closeAfter is { } c && float.IsFinite(c) && c >= 0 ? c : (float?)null;
        var end = hold is { } h ? s + h + s : s;
        var state = new AnimState(name, end);
        var move = new List<(float, Vector3)> { (0f, Vector3.Zero), (s, openOffset) };
        var turn = new List<(float, Vector3)> { (0f, Vector3.Zero), (s, openEuler ?? Vector3.Zero) };
        if (hold is { } hh)
        {
            move.Add((s + hh, openOffset));
            move.Add((end, Vector3.Zero));
            turn.Add((s + hh, openEuler ?? Vector3.Zero));
            turn.Add((end, Vector3.Zero));
        }
        state.Tracks.Add(new AnimTrack { Property = AnimProperty.LocalPosition, Path = path, Keys = move, Relative = true });
        if (openEuler != null)
            state.Tracks.Add(new AnimTrack { Property = AnimProperty.LocalRotation, Path = path, Keys = turn, Relative = true });
        return state;
    }

    /// <summary>
    /// A walking bob, looping, one step every half period. With a <paramref name="path"/> to the body child it
    /// bobs that child up by <paramref name="height"/> with a slight sway; without one it only squashes and
    /// stretches the object's scale, so it never fights whatever moves and turns the walker (a navigation agent).
    /// </summary>
    public static AnimState Walk(string name = WalkName, string path = "", float height = 0.06f, float period = 0.8f, float swayDegrees = 3f)
    {
        var p = Pos(period, 0.8f);
        var state = new AnimState(name, p) { Loop = true };
        if (string.IsNullOrEmpty(path))
        {
            var tall = new Vector3(1f - height * 0.5f, 1f + height, 1f - height * 0.5f);
            return state.With(new AnimTrack
            {
                Property = AnimProperty.LocalScale,
                Relative = true,
                Keys = new() { (0f, Vector3.One), (p * 0.25f, tall), (p * 0.5f, Vector3.One), (p * 0.75f, tall), (p, Vector3.One) },
            });
        }
        var up = new Vector3(0, height, 0);
        return state
            .With(new AnimTrack
            {
                Property = AnimProperty.LocalPosition,
                Path = path,
                Relative = true,
                Keys = new() { (0f, Vector3.Zero), (p * 0.25f, up), (p * 0.5f, Vector3.Zero), (p * 0.75f, up), (p, Vector3.Zero) },
            })
            .With(new AnimTrack
            {
                Property = AnimProperty.LocalRotation,
                Path = path,
                Relative = true,
                Keys = new() { (0f, new Vector3(0, 0, -swayDegrees)), (p * 0.5f, new Vector3(0, 0, swayDegrees)), (p, new Vector3(0, 0, -swayDegrees)) },
            });
    }

    /// <summary>Standing still: back to the rest scale (and, with a body path, the body's rest pose).</summary>
    public static AnimState Idle(string name = "idle", string path = "")
    {
        var state = new AnimState(name, 0.1f);
        if (string.IsNullOrEmpty(path))
            return state.With(new AnimTrack { Property = AnimProperty.LocalScale, Relative = true, Keys = new() { (0f, Vector3.One) } });
        return state
            .With(new AnimTrack { Property = AnimProperty.LocalPosition, Path = path, Relative = true, Keys = new() { (0f, Vector3.Zero) } })
            .With(new AnimTrack { Property = AnimProperty.LocalRotation, Path = path, Relative = true, Keys = new() { (0f, Vector3.Zero) } });
    }

    /// <summary>A short pulse of the scale (a button or a sign that wants attention), looping when asked.</summary>
    public static AnimState Pulse(string name, float amount = 0.1f, float seconds = 0.6f, bool loop = true, string path = "")
    {
        var s = Pos(seconds, 0.6f);
        var big = new Vector3(1 + amount, 1 + amount, 1);
        return new AnimState(name, s) { Loop = loop, UnscaledTime = true }
            .With(new AnimTrack { Property = AnimProperty.LocalScale, Path = path, Relative = true, Keys = new() { (0f, Vector3.One), (s * 0.5f, big), (s, Vector3.One) } });
    }

    /// <summary>A slide of an object by an offset from its rest pose (game time), held at the end.</summary>
    public static AnimState Slide(string name, Vector3 offset, float seconds, string path = "") =>
        new AnimState(name, Pos(seconds, 1f))
            .With(new AnimTrack { Property = AnimProperty.LocalPosition, Path = path, Relative = true, Keys = new() { (0f, Vector3.Zero), (Pos(seconds, 1f), offset) } });

    private static float Pos(float v, float fallback) => float.IsFinite(v) && v > 0 ? v : fallback;
}
