/*
 * Registers a builder for the loading screen under its scene name. Build first puts a camera and
 * two otherwise empty objects in the scene, each carrying one script, then adds the canvas
 * elements from back to front: background, logo, caption, bar frame and bar fill. It sets only the
 * starting state; whatever changes afterwards is left to the scripts it attaches.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Language;
using CountAlong.Game.Shell;

namespace CountAlong.Game.Scenes;

/// <summary>The first scene: the game's picture and a bar that fills while the settings downloader starts, then the main menu.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Register() => SceneRegistry.Register(Name, Build);

    private static void Build(Scene scene)
    {
        SceneKit.AddOrthoCamera("Main Camera", 5, Color.Hex("#FFF4D6"));
        new GameObject("PrepareResourcesInBG").AddComponent<PrepareResourcesInBGScript>();
        new GameObject("RequestParameters").AddComponent<RequestParameters>();

        var canvas = Canvas.Create();
        var root = canvas.transform;
        SceneKit.AddImage(root, "Background", "Images/bg/loading", new Vector2(0.5f, 0.5f), Vector2.Zero, Canvas.ReferenceSize).preserveAspect = false;
        SceneKit.AddImage(root, "Logo", "Images/loading/logo", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(420, 420));
        SceneKit.AddText(root, "LoadingText", "key:loading", new Vector2(0.5f, 0.5f), new Vector2(0, -180), new Vector2(600, 56), 34, Color.Hex("#6A4C93"))
            .gameObject.AddComponent<MultiLanguageScript>();
        SceneKit.AddImage(root, "BarBack", "Images/loading/bar_back", new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(640, 48), Color.Hex("#FFFFFF")).preserveAspect = false;
        // Shares the frame's centre but is smaller, 624 by 34 inside 640 by 48, which leaves a rim
        // of 8 units at each end and 7 above and below.
        var fill = SceneKit.AddImage(root, "LoadingBar", "Images/loading/bar_fill", new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(624, 34), Color.Hex("#FF9F1C"));
        fill.preserveAspect = false;
        fill.fillMethod = ImageFill.Horizontal;
        fill.fillAmount = 0;
        fill.gameObject.AddComponent<LoadAppProgressScript>();
    }
}
