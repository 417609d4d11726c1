/*
 * Builds the small canvas trees that the widget tests lay out and click. Canvas makes a root
 * object with a 1920 x 1080 reference resolution, and the other helpers hang children under it or
 * under one another. Button takes its rectangle from Box, then adds an image and a click handler.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform.UI;

/// <summary>Small UI trees for the widget tests.</summary>
internal static class UIFixture
{
    public static SceneObject Canvas(Scene s, string name = "canvas", int sortOrder = 0, float match = 0.5f)
    {
        var o = s.Create(name);
        o.Add<Canvas>(c =>
        {
            c.ReferenceResolution = new Vector2(1920, 1080);
            c.MatchWidthOrHeight = match;
            c.SortOrder = sortOrder;
        });
        return o;
    }

    /// <summary>A child placed by its centre in reference pixels (anchored top-left).</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var o = parent.Create(name);
        o.Add<UIRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Position = center;
            r.Size = size;
        });
        return o;
    }

    /// <summary>A full-parent child.</summary>
    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = parent.Create(name);
        o.Add<UIRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            // Size is added to the span between the anchors, so zero makes the child exactly as
            // large as its parent.
            r.Size = Vector2.Zero;
        });
        return o;
    }

    /// <summary>
    /// Each click appends the name to the caller's log, so one shared list shows which buttons
    /// fired, how often and in what order.
    /// </summary>
    public static Button Button(SceneObject parent, string name, Vector2 center, Vector2 size, List<string> log)
    {
        var o = Box(parent, name, center, size);
        o.Add<Image>();
        var b = o.Add<Button>();
        b.OnClick(() => log.Add(name));
        return b;
    }
}
