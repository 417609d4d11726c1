using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Offroad;

/// <summary>Moves its camera through eye and look-at keys, evenly over <see cref="Duration"/> seconds of game time, from when it is enabled.</summary>
public sealed class CameraFlight : Script
{
    public List<(Vector3 Eye, Vector3 Look)> Keys { get; set; } = new();
    public float Duration { get; set; } = 4f;

    private float _t;

    protected override void OnEnable()
    {
        _t = 0f;
        Place();
    }

    protected override void OnUpdate()
    {
        _t += Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        if (Keys.Count == 0) return;
        var f = Duration <= 0f ? 1f : Math.Clamp(_t / Duration, 0f, 1f) * (Keys.Count - 1);
        var k = Math.Min((int)f, Keys.Count - 2);
        if (k < 0)
        {
            Set(Keys[0].Eye, Keys[0].Look);
            return;
        }
        var u = f - k;
        // Ease in and out of each leg so the move reads as one glide.
        u = u * u * (3 - 2 * u);
        Set(Vector3.Lerp(Keys[k].Eye, Keys[k + 1].Eye, u), Vector3.Lerp(Keys[k].Look, Keys[k + 1].Look, u));
    }

    private void Set(Vector3 eye, Vector3 look)
    {
        Transform.Position = eye;
        var d = look - eye;
        if (d.LengthSquared() > 1e-6f) Transform.Rotation = Rot.LookAlong(d);
    }
}
