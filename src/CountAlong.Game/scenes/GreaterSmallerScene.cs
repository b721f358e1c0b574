using System.Globalization;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Ads;
using CountAlong.Game.Games.Jumping;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Scenes;

/// <summary>
/// The Greater/Smaller game: a level menu of seven levels, and the play area where the child pulls
/// the power slider and the level's friend jumps along a lane of ten numbered landing zones.
/// The zones are laid out from the jump physics, so that letting go at the label k lands in zone k.
/// </summary>
public static class GreaterSmallerScene
{
    public const string Name = "GreaterSmaller";
    public const string MusicClip = "sounds/music/games";

    /// <summary>Top of the ground: the feet of the character's collider at its start place.</summary>
    public static readonly float GroundTop = PlayerControllerGS.StartPlace.Y
        + (PlayerControllerGS.ColliderCenter.Y - PlayerControllerGS.ColliderSize.Y * 0.5f) * PlayerControllerGS.Scale.Y;
    /// <summary>How high the zone volumes reach: a landing is counted where the feet come down to it.</summary>
    public const float ZoneHeight = 1.2f;
    public const float LaneWidth = 16f;
    /// <summary>Zone 1 begins past where a take-off has already left the zone height.</summary>
    public const float FirstZoneNear = 3f;

    /// <summary>Height of a sign board's middle: high enough that the flag in front of it never covers its numeral.</summary>
    private const float SignHeight = 13f;

    public static readonly Vector3 MainCameraAt = new(-100, 50, -158);
    public static readonly Vector3 MainCameraLooksAt = new(-100, 21f, 2.4f);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>The level card's label box: on the card's white face (its outline takes a twelfth of the width on each side), its foot above the star's top.</summary>
    public static readonly Vector2 LevelLabelSize = new(160, 46);
    private static readonly Color Ink = Color.Hex("#4A2C6F");

    private static readonly Color[] ZoneColors =
    {
        Color.Hex("#FF595E"), Color.Hex("#FF924C"), Color.Hex("#FFCA3A"), Color.Hex("#C5CA30"), Color.Hex("#8AC926"),
        Color.Hex("#36949D"), Color.Hex("#1982C4"), Color.Hex("#4267AC"), Color.Hex("#6A4C93"), Color.Hex("#B5179E"),
    };

    public static void Register() => SceneRegistry.Register(Name, Build);

    private static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    // ----- calibration -----

    /// <summary>
    /// How far along the lane a jump of <paramref name="force"/> has come when the character's feet
    /// first come back down to the zone height: the physics step's own integration (the push acts in
    /// the first step, velocity is updated before position), so the layout matches the flight exactly.
    /// </summary>
    public static float EntryDistance(float force)
    {
        float dt = Time.fixedDeltaTime, g = Physics.gravity.Y;
        float v = force * dt / PlayerControllerGS.Mass, vy = v, x = 0, y = 0;
        bool risen = false;
        for (int step = 0; step < 100_000; step++)
        {
            vy += g * dt;
            y += vy * dt;
            x += v * dt;
            if (y > ZoneHeight) risen = true;
            else if (risen) return x;
        }
        return x;
    }

    /// <summary>The force the slider gives at the whole value <paramref name="k"/> (the table entry k alone).</summary>
    public static float ForceAt(int k) => PowerSliderScript2.DefaultMultiplier[k] * PowerSliderScript2.DefaultPowerFactor;

    /// <summary>
    /// The distances from the start place that zone <paramref name="n"/> (1 … 10) covers: halfway to
    /// where the neighbouring labels' jumps come down. Zone 1 takes everything short of label 1
    /// (the slider's bottom is 0), zone 10 as much beyond label 10 as it has before it.
    /// </summary>
    public static (float near, float far) ZoneSpan(int n)
    {
        float at = EntryDistance(ForceAt(n));
        float near = n == 1 ? FirstZoneNear : (EntryDistance(ForceAt(n - 1)) + at) * 0.5f;
        float far = n == 10 ? at + (at - near) : (EntryDistance(ForceAt(n + 1)) + at) * 0.5f;
        return (near, far);
    }

    // ----- the scene -----

    private static void Build(Scene scene)
    {
        // First, so that every numeral below is picked in the stored digit style, also when the scene is started directly.
        new GameObject("NumsType").AddComponent<NumsTypeController>();
        SceneKit.AddSunLight(new Vector3(55, -35, 0), 0.75f, new Color(0.5f, 0.52f, 0.58f));

        // High in front of the middle of the lane and far enough back that the lane runs across the
        // screen between the power slider and the right edge: every zone, flag and sign reads, and
        // the friend stays in view wherever it lands.
        var main = AddCamera("Main Camera", MainCameraAt, 41f);
        main.transform.LookAt(MainCameraLooksAt);
        main.gameObject.tag = "MainCamera";
        // In front of the middle of the lane, nearer and narrower: it follows the child through the flight.
        var zoom = AddCamera("Zoom Camera", new Vector3(-100, 38, -75), 32f);
        zoom.enabled = false;
        zoom.gameObject.AddComponent<CameraZoomIn>().offset = new Vector3(0, 6, 0);

        BuildGround();
        AddScenery();

        var controllerGo = new GameObject("GameController");
        controllerGo.AddComponent<AudioSource>();
        controllerGo.AddComponent<ScreenFade>();
        var controller = new GreaterSmallerGameController
        {
            players = Enumerable.Range(0, Characters.Friends.Length).Select(l => Assets.Load<Template>(Characters.FriendPath(l))).ToArray(),
        };

        var gamePlay = new GameObject("GamePlay");
        var playCanvas = Canvas.Create("GamePlayCanvas");
        playCanvas.transform.SetParent(gamePlay.transform, true);
        var winning = BuildPlayArea(playCanvas.transform, controller);

        var menu = Canvas.Create("LevelsMenu", 1);
        BuildLevelMenu(menu.transform, controller);

        controller.gamePlayScene = gamePlay;
        controller.levelSelectionScene = menu.gameObject;
        controller.winningStars = winning;
        controllerGo.Add(controller);

        var canvas = Canvas.Create("Canvas", 10);
        HomeButton.Add(canvas.transform);

        new GameObject(AdsScript.OBJECT_NAME).AddComponent<AdsScript>();
        SceneKit.AddGameMusic(0.35f, MusicClip);
    }

    private static Camera AddCamera(string name, Vector3 at, float fov)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 700f;
        cam.backgroundColor = Color.Hex("#8FD3FF");
        return cam;
    }

    /// <summary>The ground the game looks things up on: "RedGroundLevel0" with the zones, the markers and the flag.</summary>
    private static void BuildGround()
    {
        var root = new GameObject(GreaterSmallerGameController.GROUND + "0").transform;
        float z = PlayerControllerGS.StartPlace.Z;

        var ground = Primitive.Create(PrimitiveMesh.Plane, "Plane", root, Color.Hex("#7BC96F"));
        ground.transform.position = new Vector3(-80, GroundTop, 10);
        ground.transform.localScale = new Vector3(90, 1, 70);
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.center = new Vector3(0, -0.5f, 0);
        groundBox.size = new Vector3(10, 1, 10);

        // Standing on the ground rather than sunk into it, so that the ground can be laid down flat.
        var lane = Primitive.Create(PrimitiveMesh.Box, "Lane", root, Color.Hex("#F2D7A6"));
        lane.transform.position = new Vector3(-90, GroundTop + 0.025f, z);
        lane.transform.localScale = new Vector3(200, 0.05f, LaneWidth + 4);

        var numerals = Assets.LoadSheet(NumsTypeController.NUMS_SHEET);
        var zones = new GameObject("Zones", root).transform;
        var tiles = new GameObject("Tiles", root).transform;
        var markers = new GameObject("CurrentNum", root).transform;
        for (int n = 1; n <= 10; n++)
        {
            var (near, far) = ZoneSpan(n);
            float length = far - near, x = -(near + far) * 0.5f;
            AddZone(n, zones, x, length, z);
            AddTile(n, tiles, x, length, z, numerals);
            var marker = Primitive.Create(PrimitiveMesh.Box, "C" + N(n), markers, Color.Hex("#FFD000"),
                new Vector3(x, GroundTop + 0.05f, z), new Vector3(length + 1.4f, 0.1f, LaneWidth + 1.4f));
            marker.GetComponent<MeshRenderer>()!.enabled = false;
        }

        var flag = new GameObject("Flag", root);
        var sr = flag.AddComponent<SpriteRenderer>();
        sr.sprite = Assets.Load<Sprite>("Images/greater_smaller/flag");
        // Short enough that, seen from the main camera, it stays below the signs behind it.
        const float flagHeight = 10f;
        float scale = sr.sprite != null ? flagHeight / sr.sprite.worldSize.Y : 1f;
        flag.transform.localScale = new Vector3(scale, scale, 1);
        flag.transform.position = new Vector3(-20, GroundTop + flagHeight * 0.5f, z + LaneWidth * 0.5f - 2f);
    }

    /// <summary>A trigger volume over the lane whose own mesh is its light, dark until a body enters it.</summary>
    private static void AddZone(int n, Transform parent, float x, float length, float z)
    {
        var zone = new GameObject("C" + N(n), parent);
        zone.transform.position = new Vector3(x, GroundTop + ZoneHeight * 0.5f, z);
        zone.transform.localScale = new Vector3(length, ZoneHeight, LaneWidth);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var glow = zone.AddComponent<MeshRenderer>();
        glow.primitive = PrimitiveMesh.Box;
        glow.material = new Material("ZoneLight", new Color(1f, 0.97f, 0.55f, 0.6f));
        glow.enabled = false;
        zone.AddComponent<JumpDistanceTrigger>();
    }

    /// <summary>The zone's coloured tile with its numeral, and an upright sign behind it that reads from far along the lane.</summary>
    private static void AddTile(int n, Transform parent, float x, float length, float z, IReadOnlyDictionary<string, Sprite>? numerals)
    {
        var tile = Primitive.Create(PrimitiveMesh.Box, "Tile" + N(n), parent, ZoneColors[n - 1]);
        tile.transform.position = new Vector3(x, GroundTop + 0.06f, z);
        tile.transform.localScale = new Vector3(length - 0.8f, 0.12f, LaneWidth);
        if (numerals == null || !numerals.TryGetValue("ar_" + N(n), out var sprite)) return;

        var num = Primitive.Create(PrimitiveMesh.Plane, "Number" + N(n), parent, Color.white);
        num.GetComponent<MeshRenderer>()!.sprite = sprite;
        num.AddComponent<NumeralPicture>().number = n;
        num.transform.position = new Vector3(x, GroundTop + 0.14f, z - 1.5f);
        float size = MathF.Min(length - 2f, LaneWidth - 4f) / 10f;
        num.transform.localScale = new Vector3(size, 1, size);

        var sign = new GameObject("Sign" + N(n), parent);
        sign.transform.position = new Vector3(x, GroundTop, z + LaneWidth * 0.5f + 4f);
        Primitive.Create(PrimitiveMesh.Cylinder, "Post", sign.transform, Color.Hex("#8B5A2B"), new Vector3(0, SignHeight * 0.5f, 0.4f), new Vector3(0.6f, SignHeight * 0.5f, 0.6f));
        Primitive.Create(PrimitiveMesh.Box, "Board", sign.transform, ZoneColors[n - 1], new Vector3(0, SignHeight, 0), new Vector3(7.4f, 7.4f, 0.5f));
        var face = Primitive.Create(PrimitiveMesh.Plane, "Face", sign.transform, Color.white, new Vector3(0, SignHeight, -0.3f), new Vector3(0.66f, 1, 0.66f), new Vector3(-90, 0, 0));
        face.GetComponent<MeshRenderer>()!.sprite = sprite;
        face.AddComponent<NumeralPicture>().number = n;
    }

    private static void AddScenery()
    {
        var root = new GameObject("Scenery").transform;
        var trunk = Color.Hex("#8B5A2B");
        var crowns = new[] { Color.Hex("#4CAF50"), Color.Hex("#66BB6A"), Color.Hex("#388E3C") };
        float[] xs = { 18, -8, -30, -52, -75, -98, -120, -142, -165, -190 };
        for (int i = 0; i < xs.Length; i++)
        {
            var tree = new GameObject("Tree" + N(i), root);
            tree.transform.position = new Vector3(xs[i], GroundTop, 32 + (i % 3) * 9);
            float s = 1f + (i % 2) * 0.35f;
            Primitive.Create(PrimitiveMesh.Cylinder, "Trunk", tree.transform, trunk, new Vector3(0, 3 * s, 0), new Vector3(1.6f * s, 3 * s, 1.6f * s));
            Primitive.Create(PrimitiveMesh.Sphere, "Crown", tree.transform, crowns[i % crowns.Length], new Vector3(0, 9 * s, 0), new Vector3(9 * s, 8 * s, 9 * s));
        }
        for (int i = 0; i < 4; i++)
        {
            var cloud = new GameObject("Cloud" + N(i), root);
            // Low over the far hills: higher up they would sit behind the hint line.
            cloud.transform.position = new Vector3(20 - i * 60, 16 + (i % 2) * 5, 160);
            for (int k = 0; k < 3; k++)
                Primitive.Create(PrimitiveMesh.Sphere, "Puff", cloud.transform, Color.white, new Vector3((k - 1) * 7, k == 1 ? 3 : 0, 0), new Vector3(11, 8, 8));
        }
    }

    // ----- the play area's screen -----

    /// <summary>The question, the listen-again and levels buttons, the score, the power slider and the level-end stars; returns the stars.</summary>
    private static GameObject BuildPlayArea(Transform root, GreaterSmallerGameController controller)
    {
        var formula = UI.Element("FormulaPanel", root).Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(520, 110));
        formula.gameObject.AddComponent<AudioSource>();
        formula.gameObject.AddComponent<QuestionGenerator>();
        var banner = SceneKit.AddImage(formula.transform, "Banner", "Images/ui/title", Centre, Vector2.Zero, new Vector2(520, 110));
        banner.preserveAspect = false;
        banner.raycastTarget = false;
        SceneKit.AddText(formula.transform, "PageTitle", "", Centre, new Vector2(0, 4), new Vector2(480, 96), 64);
        var hint = SceneKit.AddText(root, "Hint", "key:hint.greater_smaller", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(760, 44), 28, Ink);
        hint.bestFit = true;
        hint.minFontSize = 18;
        hint.gameObject.AddComponent<MultiLanguageScript>();

        SceneKit.AddButton(root, "ReplayButton", "Images/ui/btn_replay", new Vector2(0.5f, 1), new Vector2(-320, -70), new Vector2(92, 92), controller.onReplayQuestion);
        SceneKit.AddButton(root, "LevelsButton", "Images/ui/btn_levels", new Vector2(0, 1), new Vector2(180, -70), new Vector2(96, 96), controller.opensLevelsMenu);

        AddScore(root);
        AddPowerSlider(root);
        return AddWinningStars(root);
    }

    private static void AddScore(Transform root)
    {
        var panel = UI.Element("ScorePanel", root).Place(new Vector2(1, 1), new Vector2(-170, -62), new Vector2(280, 110));
        panel.gameObject.AddComponent<Image>().sprite = Assets.Load<Sprite>("Images/ui/score_badge");
        var score = SceneKit.AddText(panel.transform, "ScoreText", "0", new Vector2(0, 0.5f), new Vector2(185, 2), new Vector2(160, 80), 48, Color.Hex("#5B2A86"));
        score.gameObject.AddComponent<AudioSource>();
        // A right answer is worth up to fifty points: counted at the display's own pace they would still be
        // clinking a minute later, so this game counts them up quickly.
        score.gameObject.AddComponent<ScoreAnimation>().additionSecondsInterval = 0.1f;
        var stars = UI.Element("Stars", panel.transform).Place(new Vector2(0.5f, 0), new Vector2(0, -28), new Vector2(300, 44));
        int levels = RoundsRun.getRoundsForLevelsArray(GreaterSmallerGameController.GAME_TYPE).Length;
        for (int j = 0; j < levels; j++)
        {
            var at = new Vector2(-42f * (levels - 1) / 2f + 42f * j, 0);
            SceneKit.AddImage(stars.transform, "empty" + N(j + 1), "Images/ui/star_empty", Centre, at, new Vector2(40, 40));
            var full = SceneKit.AddImage(stars.transform, "level" + N(j + 1), "Images/ui/star_full", Centre, at, new Vector2(40, 40));
            full.fillMethod = ImageFill.Horizontal;
            full.fillAmount = 0;
        }
    }

    /// <summary>
    /// The upright power slider, 0 at its foot and 10 at its top, with the numerals 10 … 1 beside it at
    /// their values: the handle stands at the label the jump will reach. A spring stretches with the pull.
    /// </summary>
    private static void AddPowerSlider(Transform root)
    {
        var rt = UI.Element("PowerSlider", root).Place(new Vector2(0, 0.5f), new Vector2(96, -60), new Vector2(76, 480));
        rt.gameObject.tag = "Slider";
        var track = rt.gameObject.AddComponent<Image>();
        track.sprite = Assets.Load<Sprite>("Images/ui/card");
        track.preserveAspect = false;
        // Keyboard play starts on the slider: arrows pull it, Enter or Space lets go.
        rt.gameObject.AddComponent<FocusHint>().preferred = true;

        var fill = UI.Element("Fill", rt.transform);
        fill.Stretch(Vector2.Zero, new Vector2(1, 0), new Vector2(10, 4), new Vector2(10, 0));
        var spring = fill.gameObject.AddComponent<Image>();
        spring.sprite = Assets.Load<Sprite>("Images/ui/spring");
        spring.preserveAspect = false;
        spring.raycastTarget = false;

        var handle = UI.Element("Handle", rt.transform).Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(96, 96));
        var knob = handle.gameObject.AddComponent<Image>();
        knob.sprite = Assets.Load<Sprite>("Images/ui/slider_handle");
        knob.raycastTarget = false;

        var slider = rt.gameObject.AddComponent<Slider>();
        slider.direction = SliderDirection.BottomToTop;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.value = 0;
        rt.gameObject.AddComponent<AudioSource>();
        var power = rt.gameObject.AddComponent<PowerSliderScript2>();
        slider.onRelease.AddListener(power.OnPlayerFinishedSliding);

        var tutorial = UI.Element("Trutorial", rt.transform).Place(new Vector2(1, 0.5f), new Vector2(44, 0), new Vector2(60, 480));
        var nums = UI.Element("NumsContainer", tutorial.transform).Fill();
        for (int i = 0; i < 10; i++)
        {
            int label = 10 - i;
            var img = SceneKit.AddImage(nums.transform, "Num" + N(label), null, new Vector2(0.5f, label / 10f), Vector2.Zero, new Vector2(54, 54));
            img.raycastTarget = false;
        }
        // Over the middle of the track while the friend is on its way back.
        var badge = SceneKit.AddImage(rt.transform, "Lock", "Images/ui/btn_lock", Centre, Vector2.Zero, new Vector2(84, 84));
        badge.raycastTarget = false;
        badge.gameObject.SetActive(false);
        power.lockBadge = badge.gameObject;
    }

    /// <summary>Shown when a level is complete, until the next level's first round.</summary>
    private static GameObject AddWinningStars(Transform root)
    {
        var panel = SceneKit.AddImage(root, "WinningStars", "Images/ui/panel", Centre, new Vector2(0, 10), new Vector2(600, 400));
        panel.raycastTarget = false;
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 170 : 130;
            var star = SceneKit.AddImage(panel.transform, "Star" + N(i + 1), "Images/ui/star_full", Centre, new Vector2((i - 1) * 160, i == 1 ? 50 : 20), new Vector2(size, size));
            star.raycastTarget = false;
        }
        var text = SceneKit.AddText(panel.transform, "LevelComplete", "key:level.complete", Centre, new Vector2(0, -110), new Vector2(520, 80), 44, Ink);
        text.bestFit = true;
        text.minFontSize = 24;
        text.gameObject.AddComponent<MultiLanguageScript>();
        panel.gameObject.AddComponent<Animator>().runtimeAnimatorController = StarsPulse();
        panel.gameObject.AddComponent<PlayFromStartWhenShown>();
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>The three stars grow in one after another, then beat gently until the panel goes.</summary>
    private static AnimatorController StarsPulse()
    {
        var small = new Vector3(0.2f, 0.2f, 1);
        var big = new Vector3(1.15f, 1.15f, 1);
        var clip = new AnimationClip("StarsPulse", 2.4f, loop: false);
        for (int i = 0; i < 3; i++)
        {
            float t0 = i * 0.25f;
            clip.Scale("Star" + N(i + 1), (0, small), (t0, small), (t0 + 0.3f, big), (t0 + 0.45f, Vector3.One), (1.6f, Vector3.One), (2.0f, big), (2.4f, Vector3.One));
        }
        var beat = new AnimationClip("StarsBeat", 1.2f, loop: true);
        for (int i = 0; i < 3; i++)
            beat.Scale("Star" + N(i + 1), (0, Vector3.One), (0.6f, new Vector3(1.1f, 1.1f, 1)), (1.2f, Vector3.One));
        clip.Then("StarsBeat");
        return new AnimatorController("WinningStars").State("StarsPulse", clip, isDefault: true).State("StarsBeat", beat);
    }

    // ----- the level menu -----

    /// <summary>Seven level cards, four above and three below: the level's numeral, its kind of question and its star.</summary>
    private static void BuildLevelMenu(Transform root, GreaterSmallerGameController controller)
    {
        SceneKit.AddImage(root, "Background", "Images/bg/greater_smaller", Centre, Vector2.Zero, Canvas.ReferenceSize).preserveAspect = false;
        var title = SceneKit.AddImage(root, "Title", "Images/ui/title", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(520, 108));
        title.preserveAspect = false;
        var titleText = SceneKit.AddText(title.transform, "TitleText", "key:game.greater_smaller", Centre, new Vector2(0, 4), new Vector2(470, 86), 46);
        titleText.bestFit = true;
        titleText.minFontSize = 24;
        titleText.gameObject.AddComponent<MultiLanguageScript>();

        var cards = UI.Element("Cards", root).Fill();
        for (int level = 0; level < Characters.Friends.Length; level++)
        {
            int l = level;
            var card = SceneKit.AddButton(cards.transform, "Level" + N(level + 1), "Images/ui/card", Centre, Vector2.Zero, new Vector2(210, 245), () => controller.openLevel(l));
            card.GetComponent<Image>()!.preserveAspect = false;
            var numeral = SceneKit.AddImage(card.transform, "Numeral", null, Centre, new Vector2(0, 50), new Vector2(116, 116));
            numeral.raycastTarget = false;
            // One line, shrunk to the card's width when long, with a clear gap above the star.
            var label = SceneKit.AddText(card.transform, "Label", "key:gs.level." + N(level), Centre, new Vector2(0, -36), new Vector2(LevelLabelSize.X, LevelLabelSize.Y), 28, Ink);
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            label.bestFit = true;
            label.minFontSize = 14;
            label.gameObject.AddComponent<MultiLanguageScript>();
            SceneKit.AddImage(card.transform, "StarEmpty", "Images/ui/star_empty", Centre, new Vector2(0, -90), new Vector2(50, 50)).raycastTarget = false;
            var star = SceneKit.AddImage(card.transform, "Star", "Images/ui/star_full", Centre, new Vector2(0, -90), new Vector2(50, 50));
            star.raycastTarget = false;
            star.fillMethod = ImageFill.Horizontal;
            star.fillAmount = 0;
            var view = card.gameObject.AddComponent<GreaterSmallerLevelButton>();
            view.level = level;
            view.numeral = numeral;
            view.star = star;
        }
        ReadingOrderLayout.Add(cards.transform, 250f, new[] { 4, 3 }, new[] { 70f, -210f });
    }
}

/// <summary>Starts its object's animator from the default state each time the object is shown again.</summary>
public sealed class PlayFromStartWhenShown : Component
{
    private Animator? _animator;

    public override void Awake() => _animator = GetComponent<Animator>();

    public override void OnEnable()
    {
        var state = _animator?.runtimeAnimatorController?.defaultState;
        if (state != null) _animator!.Play(state);
    }
}
