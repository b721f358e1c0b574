using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Scenes;

/// <summary>The first scene: the game's picture and a bar that fills while the game gets ready.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Register() => SceneRegistry.Register(Name, Build);

    private static void Build(Scene scene)
    {
        SceneKit.AddOrthoCamera("Main Camera", 5, Color.Hex("#FFF4D6"));
        var canvas = Canvas.Create();
        var root = canvas.transform;
        SceneKit.AddImage(root, "Background", "Images/bg/loading", new Vector2(0.5f, 0.5f), Vector2.Zero, Canvas.ReferenceSize).preserveAspect = false;
        SceneKit.AddImage(root, "Logo", "Images/loading/logo", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(420, 420));
        SceneKit.AddImage(root, "BarBack", "Images/loading/bar_back", new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(640, 48), Color.Hex("#FFFFFF")).preserveAspect = false;
        var fill = SceneKit.AddImage(root, "BarFill", "Images/loading/bar_fill", new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(624, 34), Color.Hex("#FF9F1C"));
        fill.preserveAspect = false;
        fill.fillMethod = ImageFill.Horizontal;
        fill.fillAmount = 0;
        fill.gameObject.AddComponent<LoadingBarFill>();
    }
}

/// <summary>Fills the bar over <see cref="seconds"/>, then goes to the next scene when there is one.</summary>
public sealed class LoadingBarFill : Component
{
    public float seconds = 10f;
    public string nextScene = "WelcomePage";
    private Image? _image;
    private bool _done;

    public override void Awake() => _image = GetComponent<Image>();

    public override void Update()
    {
        if (_image == null || _done) return;
        _image.fillAmount = Time.timeSinceLevelLoad / seconds;
        if (_image.fillAmount < 1f) return;
        _done = true;
        if (SceneRegistry.Contains(nextScene)) Runtime.Current?.Scenes.LoadScene(nextScene);
    }
}
