/*
 * Registers a builder under the name "Demo" that assembles a whole test scene in code: camera,
 * world sprites, particles, canvas controls and a screen fade. Build runs straight through once,
 * and what happens afterwards is driven by listeners and by the small components declared below
 * it. Those components find what they drive with GetComponent, so each must sit on the same object
 * as its Text, Image or ScreenFade. The tap count is kept in a local captured by the button's
 * listener, and the counter label is the only place where other code can read it.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Language;

namespace CountAlong.Game.Scenes;

/// <summary>
/// A scene that shows every drawing path of the host: tinted world sprites, a filled image, wrapped
/// Latin and Arabic text, a button, a slider, an animated sprite, particles and a fade.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// One world sprite is made per entry, so the length of this array also sets how many numbered
    /// pictures are loaded.
    /// </summary>
    private static readonly Color[] Tints =
    {
        Color.white, Color.red, Color.gray, Color.yellow, Color.green,
    };

    public static void Register() => SceneRegistry.Register(Name, Build);

    private static void Build(Scene scene)
    {
        SceneKit.AddOrthoCamera("Main Camera", 5, Color.Hex("#BDE7FF"));

        // Five tinted copies of one picture, and a bouncing one, in the world.
        for (int i = 0; i < Tints.Length; i++)
        {
            var go = new GameObject("Fruit" + i);
            // Steps of 1.6 from -6.4 put the five sprites at x = -6.4, -4.8, -3.2, -1.6 and 0,
            // clear of the bouncer at 5.2.
            go.transform.position = new Vector3(-6.4f + i * 1.6f, -2.6f, 0);
            go.transform.localScale = new Vector3(0.55f, 0.55f, 1);
            var sr = go.AddComponent<SpriteRenderer>();
            // Picture names count from 1, so indices 0 to 4 load cat1/1 to cat1/5; a sixth tint
            // would also need a picture cat1/6.
            sr.sprite = Assets.Load<Sprite>("Images/count/objects/cat1/" + (i + 1));
            sr.color = Tints[i];
        }
        var bouncer = new GameObject("Bouncer");
        bouncer.transform.position = new Vector3(5.2f, -2.4f, 0);
        bouncer.AddComponent<SpriteRenderer>().sprite = Assets.Load<Sprite>("Images/count/objects/cat2/1");
        var anim = bouncer.AddComponent<Animator>();
        anim.runtimeAnimatorController = BounceController();

        var sparkle = new GameObject("Particle System");
        sparkle.transform.position = new Vector3(5.2f, -1.2f, 0);
        var ps = sparkle.AddComponent<ParticleEffect>();
        ps.sprite = Assets.Load<Sprite>("Images/ui/star_full");
        ps.startSize = 0.35f;
        ps.startSpeed = 3.5f;
        ps.rateOverTime = 14;
        ps.spreadDegrees = 35;
        ps.palette = new[] { Color.Hex("#FF595E"), Color.Hex("#FFCA3A"), Color.Hex("#8AC926"), Color.Hex("#1982C4"), Color.Hex("#6A4C93") };
        ps.playOnAwake = true;

        var canvas = Canvas.Create();
        var root = canvas.transform;
        var top = new Vector2(0.5f, 1f);
        SceneKit.AddText(root, "Title", "CountAlong drawing check", top, new Vector2(0, -50), new Vector2(1000, 70), 48, Color.Hex("#2B2D42"));
        SceneKit.AddText(root, "Latin", "Wrapped text: the quick brown fox counts one, two, three, four, five little ducks.",
            new Vector2(0, 1), new Vector2(260, -170), new Vector2(440, 140), 26, Color.Hex("#2B2D42"), TextAnchor.UpperLeft);
        // A sentence that wraps to three lines in a narrow box, and a question title.
        SceneKit.AddText(root, "Arabic", "هيا نتعلم الأرقام معا: واحد، اثنان، ثلاثة، أربعة، خمسة",
            new Vector2(1, 1), new Vector2(-200, -185), new Vector2(300, 170), 30, Color.Hex("#2B2D42"), TextAnchor.UpperRight)
            .gameObject.AddComponent<DemoArabicText>();
        // This string has no Arabic letters, but it goes through the same font change and Fix call
        // as the sentence above.
        SceneKit.AddText(root, "PageTitle", "? > 7", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(300, 60), 44, Color.Hex("#EF476F"))
            .gameObject.AddComponent<DemoArabicText>();

        var star = SceneKit.AddImage(root, "Star", "Images/ui/star_full", new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(150, 150), Color.Hex("#FFC300"));
        star.fillMethod = ImageFill.Vertical;
        star.gameObject.AddComponent<DemoFillCycle>();

        var counter = SceneKit.AddText(root, "Counter", "0", new Vector2(0.5f, 0.5f), new Vector2(-180, -30), new Vector2(120, 80), 54, Color.Hex("#EF476F"));
        // Captured by the listener below, so it outlives Build and starts at 0 again each time the
        // scene is built. The increment comes before the conversion, so the first tap shows 1.
        int clicks = 0;
        var button = SceneKit.AddButton(root, "Button", "Images/ui/button_round", new Vector2(0.5f, 0.5f), new Vector2(-330, -30), new Vector2(110, 110),
            () => counter.text = (++clicks).ToString(System.Globalization.CultureInfo.InvariantCulture), Color.Hex("#06D6A0"));
        counter.gameObject.AddComponent<DemoClosingLine>();
        SceneKit.AddText(button.transform, "Label", "+1", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), 40, Color.white);

        var slider = SceneKit.AddSlider(root, "Slider", new Vector2(0.5f, 0.5f), new Vector2(220, -30), new Vector2(320, 24), 0, 10, Color.Hex("#FFFFFF"), Color.Hex("#118AB2"));
        slider.wholeNumbers = true;
        var sliderValue = SceneKit.AddText(root, "SliderValue", "0", new Vector2(0.5f, 0.5f), new Vector2(220, 30), new Vector2(200, 60), 40, Color.Hex("#118AB2"));
        // The cast drops any fraction, which loses nothing while wholeNumbers is set; without it,
        // 3.9 would show as 3.
        slider.onValueChanged.AddListener(v => sliderValue.text = ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture));
        slider.onRelease.AddListener(() => Log.Write("slider released at " + slider.value.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        var fadeGo = new GameObject("ScreenFade");
        var fade = fadeGo.AddComponent<ScreenFade>();
        // The cover is made opaque before the fade with direction -1 starts, so the scene opens by
        // appearing from behind it.
        fade.SetAlpha(1f);
        fade.BeginFade(-1);
        // The listener looks up DemoFadeBack when tapped, not now, because that component is only
        // added at the end of Build. Removing that later step would make every tap fail on a null
        // reference.
        var fadeButton = SceneKit.AddButton(root, "FadeButton", "Images/ui/button_round", new Vector2(1, 0), new Vector2(-80, 80), new Vector2(100, 100),
            () => fadeGo.GetComponent<DemoFadeBack>()!.Run(), Color.Hex("#7B61FF"));
        SceneKit.AddText(fadeButton.transform, "Label", "fade", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), 26, Color.white);
        fadeGo.AddComponent<DemoFadeBack>();
    }

    private static AnimatorController BounceController()
    {
        // The position keys repeat the coordinates Build gives the bouncer, so moving it means
        // changing both places. It rises 0.8 units by 0.6 s and is back at 1.2 s. First and last
        // keys match in both tracks, so the loop restarts without a jump.
        var bounce = new AnimationClip("bounce", 1.2f, loop: true)
            .Position("", (0f, new Vector3(5.2f, -2.4f, 0)), (0.6f, new Vector3(5.2f, -1.6f, 0)), (1.2f, new Vector3(5.2f, -2.4f, 0)))
            .Scale("", (0f, new Vector3(1.1f, 0.9f, 1)), (0.3f, new Vector3(0.95f, 1.05f, 1)), (0.6f, Vector3.One), (1.2f, new Vector3(1.1f, 0.9f, 1)));
        return new AnimatorController("DemoBounce").State("bounce", bounce, isDefault: true);
    }
}

/// <summary>Logs the tap count when the scene closes, so a scripted window run can check every click and a clean stop.</summary>
public sealed class DemoClosingLine : Component
{
    private Text? _counter;
    public override void Awake() => _counter = GetComponent<Text>();
    /// <summary>
    /// The count is taken from the label's text, so the line reports whatever is shown there, "0"
    /// if the button was never tapped. With no Text on the object the number is simply left out.
    /// </summary>
    public override void OnDestroy() => Log.Write("Demo closed after " + _counter?.text + " taps");
}

/// <summary>Fills the star from empty to full and over again.</summary>
public sealed class DemoFillCycle : Component
{
    private Image? _image;
    public override void Awake() => _image = GetComponent<Image>();
    public override void Update()
    {
        // The cycle lasts 3 s but is divided by 2.5: at 1.25 s the value is 0.5, at 2.5 s it is 1,
        // and it goes on to just under 1.2 before dropping to 0.
        if (_image != null) _image.fillAmount = (Time.time % 3f) / 2.5f;
    }
}

/// <summary>Breaks and shapes an Arabic sample for the left-to-right renderer, in the Arabic font.</summary>
public sealed class DemoArabicText : Component
{
    public override void Start()
    {
        var t = GetComponent<Text>();
        if (t == null) return;
        // Set before Fix is called, because Fix is handed the component as well as the string and
        // its line breaks may depend on the font.
        t.font = Assets.Load<FontAsset>(MultiLanguageScript.ArabicFontPath);
        // The result overwrites the source text, so this belongs in Start, which runs once; a
        // second pass would work on text already broken and shaped.
        t.text = ArabicMultipleLineFix.Fix(t.text, t);
    }
}

/// <summary>Fades the screen to black and back when the fade button is tapped.</summary>
public sealed class DemoFadeBack : Component
{
    public void Run() => StartCoroutine(FadeOutIn());

    private System.Collections.IEnumerator FadeOutIn()
    {
        var fade = GetComponent<ScreenFade>()!;
        // The returned speed is taken as alpha per second, so its inverse is the time from clear
        // to fully covered: a speed of 0.5 would wait 2 s. Only then is the direction reversed,
        // otherwise the screen would clear before it was black.
        float speed = fade.BeginFade(1);
        yield return new WaitForSeconds(1f / speed);
        fade.BeginFade(-1);
    }
}
