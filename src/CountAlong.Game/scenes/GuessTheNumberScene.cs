using System.Globalization;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Ads;
using CountAlong.Game.Games.Counting;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Scenes;

/// <summary>
/// Guess the Number: a wooden board of ten picture slots (two rows of five, so a number reads at a
/// glance), three numerals below it, the score with its stars, the sound button and the round timer on
/// the screen canvas; behind them, in the world, the meadow, the airplane and its candies.
/// </summary>
public static class GuessTheNumberScene
{
    public const string Name = "GuessTheNumber";
    public const float CameraHalfHeight = 3.6f;

    public static void Register()
    {
        // Build is passed as a delegate, and the Name given here is the key by which the scene is
        // asked for later.
        SceneRegistry.Register(Name, Build);
        CandyTemplates.Register();
    }

    private static void Build(Scene scene)
    {
        SceneKit.AddOrthoCamera("Main Camera", CameraHalfHeight, Color.Hex("#8FD3F4"));
        var bg = new GameObject("Background");
        bg.transform.position = new Vector3(0, 0, 1);
        var bgSprite = bg.AddComponent<SpriteRenderer>();
        bgSprite.sprite = Assets.Load<Sprite>("Images/bg/guess_the_number");
        bgSprite.sortingOrder = -100;
        var light = new GameObject("Directional Light").AddComponent<Light>();
        light.intensity = 0.65f;

        // The stored digit style is read before the game sets its first numerals.
        new GameObject("NumsType").AddComponent<NumsTypeController>();
        SceneKit.AddGameMusic(0.35f);

        var controller = new GameObject("GameController");
        // The generator and the audio source are already on the object when GuessTheNumber is
        // added, so that component can find them from its first moment.
        controller.AddComponent<QuestionGenerator>();
        controller.AddComponent<AudioSource>();
        var game = controller.AddComponent<GuessTheNumber>();

        AirplaneBuilder.Build();

        var canvas = Canvas.Create();
        var root = canvas.transform;
        HomeButton.Add(root);
        // The handler is a method of the live game component, which is why the controller is
        // created before any of the canvas.
        SceneKit.AddButton(root, "SoundButton", GuessTheNumber.SOUND_ON_SPRITE, new Vector2(0, 1), new Vector2(180, -70), new Vector2(96, 96), game.soundOnOff);
        AddScore(root);
        AddTimer(root, controller);
        AddBoard(root);
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by its passes. Without this copy all three
            // handlers would send 3, the value left after the loop, instead of 0, 1 and 2.
            int index = i;
            // The cards get no picture here. Their centres fall at x = -270, 0 and 270, and at 210
            // wide they leave gaps of 60.
            var option = SceneKit.AddButton(root, "Answer" + (i + 1).ToString(CultureInfo.InvariantCulture), null,
                new Vector2(0.5f, 0.5f), new Vector2(-270 + 270 * i, -238), new Vector2(210, 210), () => game.onAnswerClicked(index));
            option.gameObject.AddComponent<OpenCloseMotion>();
        }

        new GameObject(AdsScript.OBJECT_NAME).AddComponent<AdsScript>();
    }

    private static void AddScore(Transform root)
    {
        var panel = UI.Element("ScorePanel", root);
        panel.Place(new Vector2(1, 1), new Vector2(-170, -62), new Vector2(280, 110));
        panel.gameObject.AddComponent<Image>().sprite = Assets.Load<Sprite>("Images/ui/score_badge");
        var score = SceneKit.AddText(panel.transform, "ScoreText", "0", new Vector2(0, 0.5f), new Vector2(185, 2), new Vector2(160, 80), 48,
            Color.Hex("#5B2A86"));
        score.gameObject.AddComponent<AudioSource>();
        // A right answer is worth up to fifty points: counted at the display's own pace they would still be
        // clinking a minute later, so this game counts them up quickly.
        score.gameObject.AddComponent<ScoreAnimation>().additionSecondsInterval = 0.1f;
        var stars = UI.Element("Stars", panel.transform);
        stars.Place(new Vector2(0.5f, 0), new Vector2(14, -30), new Vector2(260, 48));
        // The number of stars follows the length of the game's level table, so a level added there
        // brings its star along. The strip is 260 wide: five stars take 4 × 48 + 44 = 236, while
        // six would need 284.
        int levels = RoundsRun.getRoundsForLevelsArray(GuessTheNumber.GAME_TYPE).Length;
        for (int j = 0; j < levels; j++)
        {
            // Centres the row on the strip whatever its length: three levels give x = -48, 0 and
            // 48, and a single level gives 0.
            var at = new Vector2(-48f * (levels - 1) / 2f + 48f * j, 0);
            SceneKit.AddImage(stars.transform, "empty" + (j + 1).ToString(CultureInfo.InvariantCulture), "Images/ui/star_empty", new Vector2(0.5f, 0.5f), at, new Vector2(44, 44));
            // The full star lies exactly over the empty one and starts with no fill, so only the
            // empty one shows. Raising fillAmount uncovers it sideways, which lets a star stand
            // for part of a level. Names count from 1 while j counts from 0.
            var full = SceneKit.AddImage(stars.transform, "level" + (j + 1).ToString(CultureInfo.InvariantCulture), "Images/ui/star_full", new Vector2(0.5f, 0.5f), at, new Vector2(44, 44));
            full.fillMethod = ImageFill.Horizontal;
            full.fillAmount = 0;
        }
    }

    // The bar is decoration in this game: it fills over about five and a half minutes and stays
    // silent, since nothing here ever resets it and a warning would loop on for good.
    private static void AddTimer(Transform root, GameObject controller)
    {
        // The back and the fill share one anchor, position and size, so they must be changed
        // together. Both give up their aspect so that the picture stretches to the full 480 × 38.
        SceneKit.AddImage(root, "TimerBack", "Images/ui/timer_back", new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(480, 38)).preserveAspect = false;
        var fill = SceneKit.AddImage(root, "TimerBar", "Images/ui/timer_fill", new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(480, 38));
        fill.preserveAspect = false;
        fill.fillMethod = ImageFill.Horizontal;
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        fill.gameObject.AddComponent<AudioSource>();
        // The controller is set in the initialiser, before the bar joins its object, so the bar
        // never runs without it.
        var bar = new GameTimeProgrssBar { gameController = controller };
        fill.gameObject.Add(bar);
    }

    private static void AddBoard(Transform root)
    {
        var board = SceneKit.AddImage(root, "QuestionBoard", "Images/ui/board", new Vector2(0.5f, 0.5f), new Vector2(0, 86), new Vector2(700, 350));
        board.preserveAspect = false;
        board.raycastTarget = false;
        var go = board.gameObject;
        // Two rows of five: the first five fill the top row, so six reads as "five and one".
        for (int i = 0; i < GuessTheNumber.SLOTS; i++)
        {
            SceneKit.AddImage(go.transform, "Slot" + i.ToString(CultureInfo.InvariantCulture), null, new Vector2(0.5f, 0.5f), CentredRows.Spot(GuessTheNumber.SLOTS, i), new Vector2(106, 106))
                .raycastTarget = false;
        }
        go.AddComponent<CentredRows>();
        var motion = go.AddComponent<OpenCloseMotion>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = ShakeController();
        var source = go.AddComponent<AudioSource>();
        source.clip = Assets.Load<AudioClip>("sounds/Effects/board_open");
        var events = new OpenElementEvents { openAudioClip = source.clip };
        go.Add(events);
        motion.onOpened.AddListener(events.onRunOpenSound);
    }

    private static AnimatorController ShakeController()
    {
        // The swings shrink from 4 degrees to 1.5 and end at zero. The last key matters: the shake
        // names no following state, so without it the board would be left tilted.
        var shake = new AnimationClip(GuessTheNumber.SHAKE_STATE, 0.5f)
            .Rotation("", (0f, Vector3.Zero), (0.06f, new(0, 0, 4)), (0.14f, new(0, 0, -4)), (0.22f, new(0, 0, 3)),
                (0.30f, new(0, 0, -3)), (0.38f, new(0, 0, 1.5f)), (0.5f, Vector3.Zero));
        var still = new AnimationClip("Still", 0.1f).Rotation("", (0f, Vector3.Zero));
        // Still is the default so that the board does not shake on its own at the start. No
        // trigger is declared, so the shake is entered by its state name.
        return new AnimatorController("QuestionBoard").State("Still", still, isDefault: true).State(GuessTheNumber.SHAKE_STATE, shake);
    }
}

/// <summary>
/// Keeps the board's shown pictures in the middle of the board: up to five in one row, more in a row
/// of five above the rest, each row centred. Laid out again only when the shown set changes.
/// </summary>
public sealed class CentredRows : Component
{
    public const int RowLength = 5;
    public const float Pitch = 120f, RowPitch = 116f;

    private RectTransform?[] _slots = Array.Empty<RectTransform?>();
    private int _laidOut = -1;

    public override void Start()
    {
        _slots = new RectTransform?[transform.childCount];
        for (int i = 0; i < _slots.Length; i++) _slots[i] = transform.GetChild(i).gameObject.GetComponent<RectTransform>();
    }

    /// <summary>Centre of the <paramref name="index"/>-th of <paramref name="count"/> pictures, from the board's centre.</summary>
    public static Vector2 Spot(int count, int index)
    {
        bool twoRows = count > RowLength;
        bool top = !twoRows || index < RowLength;
        int inRow = top ? Math.Min(count, RowLength) : count - RowLength;
        int column = top ? index : index - RowLength;
        return new Vector2((column - (inRow - 1) / 2f) * Pitch, twoRows ? (top ? RowPitch / 2 : -RowPitch / 2) : 0);
    }

    // After the frame's steps, so that pictures shown by the game this frame are placed before they are drawn.
    public override void LateUpdate()
    {
        int mask = 0, count = 0;
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i] != null && _slots[i]!.gameObject.activeSelf) { mask |= 1 << i; count++; }
        if (mask == _laidOut) return;
        _laidOut = mask;
        int shown = 0;
        for (int i = 0; i < _slots.Length; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var at = Spot(count, shown++);
            if (_slots[i]!.anchoredPosition != at) _slots[i]!.anchoredPosition = at;
        }
    }
}

/// <summary>The celebration airplane: a textured card that flies, its engine sound and a sparkle trail.</summary>
public static class AirplaneBuilder
{
    public const string Idle = "Idle";
    public const string Enter = "Enter";
    public const string Circles = "Circles";
    public const string Exit = "Exit";

    // Both flights end at the same point, where the flight out begins.
    private static readonly Vector3 Parked = new(-9.5f, 1.4f, 0);
    /// <summary>
    /// Shared by the last key of both flights in and the first key of Exit. Changing it here moves
    /// all three, and the airplane does not jump between clips.
    /// </summary>
    private static readonly Vector3 HandOver = new(4.2f, 1.5f, 0);
    private static readonly Vector3 Gone = new(10f, 2.6f, 0);
    /// <summary>
    /// Each length is also the time of its clip's last key and of its onFinished event. Keep Enter
    /// above 3.0, its last fixed key, and Circles above 3.2, where the loop ends, or the keys fall
    /// out of order.
    /// </summary>
    public const float EnterSeconds = 4.0f;
    public const float CirclesSeconds = 4.6f;

    public static GameObject Build()
    {
        var go = new GameObject("airplane");
        go.transform.position = Parked;
        // A box squeezed to 0.02 deep serves as the flat card, twice as wide as it is high.
        go.transform.localScale = new Vector3(2.9f, 1.45f, 0.02f);
        var body = go.AddComponent<MeshRenderer>();
        body.primitive = PrimitiveMesh.Box;
        body.material = Assets.Load<Material>(AirPlaneNewRoundController.MATERIAL_PATH + "1");
        var engine = go.AddComponent<AudioSource>();
        engine.clip = Assets.Load<AudioClip>("sounds/Effects/airplane_engine");
        engine.loop = true;
        go.AddComponent<Animator>().runtimeAnimatorController = Controller();
        go.AddComponent<AirPlaneNewRoundController>();

        var trail = new GameObject(AirPlaneNewRoundController.PARTICLES, go.transform);
        // Measured in the parent's scaled space: half of the 2.9 width, 1.45 units, to the left
        // puts the sparkles at the tail edge.
        trail.transform.localPosition = new Vector3(-0.5f, 0, 0);
        var fx = trail.AddComponent<ParticleEffect>();
        fx.sprite = Assets.Load<Sprite>("Images/fx/star_small");
        fx.rateOverTime = 45;
        fx.startLifetime = 1.1f;
        fx.startSize = 0.32f;
        fx.startSpeed = 1.2f;
        fx.spreadDegrees = 180;
        fx.gravity = new Vector3(0, -1.5f, 0);
        // At 45 stars a second living 1.1 seconds, about 50 are alive at once, so the cap leaves
        // room. A higher rate or a longer life has to be checked against it.
        fx.maxParticles = 120;
        fx.palette = new[] { Color.Hex("#FFD23F"), Color.Hex("#FF6B9A"), Color.Hex("#7BDFF2"), Color.Hex("#B8F28C") };
        return go;
    }

    private static AnimatorController Controller()
    {
        // The empty path means the animated object itself. Idle holds the airplane at Parked,
        // outside the play area, until a trigger starts a flight.
        var idle = new AnimationClip(Idle, 0.1f).Position("", (0f, Parked)).Rotation("", (0f, Vector3.Zero));

        var enter = new AnimationClip(Enter, EnterSeconds)
            .Position("", (0f, new(-9.5f, 0.9f, 0)), (1.0f, new(-4.6f, 1.7f, 0)), (2.0f, new(-0.4f, 1.2f, 0)),
                (3.0f, new(2.4f, 1.9f, 0)), (EnterSeconds, HandOver))
            .Rotation("", (0f, new(0, 0, 8)), (1.0f, new(0, 0, -4)), (2.0f, new(0, 0, 5)), (3.0f, new(0, 0, -3)), (EnterSeconds, Vector3.Zero))
            .Event(0.5f, nameof(AirPlaneNewRoundController.throwCandies))
            .Event(EnterSeconds, nameof(AirPlaneNewRoundController.onFinished));

        // In low, one loop over the middle of the meadow, out at the hand-over point.
        var circles = new AnimationClip(Circles, CirclesSeconds);
        // A level run at the height of the loop's lowest point, so the airplane enters the circle
        // without a change of height.
        var keys = new List<(float, Vector3)> { (0f, new(-9.5f, -0.3f, 0)), (1.0f, new(-3.0f, -0.3f, 0)) };
        var turns = new List<(float, Vector3)> { (0f, Vector3.Zero), (1.0f, Vector3.Zero) };
        const float loopStart = 1.0f, loopSeconds = 2.2f, radius = 1.25f;
        for (int s = 1; s <= 12; s++)
        {
            // Twelve keys of 30 degrees trace the circle. For s = 3 the angle is 90 degrees and
            // the time 1.0 + 2.2 × 3 / 12 = 1.55. The position is x = -1 + 1.25 + 0.225 = 0.475
            // and y = 0.95, with the nose turned to 90 degrees.
            float a = s / 12f * MathF.Tau;
            var centre = new Vector3(-1.0f, -0.3f + radius, 0);
            // Counter-clockwise from the bottom of the circle, drifting right as it turns.
            keys.Add((loopStart + loopSeconds * s / 12f, centre + new Vector3(MathF.Sin(a) * radius + 0.9f * s / 12f, -MathF.Cos(a) * radius, 0)));
            turns.Add((loopStart + loopSeconds * s / 12f, new Vector3(0, 0, 360f * s / 12f)));
        }
        keys.Add((CirclesSeconds, HandOver));
        // Stays at 360 rather than 0. Both look level, but a key of 0 would make the airplane spin
        // a full turn backwards on its way to the hand-over point.
        turns.Add((CirclesSeconds, new Vector3(0, 0, 360f)));
        circles.Position("", keys.ToArray()).Rotation("", turns.ToArray())
            .Event(0.6f, nameof(AirPlaneNewRoundController.throwCandies))
            .Event(CirclesSeconds, nameof(AirPlaneNewRoundController.onFinished));

        // Exit has no event. It passes on to Idle, which puts the airplane back at Parked, ready
        // for the next trigger.
        var exit = new AnimationClip(Exit, 1.3f)
            .Position("", (0f, HandOver), (1.3f, Gone))
            .Rotation("", (0f, Vector3.Zero), (1.3f, new(0, 0, 10)))
            .Then(Idle);

        return new AnimatorController("airplane")
            .State(Idle, idle, isDefault: true).State(Enter, enter).State(Circles, circles).State(Exit, exit)
            .OnTrigger(AirPlaneNewRoundController.TRIGGER_ENTER, Enter)
            .OnTrigger(AirPlaneNewRoundController.TRIGGER_CIRCLES, Circles)
            .OnTrigger(AirPlaneNewRoundController.TRIGGER_EXIT, Exit);
    }
}

/// <summary>The thirteen candy templates the airplane throws, each under "Candies/Gift/candyN".</summary>
public static class CandyTemplates
{
    public static void Register()
    {
        for (int k = 1; k <= AirPlaneNewRoundController.CANDY_KINDS; k++)
        {
            // Declared inside the loop, so each template's builder keeps its own path. The same
            // path names both the template and its sprite, and the requested type tells them
            // apart.
            string path = AirPlaneNewRoundController.CANDY_PATH + k.ToString(CultureInfo.InvariantCulture);
            string name = "candy" + k.ToString(CultureInfo.InvariantCulture);
            Assets.RegisterTemplate(path, new Template(name, go =>
            {
                go.transform.localScale = new Vector3(0.55f, 0.55f, 0.55f);
                var sr = go.AddComponent<SpriteRenderer>();
                sr.sprite = Assets.Load<Sprite>(path);
                sr.sortingOrder = 10;
                go.AddComponent<CandyController>();
                go.AddComponent<CandyTumble>();
            }));
        }
    }
}

/// <summary>Makes a thrown candy fall in a small arc and tumble, so the shower looks alive.</summary>
public sealed class CandyTumble : Component
{
    public float gravity = 5.5f;
    private Vector3 _velocity;
    private Vector3 _axis;
    private float _spin;

    public override void Awake()
    {
        // The sideways range leans left and the upward speed is positive, so a candy hops before
        // it falls. At the top speed of 1.8 it climbs for 1.8 / 5.5 = 0.33 seconds, about 0.3
        // units.
        _velocity = new Vector3(Rand.Range(-1.4f, 0.6f), Rand.Range(0.4f, 1.8f), 0);
        var axis = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
        // Three random values near zero give no usable direction, and normalising a zero vector
        // yields NaN, which would spoil the rotation. The Z axis stands in for that rare case.
        _axis = axis.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(axis);
        _spin = Rand.Range(140f, 420f);
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        // Speed changes first and position second, both scaled by the frame time, so the fall
        // takes about as long at any frame rate.
        _velocity.Y -= gravity * dt;
        var t = transform;
        t.position += _velocity * dt;
        // The position is read again after the move, so the candy turns about its own new centre
        // and the spin does not shift its path.
        t.RotateAround(t.position, _axis, _spin * dt);
    }
}
