using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Interaction;
using CountAlong.Game.Scenes;

namespace CountAlong.Game.Shell;

/// <summary>
/// The parents' sound window: a music volume and a volume of speech and effects, each a slider of
/// ten steps with a step down and a step up beside it. A change is heard at once and kept in the
/// preferences. Opened by the "Sound" button in the parents' panel.
/// </summary>
public sealed class SoundControls : Component
{
    public const string OpenButtonName = "Sound";
    public const string MusicSlider = "MusicVolume";
    public const string SoundSlider = "SoundVolume";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The panel's "Sound" button, in the window's top corner opposite the progress button.</summary>
    public static Button AddOpenButton(Transform window)
    {
        var button = SceneKit.AddButton(window, OpenButtonName, "Images/ui/title", new Vector2(1, 1), new Vector2(-220, -62), new Vector2(220, 54), static () => { });
        button.onClick.RemoveAllListeners();
        button.GetComponent<Image>()!.preserveAspect = false;
        SceneKit.AddImage(button.transform, "Icon", "Images/ui/btn_music", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(56, 56)).raycastTarget = false;
        var label = DialogTemplates.AddLine(button.transform, "Label", "key:sound.button", new Vector2(28, 0), new Vector2(146, 44), 30, Color.white);
        label.bestFit = true;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        button.onClick.AddListener(Open);
        return button;
    }

    /// <summary>Opens the window over the canvas; a second tap while it is open does nothing.</summary>
    public static void Open()
    {
        var open = GameObject.FindObjectOfType<SoundControls>();
        if (open != null && !open.isDestroyed) return;
        var canvas = GameObject.Find("Canvas");
        if (canvas == null)
        {
            Log.Write("sound controls: no Canvas");
            return;
        }
        var root = new GameObject("SoundControls", canvas.transform);
        Build(root);
    }

    private static void Build(GameObject root)
    {
        var window = DialogTemplates.Window(root, new Vector2(860, 520));
        SceneKit.AddImage(window, "Icon", "Images/ui/btn_music", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(110, 110)).raycastTarget = false;
        DialogTemplates.AddLine(window, "Title", "key:sound.title", new Vector2(0, 175), new Vector2(700, 64), 46);
        AddRow(window, MusicSlider, "key:sound.music", 75);
        AddRow(window, SoundSlider, "key:sound.voice", -85);
        DialogTemplates.AddClose(window);
        root.AddComponent<SoundControls>();
    }

    // A label over a slider between a step down and a step up. Quieter is on the left in both
    // languages, as on the sliders of the system's own sound settings.
    private static void AddRow(Transform window, string name, string labelKey, float y)
    {
        DialogTemplates.AddLine(window, name + "Label", labelKey, new Vector2(0, y + 8), new Vector2(700, 48), 32, Color.Hex("#7B61FF"));
        var slider = SceneKit.AddSlider(window, name, Centre, new Vector2(0, y - 58), new Vector2(500, 40), 0, SoundVolumes.Steps, Color.white, Color.white);
        slider.wholeNumbers = true;
        slider.GetComponent<Image>()!.sprite = Assets.Load<Sprite>("Images/ui/slider_track");
        slider.GetComponent<Image>()!.preserveAspect = false;
        var fill = slider.fillRect!.gameObject.GetComponent<Image>()!;
        fill.sprite = Assets.Load<Sprite>("Images/ui/slider_fill");
        fill.preserveAspect = false;
        slider.handleRect!.gameObject.GetComponent<Image>()!.sprite = Assets.Load<Sprite>("Images/ui/slider_handle");
        slider.handleRect.sizeDelta = new Vector2(72, 72);
        AddStep(window, name + "Down", "-", new Vector2(-320, y - 58));
        AddStep(window, name + "Up", "+", new Vector2(320, y - 58));
    }

    private static void AddStep(Transform window, string name, string sign, Vector2 at)
    {
        var b = DialogTemplates.AddIconButton(window, name, "Images/ui/button_round", Centre, at, 76);
        var t = SceneKit.AddText(b.transform, "Sign", sign, Centre, new Vector2(0, 4), new Vector2(70, 70), 60, DialogTemplates.Ink);
        t.raycastTarget = false;
    }

    private Slider? _music, _sound;

    public override void Awake()
    {
        var window = transform.Find("BackgroundPanel/Window");
        if (window == null) return;
        _music = Wire(window, MusicSlider, SoundVolumes.MUSIC_KEY, SoundVolumes.Music);
        _sound = Wire(window, SoundSlider, SoundVolumes.SOUND_KEY, SoundVolumes.Sound);
        window.Find("x")?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => Destroy(gameObject));
    }

    private static Slider? Wire(Transform window, string name, string key, int stored)
    {
        var slider = window.Find(name)?.gameObject.GetComponent<Slider>();
        if (slider == null) return null;
        slider.value = stored;
        slider.onValueChanged.AddListener(v => SoundVolumes.Set(key, (int)MathF.Round(v), save: false));
        slider.onRelease.AddListener(() => SoundVolumes.Set(key, (int)MathF.Round(slider.value)));
        void Step(int by)
        {
            slider.value += by;
            SoundVolumes.Set(key, (int)slider.value);
        }
        window.Find(name + "Down")?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => Step(-1));
        window.Find(name + "Up")?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => Step(1));
        return slider;
    }

    /// <summary>The steps shown, music then speech and effects (tests).</summary>
    public (int music, int sound) Shown => ((int)(_music?.value ?? -1), (int)(_sound?.value ?? -1));
}
