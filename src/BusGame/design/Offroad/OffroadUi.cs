using BusGame.Design.Driving;
using BusGame.Platform;
using static BusGame.Design.Ui;

namespace BusGame.Design.Offroad;

/// <summary>
/// The off-road scene's interface: the driving scene's own (one interface for both playing scenes), with its
/// buttons bound to the off-road manager. The top bar, the driving controls and the dashboard move into one
/// "GamePlayCanvas" that the manager fades; the win, fail and pause cards serve as the complete, failed and paused
/// panels, the loading screen as the loading panel, and each control-scheme button gets its highlight mark.
/// </summary>
public static class OffroadUi
{
    public const string GamePlayCanvasName = "GamePlayCanvas";

    /// <summary>Builds the interface and fills every interface field of the manager; returns the fail card's reason line.</summary>
    public static TextLabel Build(Scene scene, OffRoadManager m)
    {
        var ui = DrivingUi.Build(scene);
        var root = ui.Root;

        var play = Node(root, GamePlayCanvasName, Box.Fill());
        play.Add<PanelGroup>();
        var moved = new[] { ui.DashBoard, ui.ControllerButtons, ui.TopUI };
        // Everything drawn above the in-play interface keeps drawing above it.
        var above = root.Children.SkipWhile(c => c != ui.TopUI).Skip(1).Where(c => c != play).ToList();
        foreach (var o in moved) o.SetParent(play, keepWorld: false);
        foreach (var o in above)
        {
            o.SetParent(null, keepWorld: false);
            o.SetParent(root, keepWorld: false);
        }
        // The level ends under the black overlay (the cut-scene fades out, then the level is complete): the panels
        // and the loading cover draw above it.
        foreach (var o in new[] { ui.PauseMenu, ui.WinMenu, ui.FailMenu, ui.LoadingScreen })
        {
            o.SetParent(null, keepWorld: false);
            o.SetParent(root, keepWorld: false);
        }
        ui.TopUI.SetActive(true);
        ui.ControllerButtons.SetActive(true);
        ui.Buttons.Video500.Object.SetActive(false); // no rewarded video in the off-road scene

        Bind(ui.Buttons);
        var hover = ui.Buttons.Schemes.Select(b => HoverMark(b.Object)).ToArray();

        foreach (var panel in new[] { ui.WinMenu, ui.FailMenu, ui.PauseMenu })
            panel.Add<Image>(i => i.Color = Theme.Dim);
        SetText(ui.FailMenu, "Title", "LEVEL FAILED");
        var reason = ui.FailMenu.FindDescendant("Reason")!.Get<TextLabel>()!;
        reason.Text = "The bus cannot go on from here.";
        ui.LoadingBar.Object.Add<PlayOnEnable>(p => p.state = AnimStates.LoadingBarName);
        ui.BlackOverlay.SetActive(true);
        ui.OffroadMap.Get<PanelGroup>()!.Alpha = 1f;
        ui.OffroadMap.GetChild(0).Add<FollowPlayerBus>();
        root.Add<KeyboardShortcuts>(k => k.Buttons = ui.Buttons);

        m.gamePlayCanvas = play;
        m.Dasshboard = ui.DashBoard;
        m.miniMap = ui.OffroadMap;
        m.loadingPanel = ui.LoadingScreen;
        m.completePanel = ui.WinMenu;
        m.failedPanel = ui.FailMenu;
        m.pausedPanel = ui.PauseMenu;
        m.PlayerSpeed = ui.PlayerSpeed;
        m.Hover = hover;
        m.startEngineButton = ui.StartEngineButton;
        m.blackOverlay = ui.BlackOverlay;
        m.storyText = ui.StoryText;
        m.randomText = ui.RandomText;
        m.levelCashText = ui.LevelCashText;
        m.earnedCashText = ui.EarnedCashText;
        m.totalCashText = ui.TotalCashText;
        return reason;
    }

    private static void Bind(DrivingUiButtons b)
    {
        On(b.StartEngine, m => m.StartEngine());
        On(b.Pause, m => m.Pause());
        On(b.Radio, m => m.ChangeRadio());
        On(b.HeadLights, m => m.HeadLightsButton());
        On(b.LeftIndicator, m => m.LefttIndicatorButton());
        On(b.RightIndicator, m => m.RightIndicatorButton());
        On(b.Hazard, m => m.AlertIndicatorButton());
        // The seat belt keeps the interface's own handler, which serves this manager too and keeps the button's look.
        On(b.Interior, m => m.InteriorOn());
        On(b.Respawn, m => m.RespawnBus());
        On(b.TruckGame, m => m.TruckAD());
        On(b.Resume, m => m.Resume());
        On(b.PauseHome, m => m.Home());
        On(b.PauseReplay, m => m.Retry());
        On(b.Schemes[0], m => m.Buttons());
        On(b.Schemes[1], m => m.Steering());
        On(b.Schemes[2], m => m.Tilt());
        On(b.WinNext, m => m.Next());
        On(b.WinReplay, m => m.Retry());
        On(b.WinHome, m => m.Home());
        On(b.FailReplay, m => m.Retry());
        On(b.FailHome, m => m.Home());
        var horn = b.Horn.Object.Get<HoldButton>();
        if (horn != null)
        {
            horn.onPress = () => OffRoadManager.instance?.EnableHorn();
            horn.onRelease = () => OffRoadManager.instance?.DisableHorn();
        }
    }

    private static void On(Button button, Action<OffRoadManager> operation)
    {
        button.ClearHandlers();
        button.OnClick(() =>
        {
            var m = OffRoadManager.instance;
            if (m != null) operation(m);
        });
    }

    /// <summary>A bar under a scheme button that says it is the stored one; off until the manager lights it.</summary>
    private static SceneObject HoverMark(SceneObject button)
    {
        var mark = Panel(button, "Hover", Box.Bottom(-22, 160, 10), Theme.Accent, 5, blocks: false);
        mark.SetActive(false);
        return mark;
    }

    private static void SetText(SceneObject o, string name, string text)
    {
        var label = o.FindDescendant(name)?.Get<TextLabel>();
        if (label != null) label.Text = text;
    }
}

/// <summary>Points its mini-map or chase camera at the player's bus of the running scene once there is one.</summary>
public sealed class FollowPlayerBus : Script
{
    protected override void OnLateUpdate()
    {
        var bus = OffRoadManager.instance?.spawnedBus ?? GameplayManager.instance?.spawnedBus;
        if (bus == null) return;
        var map = Object.Get<MiniMap>();
        if (map != null && map.Target != bus) map.Target = bus;
        var cam = Object.Get<DrivingCamera>();
        if (cam != null && cam.Target != bus) cam.SetTarget(bus);
    }
}
