using System.Globalization;
using System.Numerics;
using BusGame.Design.Models;
using BusGame.Platform;
using static BusGame.Design.Ui;

namespace BusGame.Design.Driving;

/// <summary>
/// What a racer needs to see: a red marker floating over each opponent's bus, a chip at the screen's edge
/// pointing to the rival while it is out of sight, and a line with the place, the distance to the finish and
/// the gap. Built into the driving interface; it shows only while a race is being driven.
/// </summary>
public static class RaceStatus
{
    public const string PanelName = "Race Status";
    public const string MarkerName = "Rival Marker";
    private static readonly Color RivalRed = Color.Hex("#FF4B3E");

    public static RaceStatusPanel Build(SceneObject uiRoot, IReadOnlyList<SceneObject> opponents)
    {
        foreach (var o in opponents) Marker(o);
        // Under the banner and the row of cabin buttons.
        var panel = Node(uiRoot, PanelName, Box.Top(215, 640, 60));
        Panel(panel, "Back", Box.Fill(), Theme.GlassDark, 35, blocks: false);
        var line = Label(panel, "Line", "", Box.Fill(20, 0, 20, 0), Theme.SmallSize, Color.White, TextAlign.Center, bold: true);
        var chip = Node(uiRoot, "Rival Off Screen", Box.Center(260, 64));
        Panel(chip, "Back", Box.Fill(), RivalRed.WithAlpha(0.85f), 32, blocks: false);
        var chipText = Label(chip, "Text", "", Box.Fill(12, 0, 12, 0), Theme.SmallSize, Color.White, TextAlign.Center, bold: true);
        var status = panel.Add<RaceStatusPanel>(r =>
        {
            r.line = line;
            r.chip = chip;
            r.chipText = chipText;
            r.opponents = opponents.ToList();
        });
        chip.SetActive(false);
        panel.Add<ResultCardsStayClear>();
        return status;
    }

    /// <summary>An arrow pointing down at the bus from well above its roof, bright in any weather.</summary>
    private static void Marker(SceneObject opponent)
    {
        var mesh = ModelKit.Cached("race/marker", () =>
        {
            var b = new MeshBuilder();
            b.Xf = Matrix4x4.CreateRotationX(MathF.PI);
            b.Frustum(Vector3.Zero, 0.9f, 0f, 1.4f, 4, Color.White);
            b.Xf = Matrix4x4.Identity;
            b.Box(new Vector3(0, 0.9f, 0), new Vector3(0.5f, 1.2f, 0.5f), Color.White);
            return b.Build("rival marker");
        });
        ModelKit.Place(opponent, MarkerName, mesh, ModelKit.Lamp(RivalRed), new Vector3(0, 6.5f, 0), castShadows: false);
    }

    /// <summary>"1st · 1.4 km to the finish · rival 120 m behind" and the like.</summary>
    public static string Line(float playerToGo, float rivalToGo)
    {
        var place = playerToGo <= rivalToGo ? "1st" : "2nd";
        var gap = MathF.Abs(rivalToGo - playerToGo);
        var rival = playerToGo <= rivalToGo ? $"rival {Metres(gap)} behind" : $"rival {Metres(gap)} ahead";
        return $"{place}  ·  {Metres(playerToGo)} to the finish  ·  {rival}";
    }

    public static string Metres(float m) => m >= 1000f
        ? (m / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km"
        : MathF.Round(m).ToString("0", CultureInfo.InvariantCulture) + " m";
}

/// <summary>Keeps the race line and the off-screen chip up to date while a race runs.</summary>
public sealed class RaceStatusPanel : Script
{
    public TextLabel line = null!;
    public SceneObject chip = null!;
    public TextLabel chipText = null!;
    public List<SceneObject> opponents = new();

    private readonly List<Vector3> _path = RaceSetup.AutopilotPath();

    public float PlayerToGo { get; private set; }
    public float RivalToGo { get; private set; }
    /// <summary>True while the rival is outside the driving camera's view.</summary>
    public bool RivalOutOfSight { get; private set; }

    protected override void OnUpdate()
    {
        var m = GameplayManager.instance;
        var racing = m != null && Modes.Race == BusGame.Prefs.SelectedMode.Get(Prefs) && m.spawnedBus is { IsDestroyed: false }
            && !m.winMenu.ActiveSelf && !m.failMenu.ActiveSelf && m.controllerButtons.ActiveSelf;
        var rival = opponents.FirstOrDefault(o => o is { IsDestroyed: false } && o.ActiveInHierarchy);
        SetShown(racing && rival != null);
        if (!racing || rival == null) return;
        var bus = m!.spawnedBus!.Transform.Position;
        PlayerToGo = ToGo(bus);
        RivalToGo = ToGo(rival.Transform.Position);
        line.Text = RaceStatus.Line(PlayerToGo, RivalToGo);
        UpdateChip(m, rival.Transform.Position);
    }

    private void SetShown(bool shown)
    {
        if (Object.GetChild(0).ActiveSelf != shown)
            foreach (var c in Object.Children) c.SetActive(shown);
        if (!shown) chip.SetActive(false);
    }

    /// <summary>Metres left to the finish line from the point of the route nearest <paramref name="p"/>.</summary>
    private float ToGo(Vector3 p)
    {
        var flat = AutopilotRoute.Flat(p);
        int best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < _path.Count - 1; i++)
        {
            var a = AutopilotRoute.Flat(_path[i]);
            var d = AutopilotRoute.Flat(_path[i + 1]) - a;
            var t = Math.Clamp(Vector3.Dot(flat - a, d) / Math.Max(1e-4f, d.LengthSquared()), 0f, 1f);
            var dist = Vector3.DistanceSquared(flat, a + d * t);
            if (dist < bestD)
            {
                bestD = dist;
                best = i;
            }
        }
        return Math.Max(0f, AutopilotRoute.Remaining(_path, best, AutopilotRoute.Along(_path, best, p)) - RaceSetup.PastFinishLine);
    }

    /// <summary>Out of the driving camera's view, the chip sits at the edge nearest the rival and says how far.</summary>
    private void UpdateChip(GameplayManager m, Vector3 rival)
    {
        var cam = m.driveCamera?.Object.Get<Camera>();
        if (cam == null)
        {
            chip.SetActive(false);
            return;
        }
        var local = Vector3.Transform(rival + Vector3.UnitY * 2f - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        var screen = Input.ScreenSize;
        var aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        var tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        var ahead = -local.Z;
        RivalOutOfSight = ahead <= 0.5f || MathF.Abs(local.X / ahead) > tanV * aspect || MathF.Abs(local.Y / ahead) > tanV;
        chip.SetActive(RivalOutOfSight);
        if (!RivalOutOfSight) return;
        var behind = ahead <= 0.5f;
        var right = local.X > 0;
        var gap = RaceStatus.Metres(MathF.Abs(RivalToGo - PlayerToGo));
        chipText.Text = behind ? $"Rival {gap} behind" : right ? $"Rival {gap}  ▶" : $"◀  Rival {gap}";
        // Reference layout: 1920 wide; the chip rides low on the side where the rival is.
        chip.Get<UIRect>()!.Position = behind ? new Vector2(0, 300) : new Vector2(right ? 760 : -760, 0);
    }
}

/// <summary>
/// A result card stands alone: while the win or fail card shows, the story text and the random remark are put
/// away, so neither is drawn over it.
/// </summary>
public sealed class ResultCardsStayClear : Script
{
    protected override void OnLateUpdate()
    {
        var m = GameplayManager.instance;
        if (m == null || !(m.winMenu.ActiveSelf || m.failMenu.ActiveSelf)) return;
        m.storyText?.Object.Parent?.SetActive(false);
        m.randomText?.Object.Parent?.SetActive(false);
    }
}
