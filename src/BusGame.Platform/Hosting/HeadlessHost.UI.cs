using System.Numerics;

namespace BusGame.Platform;

// Pointer, keyboard and sound helpers for tests: they drive the real routing, so a covered or disabled
// button stays unpressed exactly as it would under a mouse.
public sealed partial class HeadlessHost
{
    /// <summary>Set the virtual screen size (layout follows at the next frame).</summary>
    public void SetScreenSize(float width, float height) => Input.SetScreenSize(new Vector2(width, height));

    /// <summary>An object's screen rectangle as laid out now.</summary>
    public Rect ScreenRect(SceneObject o) => UILayout.ScreenRect(o);

    /// <summary>Click at the centre of a button (pointer down one frame, up the next). True when its handlers ran.</summary>
    public bool Click(Button button)
    {
        var before = button.PressCount;
        ClickAt(UILayout.ScreenRect(button.Object).Center);
        return button.PressCount > before;
    }

    /// <summary>Click at the centre of an object's rectangle.</summary>
    public void Click(SceneObject o) => ClickAt(UILayout.ScreenRect(o).Center);

    /// <summary>Pointer down at a screen point for one frame, then up for one frame.</summary>
    public void ClickAt(Vector2 screenPoint)
    {
        Input.SetPointer(screenPoint, true);
        Step();
        Input.SetPointer(screenPoint, false);
        Step();
    }

    /// <summary>Hold the pointer down at a screen point for some seconds of frames, then release it.</summary>
    public void HoldAt(Vector2 screenPoint, float seconds)
    {
        Input.SetPointer(screenPoint, true);
        Run(seconds);
        Input.SetPointer(screenPoint, false);
        Step();
    }

    /// <summary>Type text into whatever has the keyboard, in one frame.</summary>
    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    /// <summary>Paste text into whatever has the keyboard, in one frame.</summary>
    public void Paste(string text)
    {
        Input.Paste(text);
        Step();
    }

    /// <summary>Record what the sound output would play from now on.</summary>
    public RecordingAudioOutput RecordAudio()
    {
        var rec = new RecordingAudioOutput();
        Engine.GetSystem<AudioSystem>().Output = rec;
        return rec;
    }

    /// <summary>Mix what plays from now on into samples, as the window's sound device would, a frame's worth each frame.</summary>
    public MixingAudioOutput MixAudio(bool keepSamples = false)
    {
        var mix = new MixingAudioOutput(() => FrameTime, keepSamples);
        Engine.GetSystem<AudioSystem>().Output = mix;
        return mix;
    }
}
