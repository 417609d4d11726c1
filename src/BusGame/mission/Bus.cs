/*
 * Runs the player-facing state of a bus: its lamps, who holds the controls, and the screams after
 * collisions. Each frame the brake and reverse lamps are set from the vehicle controller, while
 * the indicators blink in timed sequences that run for as long as their flag stays true.
 * Cut-scenes reach StopBus and StartBus through the CutScene helpers. Collisions are counted, and
 * a full count plays a random clip from the list that fits the selected mode.
 */
using BusGame.Platform;

namespace BusGame;

/// <summary>The game's own part of every playable bus: control hand-over, door, indicators, headlights, screams.</summary>
public sealed class Bus : Script
{
    /// <summary>
    /// The most recently created bus; see OnDestroy for how it is cleared.
    /// </summary>
    public static Bus? instance;

    public SceneObject door = null!;
    /// <summary>
    /// The three indicator methods keep at most one of these flags true: switching one on clears
    /// the other two.
    /// </summary>
    public bool boolLeftIndicator;
    public bool boolRightIndicator;
    public bool boolAlertIndicator;
    public bool boolHeadLights;
    /// <summary>
    /// The indicators and headLights are used without a null check, so they must be assigned before
    /// their methods are called.
    /// </summary>
    public SceneObject rightIndicators = null!;
    public SceneObject leftIndicators = null!;
    public SceneObject headLights = null!;
    /// <summary>Lit while the brake is applied, and while the bus is held still by a cut-scene.</summary>
    public SceneObject? brakeLights;
    /// <summary>Lit while the bus backs up.</summary>
    public SceneObject? reverseLights;
    public int hit;

    /// <summary>Every fifth collision makes the passengers scream.</summary>
    public const int HitsPerScream = 5;
    /// <summary>
    /// Length of the lit half and of the dark half, so a full blink takes 2 s.
    /// </summary>
    private const float BlinkSeconds = 1f;

    /// <summary>
    /// Searched again on each access, inactive children included, so callers keep the result in a
    /// local.
    /// </summary>
    private VehicleController? Controller => Object.GetInChildren<VehicleController>(includeInactive: true);
    private RigidBody? Body => Object.GetInChildren<RigidBody>(includeInactive: true);

    protected override void OnCreate() => instance = this;

    protected override void OnUpdate()
    {
        var c = Controller;
        // Without a controller the lamps keep their last state.
        if (c == null) return;
        // Backing up, the brake is the throttle pedal: the controller reports whichever is braking.
        brakeLights?.SetActive(c.EngineRunning && c.AppliedBrake > 0.05f);
        reverseLights?.SetActive(c.EngineRunning && c.IsReversing);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this bus, so a replacement created before this
        // one is destroyed stays registered.
        if (instance == this) instance = null;
    }

    /// <summary>Takes the controls away and stops the body (cut-scenes, respawn).</summary>
    public void StopBus()
    {
        var controller = Controller;
        if (controller != null) controller.CanControl = false;
        var body = Body;
        // Zeroes the speed once; what keeps a parked bus in place is the drag set by
        // CutScene.HoldBody.
        if (body != null) body.Velocity = System.Numerics.Vector3.Zero;
    }

    /// <summary>
    /// Gives back control only: the drag from HoldBody and a stopped engine are left for the caller
    /// to restore.
    /// </summary>
    public void StartBus()
    {
        var controller = Controller;
        if (controller != null) controller.CanControl = true;
    }

    public void LeftIndicator()
    {
        if (!boolLeftIndicator)
        {
            boolAlertIndicator = false;
            boolLeftIndicator = true;
            boolRightIndicator = false;
            StartSequence(SimulateLeftIndicator());
        }
        else boolLeftIndicator = false;
    }

    public void RightIndicator()
    {
        if (!boolRightIndicator)
        {
            boolAlertIndicator = false;
            boolRightIndicator = true;
            boolLeftIndicator = false;
            StartSequence(SimulateRightIndicator());
        }
        else boolRightIndicator = false;
    }

    public void AlertIndicator()
    {
        if (!boolAlertIndicator)
        {
            boolLeftIndicator = false;
            boolRightIndicator = false;
            boolAlertIndicator = true;
            StartSequence(SimulateAlertIndicator());
        }
        else boolAlertIndicator = false;
    }

    public void HeadLights()
    {
        boolHeadLights = !boolHeadLights;
        headLights.SetActive(boolHeadLights);
    }

    private IEnumerator<Wait?> SimulateLeftIndicator()
    {
        boolRightIndicator = false;
        // The flag is tested only after the dark half, so the loop ends with its lamps off, up to
        // 2 s after the flag is cleared.
        while (boolLeftIndicator)
        {
            leftIndicators.SetActive(true);
            yield return Wait.Game(BlinkSeconds);
            leftIndicators.SetActive(false);
            yield return Wait.Game(BlinkSeconds);
        }
    }

    private IEnumerator<Wait?> SimulateRightIndicator()
    {
        boolLeftIndicator = false;
        while (boolRightIndicator)
        {
            rightIndicators.SetActive(true);
            yield return Wait.Game(BlinkSeconds);
            rightIndicators.SetActive(false);
            yield return Wait.Game(BlinkSeconds);
        }
    }

    private IEnumerator<Wait?> SimulateAlertIndicator()
    {
        boolLeftIndicator = false;
        boolRightIndicator = false;
        while (boolAlertIndicator)
        {
            rightIndicators.SetActive(true);
            leftIndicators.SetActive(true);
            yield return Wait.Game(BlinkSeconds);
            rightIndicators.SetActive(false);
            leftIndicators.SetActive(false);
            yield return Wait.Game(BlinkSeconds);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        hit++;
        if (hit >= HitsPerScream)
        {
            Scream();
            // Reset before the trace below, so five collisions log 1, 2, 3, 4, 0.
            hit = 0;
        }
        Log.Trace(hit.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Scream()
    {
        var clips = ScreamClips();
        var source = GameplaySoundController.instance?.scream;
        var index = Random.Range(0, 3);
        // An index past the end of a short list means silence: with one clip, a draw of 1 plays
        // nothing, yet the count still restarts.
        if (clips == null || source == null || index >= clips.Count) return;
        source.Clip = clips[index];
        source.Play();
    }

    /// <summary>The clips of the scene's manager: the off-road one in modes 3 and 7, the driving one otherwise.</summary>
    private List<AudioClip>? ScreamClips()
    {
        if (!Modes.IsOffroadScene(BusGame.Prefs.SelectedMode.Get(Prefs))) return GameplayManager.instance?.passengerAudioClips;
        var roots = Engine.Scenes.Current.Roots;
        foreach (var root in roots)
            foreach (var holder in root.GetAllInChildren<IPassengerScreams>())
                if (holder is not GameplayManager) return holder.PassengerAudioClips;
        return null;
    }
}
