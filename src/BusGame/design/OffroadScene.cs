using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// The off-road scene (build index 3). Its levels are not built yet: it says so and goes back to the menu, so a
/// player who picks an off-road mode is never left on a loading screen.
/// </summary>
public static class OffroadScene
{
    public const string Name = "Offroad";

    public static void Build(Scene scene)
    {
        scene.Create("Camera", new Vector3(0, 4, 10)).Add<Camera>();
        var canvasObj = scene.Create("Canvas");
        canvasObj.Add<Canvas>();
        canvasObj.Add<UIRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Size = Vector2.Zero; });
        var back = canvasObj.Create("Backdrop");
        back.Add<UIRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Size = Vector2.Zero; });
        back.Add<Image>(i => i.Color = Color.Hex("#2B3A2E"));
        var label = canvasObj.Create("Message");
        label.Add<UIRect>(r => r.Size = new Vector2(1400, 200));
        label.Add<TextLabel>(t =>
        {
            t.Text = "The off-road trails are being prepared.\nBack to the menu…";
            t.FontSize = 56;
            t.Bold = true;
        });
        canvasObj.Add<BackToMenu>();
    }

    private sealed class BackToMenu : Script
    {
        protected override void OnStart() => StartSequence(Return());

        private IEnumerator<Wait?> Return()
        {
            yield return Wait.Real(3f);
            Scenes.Load(SceneIndex.Menu);
        }
    }
}
