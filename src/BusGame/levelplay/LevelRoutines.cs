using BusGame.Platform;

namespace BusGame;

/// <summary>Weather of a level: storm, rain or a clear day; none keeps the scene's own sky.</summary>
public enum LevelWeather { None, Storm, Rain, Day }

/// <summary>
/// Steps the managers of both playing scenes (the driving scene's and the off-road one's) take alike, so each
/// manager keeps only its own fields and the order of its calls.
/// </summary>
internal static class LevelRoutines
{
    /// <summary>Station 3 is the radio switched off.</summary>
    public const int RadioOff = 3;

    /// <summary>The weather of a level index: storm, rain, day by index modulo 3; none outside 0..14.</summary>
    public static LevelWeather WeatherOf(int level)
    {
        if (level is < 0 or > Prefs.LastLevel) return LevelWeather.None;
        return (level % 3) switch
        {
            0 => LevelWeather.Storm,
            1 => LevelWeather.Rain,
            _ => LevelWeather.Day,
        };
    }

    /// <summary>Steps station 0 → 1 → 2 → off → 0 and plays the new station.</summary>
    public static void ChangeRadio(ref int audioIndex, List<AudioClip> stations, SoundSource? music)
    {
        audioIndex = audioIndex == RadioOff ? 0 : audioIndex + 1;
        if (music == null) return;
        if (audioIndex == RadioOff)
        {
            music.Stop();
            return;
        }
        if (audioIndex < stations.Count) music.Clip = stations[audioIndex];
        music.Play();
    }

    /// <summary>
    /// One random item: a passenger sound when <paramref name="randomST"/> is 0, a remark when it is 1; it then
    /// flips. True when a remark was shown (the caller hides it 4 s later).
    /// </summary>
    public static bool RandomItem(ref int randomST, GameRandom random, TextLabel randomText, List<string> texts,
        List<AudioClip> clips, SoundSource? source)
    {
        var index = random.Range(0, 7);
        if (randomST == 1)
        {
            randomST = 0;
            var said = index < texts.Count ? RideRemarks.Fit(texts[index], texts, Bus.instance) : "";
            // Praise drawn after a rough moment, with no complaint to say instead: this time nobody speaks.
            if (index < texts.Count && said.Length == 0) return false;
            if (index < texts.Count) randomText.Text = said;
            randomText.Object.Parent?.SetActive(true);
            return true;
        }
        randomST = 1;
        if (source != null && index < clips.Count)
        {
            source.Clip = clips[index];
            source.Play();
        }
        return false;
    }

    /// <summary>
    /// The random loop of passenger sounds and remarks: 7 to 10 s, then an item (a remark stays 4 s), then the
    /// next pass, started afresh by <paramref name="owner"/> so the loop runs until the scene ends.
    /// </summary>
    public static IEnumerator<Wait?> RandomSoundAndText(Script owner, Func<bool> item, Func<SceneObject?> remarkPanel)
    {
        yield return Wait.Game(owner.Random.Range(7, 11));
        if (item())
        {
            yield return Wait.Game(4f);
            remarkPanel()?.SetActive(false);
        }
        owner.StartSequence(RandomSoundAndText(owner, item, remarkPanel), nameof(RandomSoundAndText));
    }

    /// <summary>The bus's speed as the speed display shows it: the float's own decimal text.</summary>
    public static void ShowSpeed(TextLabel? label, VehicleController? controller)
    {
        if (label != null && controller != null) label.SetNumber(controller.Speed);
    }

    /// <summary>A bus put back by the recovery: its spin stopped, then the respawn.</summary>
    public static IEnumerator<Wait?> Recover(SceneObject? spawnedBus, Transform? respawnTransform)
    {
        var body = spawnedBus?.Get<RigidBody>();
        if (body != null) body.AngularVelocity = System.Numerics.Vector3.Zero;
        // Back on the route where it left it; the respawn point where the level has none.
        if (spawnedBus != null && BusRecovery.BackOnRoute(spawnedBus) is { } onRoute) return PutBack(spawnedBus, onRoute.Position, onRoute.Rotation);
        return Respawn(spawnedBus, respawnTransform);
    }

    private static IEnumerator<Wait?> PutBack(SceneObject spawnedBus, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var bus = spawnedBus.GetInChildren<Bus>(includeInactive: true);
        bus?.StopBus();
        spawnedBus.Transform.SetPositionAndRotation(position, rotation);
        yield return Wait.Game(0.5f);
        bus?.StartBus();
    }

    /// <summary>A short remark in the remark panel for 3 s (unless another took its place).</summary>
    public static IEnumerator<Wait?> ShowRemark(TextLabel randomText, string remark)
    {
        var panel = randomText.Object.Parent;
        randomText.Text = remark;
        panel?.SetActive(true);
        yield return Wait.Game(3f);
        if (randomText.Text == remark) panel?.SetActive(false);
    }

    /// <summary>Puts the bus back on the respawn point at rest; it is drivable again 0.5 s later.</summary>
    public static IEnumerator<Wait?> Respawn(SceneObject? spawnedBus, Transform? respawnTransform)
    {
        var bus = spawnedBus?.GetInChildren<Bus>(includeInactive: true);
        bus?.StopBus();
        if (spawnedBus != null && respawnTransform != null)
            spawnedBus.Transform.SetPositionAndRotation(respawnTransform.Position, respawnTransform.Rotation);
        yield return Wait.Game(0.5f);
        bus?.StartBus();
    }

    /// <summary>Stops the horn and pauses it, so the next press plays it from the start.</summary>
    public static void DisableHorn(SoundSource? horn)
    {
        if (horn == null) return;
        horn.Stop();
        horn.Pause();
    }

    /// <summary>Opens the store page of the maker's truck game, if the configuration names one.</summary>
    /// <remarks>When the system cannot open it, the level shows the address for a few seconds (with <paramref name="engine"/>).</remarks>
    public static void OpenTruckGame(IAppServices app, ILog log, Engine? engine = null)
    {
        var url = Links.Load(app, log).TruckGame;
        if (url != null && !app.OpenUrl(url) && engine != null) Design.LinkNotice.Show(engine, url);
    }
}
