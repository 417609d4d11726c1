using System.Globalization;
using System.Numerics;
using BusGame.Platform;
using Raylib_cs;

namespace BusGame.Desktop;

/// <summary>
/// Watching a recorded run in the window: how many of the run's frames each window frame plays (paused, half,
/// normal or double speed), the camera it is seen through (the chase camera as played, a seat in the cabin, or an
/// orbit round the bus), and the replay bar along the bottom. The game's own input comes from the run, so the
/// viewer reads its keys from the devices directly.
/// </summary>
internal sealed class ReplayViewer
{
    private static readonly string[] CameraNames = { "chase", "interior", "orbit" };
    private readonly ReplayPlayer _player;
    private float _speed = 1f;
    private bool _paused;
    private float _owed;
    private int _camera;
    private float _yaw, _pitch = 0.35f, _distance = 18f;

    public ReplayViewer(ReplayPlayer player) => _player = player;

    public ReplayPlayer Player => _player;

    public float Speed => _paused ? 0f : _speed;
    public string CameraName => CameraNames[_camera];

    /// <summary>Set the way a picture run asks for (speed 2, 0.5...); keys change it later.</summary>
    public void Set(float speed, int camera)
    {
        _speed = speed;
        _camera = Math.Clamp(camera, 0, CameraNames.Length - 1);
    }

    /// <summary>One window frame: the run's frames it owes at the chosen speed, the last of them drawn (a still frame when none is due).</summary>
    public void RunWindowFrame(Engine engine, Action draw)
    {
        ReadKeys();
        _owed += Speed;
        var frames = (int)_owed;
        _owed -= frames;
        if (_player.Finished) frames = 0;
        for (var i = 0; i < frames - 1; i++) engine.RunFrame(0f);
        if (frames > 0) engine.RunFrame(0f, () => DrawThrough(engine, draw));
        else DrawThrough(engine, draw);
    }

    private void ReadKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) _paused = !_paused;
        if (Raylib.IsKeyPressed(KeyboardKey.One)) (_speed, _paused) = (1f, false);
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) (_speed, _paused) = (2f, false);
        if (Raylib.IsKeyPressed(KeyboardKey.Three)) (_speed, _paused) = (0.5f, false);
        if (Raylib.IsKeyPressed(KeyboardKey.C)) _camera = (_camera + 1) % CameraNames.Length;
        if (_camera != 2) return;
        var dt = Raylib.GetFrameTime();
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            var d = Raylib.GetMouseDelta();
            _yaw -= d.X * 0.01f;
            _pitch += d.Y * 0.01f;
        }
        if (Raylib.IsKeyDown(KeyboardKey.Left)) _yaw += 1.5f * dt;
        if (Raylib.IsKeyDown(KeyboardKey.Right)) _yaw -= 1.5f * dt;
        if (Raylib.IsKeyDown(KeyboardKey.Up)) _pitch += 1f * dt;
        if (Raylib.IsKeyDown(KeyboardKey.Down)) _pitch -= 1f * dt;
        _pitch = Math.Clamp(_pitch, 0.05f, 1.4f);
        _distance = Math.Clamp(_distance - Raylib.GetMouseWheelMove() * 2f, 6f, 80f);
    }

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

    /// <summary>The replay bar: how far the run is, the speed, the camera, the keys; sized to the window.</summary>
    public void DrawBar(int width, int height)
    {
        var size = Math.Clamp(height / 36, 10, 28);
        var barH = size * 2 + 12;
        var y = height - barH;
        Raylib.DrawRectangle(0, y, width, barH, new Raylib_cs.Color(0, 0, 0, 170));
        var total = Math.Max(_player.File.Frames.Count, 1);
        var done = Math.Min(_player.Frame, total);
        var track = width - 24;
        Raylib.DrawRectangle(12, y + 6, track, 6, new Raylib_cs.Color(90, 90, 90, 255));
        Raylib.DrawRectangle(12, y + 6, track * done / total, 6, new Raylib_cs.Color(255, 196, 0, 255));
        var state = _player.Finished ? "END" : _paused ? "PAUSED" : _speed == 2f ? "2x" : _speed == 0.5f ? "0.5x" : "1x";
        var text = string.Create(CultureInfo.InvariantCulture,
            $"REPLAY  {Clock(_player.Seconds)} / {Clock(_player.File.Seconds)}  {state}  camera: {CameraName}    Space pause  1 normal  2 double  3 half  C camera");
        while (size > 8 && Raylib.MeasureText(text, size) > width - 24) size--;
        Raylib.DrawText(text, 12, y + 16, size, Raylib_cs.Color.White);
    }

    /// <summary>
    /// Open a run in a viewer window of its own: this program again with --replay, its log in a folder of its own
    /// (the game's saved game is never opened by it). Arguments go as a list, never through a shell.
    /// </summary>
    public static void Launch(string path, string dataDir, ILog log)
    {
        try
        {
            var program = Environment.ProcessPath ?? "";
            var start = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false };
            // Started as "dotnet BusGame.Desktop.dll": the library goes first.
            if (Path.GetFileNameWithoutExtension(program) == "dotnet") start.ArgumentList.Add(typeof(ReplayViewer).Assembly.Location);
            foreach (var a in new[] { "--replay", path, "--data-dir", Path.Combine(dataDir, ReplayLibrary.FolderName, "viewer") }) start.ArgumentList.Add(a);
            using var viewer = System.Diagnostics.Process.Start(start);
            log.Line($"Watching the replay {path} in a new window.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Line($"The replay viewer could not be started ({e.Message}); watch it with --replay {path}.");
        }
    }

    private static string Clock(double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)}:{(int)(seconds % 60):00}");
}
