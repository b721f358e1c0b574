/*
 * Builds the scene where a number is shown as a big numeral beside a board of pictures to count.
 * Build lays out the world first, then the canvas, and creates the object with LearnNumbersScript
 * last. The pause, direction and number buttons are therefore made without handlers and bound once
 * the script exists. Board and numeral each get an animator controller from LearnNumbersBoard,
 * built from the same rest positions and scales that place them here, so the constants below drive
 * both layout and animation.
 */
using System.Globalization;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Games.Counting;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Scenes;

/// <summary>
/// The Learn Numbers scene. The world holds the background, the picture board on the left and the big
/// numeral on the right (Arabic reads the numeral first); the screen canvas holds the home, pause and
/// direction buttons, the level stars and the number bar along the bottom.
/// </summary>
public static class LearnNumbersScene
{
    public const string Name = "LearnNumbers";
    public const string MusicClip = "sounds/music/games";

    /// <summary>Camera half height in world units: 10 units show 720 reference pixels.</summary>
    public const float HalfHeight = 5f;
    /// <summary>
    /// The board spans x from -8.4 to 3.6 and y from -2.65 to 3.15. At 72 pixels a unit the number
    /// tray reaches up to about y = -3.08 and the top buttons down to about 3.31, so there is
    /// little room to enlarge or move it.
    /// </summary>
    public static readonly Vector3 BoardCentre = new(-2.4f, 0.25f, 0);
    public static readonly Vector2 BoardSize = new(12f, 5.8f);
    /// <summary>
    /// Shares the board's height of 0.25, so the offset between the two is purely sideways: 8.45
    /// units.
    /// </summary>
    public static readonly Vector3 NumeralRest = new(6.05f, 0.25f, 0);
    public const float NumeralScale = 1.45f;

    public static void Register() => SceneRegistry.Register(Name, Build);

    private static void Build(Scene scene)
    {
        SceneKit.AddOrthoCamera("Main Camera", HalfHeight, Color.Hex("#D9CCF5"));
        AddBackground();
        AddBoard();
        AddNumeral();
        AddSparkles();

        var canvas = Canvas.Create();
        var root = canvas.transform;
        HomeButton.Add(root);
        var topLeft = new Vector2(0, 1);
        var pause = Tappable(SceneKit.AddImage(root, LearnNumbersScript.PAUSE_BUTTON, LearnNumbersScript.PAUSE_SPRITE, topLeft, new Vector2(190, -70), new Vector2(104, 104)));
        var direction = Tappable(SceneKit.AddImage(root, "directionButton", LearnNumbersScript.FORWARD_SPRITE, topLeft, new Vector2(310, -70), new Vector2(104, 104)));
        AddStars(root);
        var cells = AddNumbersBar(root);

        SceneKit.AddGameMusic(0.35f, MusicClip);

        var controller = new GameObject("LearnNumbers");
        controller.AddComponent<AudioSource>();
        // Reads the stored digit style, so that the scene shows it even when entered without the menu.
        controller.AddComponent<NumsTypeController>();
        // Added when the board, numeral, stars and bar are all in place, so the script can look
        // them up as soon as it starts.
        var script = controller.AddComponent<LearnNumbersScript>();
        pause.onClick.AddListener(script.onStopContinueCounting);
        direction.onClick.AddListener(script.onTurnSequence);
        for (int i = 0; i < cells.Length; i++)
        {
            // Each handler needs its own copy. The loop variable is shared, and every cell would
            // otherwise report the cell count instead of its number.
            int number = i;
            cells[i].onClick.AddListener(() => script.onCurrentNumberSelected(number));
        }
    }

    private static void AddBackground()
    {
        var bg = new GameObject("Background");
        var sr = bg.AddComponent<SpriteRenderer>();
        sr.sprite = Assets.Load<Sprite>("Images/bg/learn_numbers");
        sr.sortingOrder = -100;
        // Without a picture there is no size to divide by, and the object simply keeps its scale
        // of 1.
        if (sr.sprite != null)
        {
            var size = sr.sprite.worldSize;
            // Width and height are fitted separately, so the picture fills the view at any aspect
            // but stretches if its own differs. At 16:9 the view is 17.78 × 10, and a sprite of
            // 12.8 × 7.2 units gets 1.39 both ways. The aspect is read once, when the scene is
            // built.
            bg.transform.localScale = new Vector3(HalfHeight * 2 * Camera.Aspect / size.X, HalfHeight * 2 / size.Y, 1);
        }
    }

    private static void AddBoard()
    {
        var board = new GameObject("Board");
        board.transform.position = BoardCentre;
        // The frame is a child of its own so that its stretch to BoardSize does not distort the
        // pictures, which hang under the board beside it.
        var frame = new GameObject("Frame", board);
        var fr = frame.AddComponent<SpriteRenderer>();
        fr.sprite = Assets.Load<Sprite>("Images/ui/board");
        if (fr.sprite != null)
            frame.transform.localScale = new Vector3(BoardSize.X / fr.sprite.worldSize.X, BoardSize.Y / fr.sprite.worldSize.Y, 1);
        // Read after the fit, because the board's clips need the fitted scale. Taken earlier it
        // would be 1 and the animation would undo the fit.
        var frameScale = frame.transform.localScale;

        var side = new GameObject("LeftSide", board);
        for (int i = 0; i < LearnNumbersBoard.Slots; i++)
        {
            var slot = new GameObject("Shape" + i.ToString(CultureInfo.InvariantCulture), side);
            var sr = slot.AddComponent<SpriteRenderer>();
            sr.sortingOrder = 10;
            // Slots start both inactive and at zero size, so one that is switched on stays
            // invisible until something scales it up.
            slot.transform.localScale = Vector3.Zero;
            slot.SetActive(false);
        }
        var animator = board.AddComponent<Animator>();
        // The subtraction turns the numeral's world position into an offset from the board's
        // centre, (8.45, 0, 0).
        animator.runtimeAnimatorController = LearnNumbersBoard.BoardController(NumeralRest - BoardCentre, frameScale);
        // Switched off so that the default state does not play when the scene opens. The board
        // moves only after the animator is enabled.
        animator.enabled = false;
    }

    private static void AddNumeral()
    {
        var numeral = new GameObject("BoardNumber");
        numeral.transform.position = NumeralRest;
        numeral.transform.localScale = new Vector3(NumeralScale, NumeralScale, 1);
        numeral.AddComponent<SpriteRenderer>().sortingOrder = 20;
        // Receives the same rest and scale as the transform above. If one were changed alone, the
        // numeral would jump when its animation starts.
        numeral.AddComponent<Animator>().runtimeAnimatorController = LearnNumbersBoard.NumeralController(NumeralRest, NumeralScale);
    }

    /// <summary>Zero has no pictures to count: the empty board sparkles instead.</summary>
    private static void AddSparkles()
    {
        var go = new GameObject("Particle System");
        // Starts at y = -1.95, just inside the board's lower edge. A star sent straight up at 5.8
        // against a gravity of 5 climbs about 3.4 units to y = 1.4, still below the board's top at
        // 3.15.
        go.transform.position = BoardCentre + new Vector3(0, -2.2f, 0);
        var ps = go.AddComponent<ParticleEffect>();
        ps.sprite = Assets.Load<Sprite>("Images/fx/star_small");
        ps.startSize = 0.6f;
        ps.startSpeed = 5.8f;
        ps.startLifetime = 1.7f;
        ps.rateOverTime = 22;
        ps.endSizeFactor = 0.8f;
        ps.spreadDegrees = 38;
        ps.gravity = new Vector3(0, -5f, 0);
        ps.palette = new[] { Color.Hex("#FF595E"), Color.Hex("#FFCA3A"), Color.Hex("#8AC926"), Color.Hex("#1982C4"), Color.Hex("#6A4C93") };
    }

    /// <summary>One star per level of the game: an empty star with the full one drawn over it by its fill.</summary>
    private static void AddStars(Transform root)
    {
        int levels = RoundsRun.LevelTable(RoundsRun.GameType.LearnNumbers).Length;
        const float star = 66, pitch = 74;
        float width = levels * pitch + 70;
        // The tray grows with the level count, and its centre moves left by half the width plus
        // 20, so the right margin stays at 20 pixels. Three levels give a width of 292 and a
        // centre at -166.
        var panel = SceneKit.AddImage(root, "ScorePanel", "Images/learn_numbers/stars_tray", new Vector2(1, 1), new Vector2(-width / 2 - 20, -68), new Vector2(width, 110));
        panel.preserveAspect = false;
        panel.raycastTarget = false;
        // Empty and full stars have separate parents, so the children of "Stars" are just the full
        // ones, in level order, and the whole set lies above the empty ones.
        var slots = UI.Element("StarSlots", panel.transform).Fill();
        var stars = UI.Element("Stars", panel.transform).Fill();
        for (int j = 0; j < levels; j++)
        {
            var at = new Vector2(-(levels - 1) * pitch / 2 + j * pitch, 4);
            var centre = new Vector2(0.5f, 0.5f);
            SceneKit.AddImage(slots.transform, "empty" + (j + 1).ToString(CultureInfo.InvariantCulture), "Images/ui/star_empty", centre, at, new Vector2(star, star)).raycastTarget = false;
            var full = SceneKit.AddImage(stars.transform, "level" + (j + 1).ToString(CultureInfo.InvariantCulture), "Images/ui/star_full", centre, at, new Vector2(star, star));
            full.fillMethod = ImageFill.Vertical;
            full.fillAmount = 0;
            full.raycastTarget = false;
        }
        // The game gives no points, only stars, so the score text stays out of sight.
        var score = SceneKit.AddText(panel.transform, "ScoreText", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        // Only the text component is disabled. The object stays active, so the ScoreAnimation on
        // it still runs.
        score.enabled = false;
        score.gameObject.AddComponent<AudioSource>();
        score.gameObject.AddComponent<ScoreAnimation>();
    }

    private static Button[] AddNumbersBar(Transform root)
    {
        const float cell = 96, pitch = 112;
        var bottom = new Vector2(0.5f, 0);
        var back = SceneKit.AddImage(root, "NumbersBarBack", "Images/learn_numbers/numbers_tray", bottom, new Vector2(0, 70), new Vector2(LearnNumbersBoard.Numbers * pitch + 56, 136));
        back.preserveAspect = false;
        back.raycastTarget = false;
        var bar = UI.Element("NumbersBar", root);
        bar.Place(bottom, new Vector2(0, 72), new Vector2(LearnNumbersBoard.Numbers * pitch, 120));
        // The index in this array is the number the cell stands for, starting at 0. Build relies
        // on that when it binds the handlers.
        var cells = new Button[LearnNumbersBoard.Numbers];
        for (int i = 0; i < cells.Length; i++)
        {
            // Centres the row: eleven cells would run from x = -560 to 560. A pitch of 112 with
            // cells of 96 leaves 16 pixels between neighbours.
            var at = new Vector2(-(cells.Length - 1) * pitch / 2 + i * pitch, 0);
            cells[i] = Tappable(SceneKit.AddImage(bar.transform, "Number" + i.ToString(CultureInfo.InvariantCulture), null, new Vector2(0.5f, 0.5f), at, new Vector2(cell, cell)));
        }
        return cells;
    }

    /// <summary>A button whose handler the controller binds once it exists.</summary>
    private static Button Tappable(Image image) => image.gameObject.AddComponent<Button>();
}
