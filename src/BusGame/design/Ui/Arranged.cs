using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// A widget's place in each of its canvas's two arrangements: the regular one the screens are designed in, and the
/// compact one an enlarged interface takes when the regular one no longer fits (fewer columns, stacked panels,
/// smaller margins). It can also show in one arrangement only. <see cref="InterfaceScale"/> switches them.
/// </summary>
public sealed class Arranged : Component
{
    public Box regular;
    public Box compact;
    /// <summary>Extra scale in the compact arrangement, for a panel of text only that would otherwise not fit.</summary>
    public float compactScale = 1f;
    public bool inRegular = true, inCompact = true;

    public void Apply(bool isCompact)
    {
        var rect = Object.Get<UIRect>();
        if (rect != null)
        {
            (isCompact ? compact : regular).ApplyTo(rect);
            if (compactScale != 1f) rect.Scale = new Vector2(isCompact ? compactScale : 1f);
        }
        var shown = isCompact ? inCompact : inRegular;
        if (inRegular != inCompact && Object.ActiveSelf != shown) Object.SetActive(shown);
    }
}
