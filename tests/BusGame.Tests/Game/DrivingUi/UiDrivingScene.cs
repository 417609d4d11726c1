using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.DrivingUi;

/// <summary>
/// The lead's driving-scene fixture with the real in-level interface in place of its plain UI objects, and a
/// pointer that clicks and holds widgets where they are drawn.
/// </summary>
internal static class UiDrivingScene
{
    public static (DrivingScene Scene, Func<DrivingUiHandles> Ui) Start(int mode = Modes.PickDrop, int level = 0)
    {
        DrivingUiHandles? ui = null;
        var s = DrivingScene.Start(new DrivingSceneOptions
        {
            Mode = mode,
            Level = level,
            Customize = d =>
            {
                // The fixture's stand-in widgets would catch pointer events under the real ones.
                d.Manager.mainCanvas.Object.SetActive(false);
                ui = global::BusGame.Design.Driving.DrivingUi.Build(d.Manager.Object.Scene);
                ui.AssignTo(d.Manager);
            },
        });
        return (s, () => ui!);
    }

    public static Vector2 CenterOf(DrivingScene s, SceneObject o) => UILayout.ScreenRect(o, s.Host.Input.ScreenSize).Center;

    /// <summary>A real click: pointer down over the widget for a frame, then up.</summary>
    public static void Click(DrivingScene s, Button b)
    {
        var at = CenterOf(s, b.Object);
        s.Host.Input.SetPointer(at, true);
        s.Step();
        s.Host.Input.SetPointer(at, false);
        s.Step();
    }

    public static void Hold(DrivingScene s, Button b, int frames)
    {
        s.Host.Input.SetPointer(CenterOf(s, b.Object), true);
        s.Step(frames);
    }

    public static void Release(DrivingScene s)
    {
        s.Host.Input.SetPointer(s.Host.Input.PointerPosition, false);
        s.Step();
    }
}
