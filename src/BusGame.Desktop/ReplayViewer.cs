using System.Globalization;
using System.Numerics;
using BusGame.Platform;
using Raylib_cs;

namespace BusGame.Desktop;

/// <summary>
/// Watching a recorded run in the window: how many of the run's frames each window frame plays (paused, half,
/// normal or double speed), the camera it is seen through (the chase camera as played, a seat in the cabin, or an
/// orbit round the bus), and the replay bar along the bottom with its BACK control. The game's own input comes from
/// the run, so the viewer reads its keys from the devices directly.
/// </summary>
internal sealed class ReplayViewer
{
    /// <summary>What the viewer's keys and gamepad buttons ask for in a frame.</summary>
    [Flags]
    internal enum Command { None = 0, Pause = 1, Normal = 2, Double = 4, Half = 8, Faster = 16, Slower = 32, Camera = 64, Back = 128 }

    private static readonly string[] CameraNames = { "chase", "interior", "orbit" };
    private static readonly float[] Speeds = { 0.5f, 1f, 2f };
    private readonly ReplayPlayer _player;
    private readonly ILog? _log;
    private float _speed = 1f;
    private bool _paused;
    private bool _endSaid;
    private float _owed;
    private int _camera;
    private float _yaw, _pitch = 0.35f, _distance = 18f;
    private Engine? _engine;
    private const int BadgeRecheckFrames = 15;
    private (string, int, int, int)? _badgeKey;
    private Rect _badgeAt;
    private Rect _backAt;
    private bool _backHeld;

    public ReplayViewer(ReplayPlayer player, ILog? log = null)
    {
        _player = player;
        _log = log;
    }

    public ReplayPlayer Player => _player;

    public float Speed => _paused ? 0f : _speed;
    /// <summary>Escape, pad B or the bar's BACK asked to leave the replay (the host goes back to where it was opened).</summary>
    public bool BackAsked { get; private set; }
    public string CameraName => CameraNames[_camera];

    /// <summary>Set the way a picture run asks for (speed 2, 0.5...); keys change it later.</summary>
    public void Set(float speed, int camera)
    {
        _speed = speed;
        _camera = Math.Clamp(camera, 0, CameraNames.Length - 1);
    }

    /// <summary>One window frame: the run's frames it owes at the chosen speed, the last of them drawn (a still frame when none is due).</summary>
    public void RunWindowFrame(Engine engine, Command commands, Action draw)
    {
        _engine = engine;
        Apply(commands);
        Orbit();
        _owed += Speed;
        var frames = (int)_owed;
        _owed -= frames;
        if (_player.Finished) frames = 0;
        for (var i = 0; i < frames - 1; i++) engine.RunFrame(0f);
        if (frames > 0) engine.RunFrame(0f, () => DrawThrough(engine, draw));
        else DrawThrough(engine, draw);
        if (_player.Finished && _player.Refusal == null && !_endSaid)
        {
            // One line to hold against the recorded run's: the same place, coins and progress.
            _endSaid = true;
            _log?.Line($"Replay finished: {BusGame.ReplayHook.EndState(engine)}.");
        }
    }

    /// <summary>The commands of the keys and the first gamepad's buttons pressed this frame.</summary>
    internal static Command Commands(Func<KeyboardKey, bool> key, Func<GamepadButton, bool> pad)
    {
        var c = Command.None;
        if (key(KeyboardKey.Space) || key(KeyboardKey.P) || pad(GamepadButton.RightFaceDown)) c |= Command.Pause;
        if (key(KeyboardKey.One) || pad(GamepadButton.RightFaceLeft)) c |= Command.Normal;
        if (key(KeyboardKey.Two)) c |= Command.Double;
        if (key(KeyboardKey.Three)) c |= Command.Half;
        if (key(KeyboardKey.Equal) || key(KeyboardKey.KpAdd) || pad(GamepadButton.RightTrigger1)) c |= Command.Faster;
        if (key(KeyboardKey.Minus) || key(KeyboardKey.KpSubtract) || pad(GamepadButton.LeftTrigger1)) c |= Command.Slower;
        if (key(KeyboardKey.C) || pad(GamepadButton.RightFaceUp)) c |= Command.Camera;
        if (key(KeyboardKey.Escape) || key(KeyboardKey.Backspace) || pad(GamepadButton.RightFaceRight)) c |= Command.Back;
        return c;
    }

    internal void Apply(Command c)
    {
        if (c.HasFlag(Command.Pause)) _paused = !_paused;
        if (c.HasFlag(Command.Normal)) (_speed, _paused) = (1f, false);
        if (c.HasFlag(Command.Double)) (_speed, _paused) = (2f, false);
        if (c.HasFlag(Command.Half)) (_speed, _paused) = (0.5f, false);
        var step = (c.HasFlag(Command.Faster) ? 1 : 0) - (c.HasFlag(Command.Slower) ? 1 : 0);
        if (step != 0) (_speed, _paused) = (Speeds[Math.Clamp(Array.IndexOf(Speeds, _speed) + step, 0, Speeds.Length - 1)], false);
        if (c.HasFlag(Command.Camera)) _camera = (_camera + 1) % CameraNames.Length;
        if (c.HasFlag(Command.Back)) BackAsked = true;
    }

    /// <summary>This frame's commands from the keyboard, the first gamepad and a click on the bar's BACK (the pointer's presses and releases since the last frame, quick taps included).</summary>
    public Command Read(IReadOnlyList<PointerEvent> pointer)
    {
        var pad = Raylib.IsGamepadAvailable(0);
        return Commands(k => Raylib.IsKeyPressed(k), b => pad && Raylib.IsGamepadButtonPressed(0, b)) | Clicks(pointer);
    }

    /// <summary>A click on BACK: down and up on the control, as the game's own buttons take one.</summary>
    internal Command Clicks(IReadOnlyList<PointerEvent> pointer)
    {
        var c = Command.None;
        foreach (var e in pointer)
        {
            var on = _backAt.Contains(e.Position);
            if (e.Down) _backHeld = on;
            else
            {
                if (_backHeld && on) c |= Command.Back;
                _backHeld = false;
            }
        }
        return c;
    }

    private static readonly KeyboardKey[] HeldKeys = { KeyboardKey.Escape, KeyboardKey.Backspace, KeyboardKey.Enter, KeyboardKey.Space };

    /// <summary>Keys, pad buttons or the mouse button are still held: the game behind the viewer must not take them as new presses.</summary>
    public static bool AnythingHeld()
    {
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) return true;
        foreach (var k in HeldKeys)
            if (Raylib.IsKeyDown(k)) return true;
        return Raylib.IsGamepadAvailable(0) && (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight) || Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
    }

    /// <summary>The orbit camera: dragged with the mouse, the arrow keys or the right stick; the wheel or the pad's up and down zoom.</summary>
    private void Orbit()
    {
        if (_camera != 2) return;
        var dt = Raylib.GetFrameTime();
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            var d = Raylib.GetMouseDelta();
            _yaw -= d.X * 0.01f;
            _pitch += d.Y * 0.01f;
        }
        float x = 0, y = 0, zoom = Raylib.GetMouseWheelMove() * 2f;
        if (Raylib.IsKeyDown(KeyboardKey.Left)) x -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.Right)) x += 1;
        if (Raylib.IsKeyDown(KeyboardKey.Up)) y += 1;
        if (Raylib.IsKeyDown(KeyboardKey.Down)) y -= 1;
        if (Raylib.IsGamepadAvailable(0))
        {
            x += Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
            y -= Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) zoom += 20f * dt;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) zoom -= 20f * dt;
        }
        _yaw -= 1.5f * dt * x;
        _pitch = Math.Clamp(_pitch + dt * y, 0.05f, 1.4f);
        _distance = Math.Clamp(_distance - zoom, 6f, 80f);
    }

    private static float Dead(float v) => MathF.Abs(v) < 0.2f ? 0f : v;

    /// <summary>Draw the frame through the chosen camera; the game's camera is put back after, so the run is not changed.</summary>
    private void DrawThrough(Engine engine, Action draw)
    {
        var cam = WorldCamera(engine);
        var bus = BusGame.ReplayHook.Bus();
        if (cam == null || bus == null || _camera == 0)
        {
            draw();
            return;
        }
        var t = cam.Object.Transform;
        var (pos, rot, far) = (t.Position, t.Rotation, cam.FarClip);
        var b = bus.Transform;
        if (_camera == 1)
        {
            t.SetPositionAndRotation(b.TransformPoint(new Vector3(-0.6f, 2.2f, -3.5f)), b.Rotation);
        }
        else
        {
            var offset = new Vector3(MathF.Sin(_yaw) * MathF.Cos(_pitch), MathF.Sin(_pitch), MathF.Cos(_yaw) * MathF.Cos(_pitch)) * _distance;
            var eye = b.Position + offset;
            var look = Matrix4x4.CreateLookAt(eye, b.Position + Vector3.UnitY, Vector3.UnitY);
            Matrix4x4.Invert(look, out var world);
            t.SetPositionAndRotation(eye, Quaternion.CreateFromRotationMatrix(world));
        }
        if (cam.FarClip <= 0) cam.FarClip = 1000f;
        try { draw(); }
        finally
        {
            t.SetPositionAndRotation(pos, rot);
            cam.FarClip = far;
        }
    }

    /// <summary>The screen camera that draws the world (the lowest of them).</summary>
    private static Camera? WorldCamera(Engine engine)
    {
        Camera? best = null;
        foreach (var c in engine.GetSystem<RenderRegistry>().Cameras)
        {
            if (c.TargetTexture != null || c.Orthographic || c.ClearDepthOnly || !c.Object.ActiveInHierarchy) continue;
            if (best == null || c.Depth < best.Depth) best = c;
        }
        return best;
    }

    /// <summary>The bar's control that leaves the replay.</summary>
    public const string BackText = "BACK";


    private static readonly Raylib_cs.Color Gold = new(255, 196, 0, 255);
    private static readonly Raylib_cs.Color Muted = new(200, 205, 215, 255);

    /// <summary>The replay bar: how far the run is, the speed, the camera, the keys; sized to the window, in the game's font.</summary>
    public void DrawBar(int width, int height, UI.FontCache fonts)
    {
        var size = Math.Clamp(height / 36f, 10f, 28f);
        var barH = size * 2 + 12;
        var y = height - barH;
        Raylib.DrawRectangleRec(new Rectangle(0, y, width, barH), new Raylib_cs.Color(0, 0, 0, 170));
        var total = Math.Max(_player.File.Frames.Count, 1);
        var done = Math.Min(_player.Frame, total);
        var track = width - 24f;
        Raylib.DrawRectangleRec(new Rectangle(12, y + 6, track, 6), new Raylib_cs.Color(90, 90, 90, 255));
        Raylib.DrawRectangleRec(new Rectangle(12, y + 6, track * done / total, 6), Gold);
        var state = _player.Finished ? "END" : _paused ? "PAUSED" : _speed == 2f ? "2x" : _speed == 0.5f ? "0.5x" : "1x";
        var status = string.Create(CultureInfo.InvariantCulture,
            $"REPLAY   {Clock(_player.Seconds)} / {Clock(_player.File.Seconds)}   {state}   camera: {CameraName}");
        const string keys = "Space/A pause   1 2 3 or LB RB speed   C/Y camera   Esc/B back";
        // BACK first, then the run's state, the keys on the right; a narrow window shrinks the texts alike.
        var backH = barH - 20;
        var backW = fonts.Measure(BackText, size, bold: true).X + size * 1.6f;
        _backAt = new Rect(12, y + 16, backW, backH);
        var hover = _backAt.Contains(Raylib.GetMousePosition());
        Raylib.DrawRectangleRounded(new Rectangle(_backAt.X, _backAt.Y, _backAt.Width, _backAt.Height), 0.35f, 8, hover ? Gold : new Raylib_cs.Color(235, 238, 245, 255));
        fonts.DrawFitted(BackText, _backAt, size, new Raylib_cs.Color(20, 24, 36, 255), bold: true);
        var left = _backAt.Right + size;
        var box = new Rect(left, y + 14, width - 12 - left, barH - 16);
        var gap = size * 2;
        var statusW = fonts.Measure(status, size, bold: true).X;
        var keysW = fonts.Measure(keys, size, bold: false).X;
        var fit = MathF.Min(1f, box.Width / MathF.Max(1f, statusW + gap + keysW));
        var drawn = size * fit;
        fonts.DrawFitted(status, new Rect(box.X, box.Y, statusW * fit + 1, box.Height), drawn, Raylib_cs.Color.White, bold: true, left: true);
        fonts.DrawFitted(keys, new Rect(box.X + box.Width - keysW * fit - 1, box.Y, keysW * fit + 1, box.Height), drawn, Muted, left: true);
        SpeedBadge(state == "1x" ? null : state == "2x" ? ">> 2x" : state == "0.5x" ? "> 0.5x" : state, width, height, y, fonts);
    }

    /// <summary>
    /// Any speed but normal, or the pause, stands large at the side of the picture, so a picture says how it is
    /// played: in the first place down the right edge (else the left) where it covers none of the game's controls,
    /// its mini-map or an ad banner, above the replay bar; in the top right corner when none is free.
    /// </summary>
    private void SpeedBadge(string? text, int width, int height, float barTop, UI.FontCache fonts)
    {
        if (text == null) return;
        var size = Math.Clamp(height / 14f, 16f, 72f);
        var pad = size / 3;
        var w = MathF.Min(fonts.Measure(text, size, bold: true).X, width - pad * 6);
        var box = new Vector2(w + pad * 2, size + pad);
        var screen = new Vector2(width, height);
        // The place is looked for again only when the badge, the window or the run's frame moved on enough for the
        // interface under it to change: walking every button of the scene each drawn frame is not needed.
        var key = (text, width, height, _player.Frame / BadgeRecheckFrames);
        if (key != _badgeKey)
        {
            _badgeKey = key;
            _badgeAt = BadgePlace(box, screen, barTop, pad, _engine == null ? Array.Empty<Rect>() : InWindow(_engine, screen));
        }
        var at = _badgeAt;
        Raylib.DrawRectangleRounded(new Rectangle(at.X, at.Y, at.Width, at.Height), 0.3f, 8, new Raylib_cs.Color(0, 0, 0, 170));
        fonts.DrawFitted(text, new Rect(at.X + pad, at.Y, w, at.Height), size, Gold, bold: true);
    }

    /// <summary>The obstacles in window pixels: the interface is laid out for the screen the run was played on (its recorded input) and fitted into the window.</summary>
    private static List<Rect> InWindow(Engine engine, Vector2 window)
    {
        var layout = engine.Input.ScreenSize;
        var (zoom, offset) = UiFit.For(layout, window);
        return Obstacles(engine, layout).ConvertAll(r => UiFit.Place(r, zoom, offset));
    }

    /// <summary>Where a badge of this size goes: the first spot down the right edge, then the left, that is clear of the obstacles and above the bar.</summary>
    internal static Rect BadgePlace(Vector2 box, Vector2 screen, float barTop, float margin, IReadOnlyList<Rect> obstacles)
    {
        var step = MathF.Max(4f, box.Y / 6f);
        foreach (var x in new[] { screen.X - box.X - margin * 2, margin * 2 })
            for (var y = margin; y + box.Y <= barTop - margin; y += step)
            {
                var r = new Rect(x, y, box.X, box.Y);
                if (!obstacles.Any(o => Overlap(o, r, margin))) return r;
            }
        return new Rect(screen.X - box.X - margin * 2, margin, box.X, box.Y);
    }

    private static bool Overlap(Rect a, Rect b, float gap) =>
        a.X < b.Right + gap && b.X < a.Right + gap && a.Y < b.Bottom + gap && b.Y < a.Bottom + gap;

    /// <summary>What the badge must not cover: the buttons on the screen, the mini-maps and the ad banners shown.</summary>
    internal static List<Rect> Obstacles(Engine engine, Vector2 screen)
    {
        var found = new List<Rect>();
        foreach (var scene in new[] { engine.Scenes.Current, engine.Scenes.Persistent })
            foreach (var root in scene.Roots)
            {
                if (!root.ActiveInHierarchy) continue;
                foreach (var b in root.GetAllInChildren<Button>()) found.Add(UILayout.ScreenRect(b.Object, screen));
                foreach (var m in root.GetAllInChildren<MiniMap>()) found.Add(UILayout.ScreenRect(m.Object, screen));
            }
        if (engine.FindSystem<AdOverlaySystem>() is { } ads)
        {
            if (ads.Network.Showing != null) found.Clear(); // a full-screen ad covers all of it
            foreach (var banner in ads.Network.Banners)
                if (banner.Visible) found.Add(AdOverlaySystem.BannerRect(banner.Size, banner.Position, screen));
        }
        return found;
    }

    private static string Clock(double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)}:{(int)(seconds % 60):00}");
}
