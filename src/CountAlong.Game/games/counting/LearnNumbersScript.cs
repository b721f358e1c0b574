using System.Globalization;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Games.Counting;

/// <summary>
/// Learn Numbers: counts 0 to 9 by itself, one number every <see cref="countingSpeed"/> seconds. Each
/// number falls onto the board as a big numeral, with as many pictures and its spoken name. The child
/// can pause, turn the direction or tap a number on the bar. A full pass, or every fifth tap on the bar,
/// completes a round.
/// </summary>
public sealed class LearnNumbersScript : Component
{
    public const string NUMS_SHEET = NumsTypeController.NUMS_SHEET;
    public const string INSTRUCTION_CLIP = "sounds/instructions/learn_numbers";
    public const string ZERO_CHIME = "sounds/magic-chime-01";
    public const string NUMBER_CLIPS = "sounds/numbers/ar/";
    public const string FORWARD_SPRITE = "Images/forward";
    public const string BACKWARD_SPRITE = "Images/backward";
    public const string PAUSE_SPRITE = "Images/ui/btn_pause";
    public const string CONTINUE_SPRITE = "Images/ui/btn_play";
    public const string FALL_STATE = "NumberTopDownFall";
    public const string ANALYTICS_EVENT = "Learn Numbers";
    public const string ANALYTICS_TIME = "Time For Level";
    public const float INSTRUCTION_DELAY = 2.5f;
    public const float NAME_DELAY = 1.5f;
    /// <summary>The pause/continue button; its picture shows what a tap would do.</summary>
    public const string PAUSE_BUTTON = "PauseButton";

    private const int Numbers = LearnNumbersBoard.Numbers;
    private static readonly string[] LogLines = ForEachNumber(n => "currentNumber=" + Digits(n));
    private static readonly string[] NameClips = ForEachNumber(n => NUMBER_CLIPS + Digits(n));
    private static readonly string[] BoardStates = ForEachNumber(boardStateOf);

    public GameObject? digits;
    public GameObject? scoreText;
    public GameObject? directionButton;
    public GameObject? shapesParent;
    public AudioSource? audioSource;
    public int numTransactions;
    public int currentNumber = -1;
    public float countingSpeed = 8f;
    public int countingSteps = 1;
    public GameObject? numbersBarContainer;
    public int backupCounterSteps;
    public ParticleEffect? ps;

    private SpriteRenderer? _digitsRenderer;
    private Animator? _digitsAnimator;
    private ScoreAnimation? _score;
    private Image? _directionImage;
    private Image? _pauseImage;
    private Animator? _boardAnimator;
    private SpriteRenderer?[] _slots = Array.Empty<SpriteRenderer?>();
    private GameObject[] _cells = Array.Empty<GameObject>();
    private Image?[] _cellImages = Array.Empty<Image?>();
    private RepeatHandle? _counting;
    private Coroutine? _pendingName;
    private Sprite? _forward, _backward, _pause, _continue;
    private AudioClip? _chime;

    /// <summary>The board's state for a number: Board0ShapeEnter, Board1ShapeEnter, Board2ShapesEnter … Board9ShapesEnter.</summary>
    public static string boardStateOf(int number) =>
        "Board" + Digits(number) + (number <= 1 ? "ShapeEnter" : "ShapesEnter");

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string[] ForEachNumber(Func<int, string> make) => Enumerable.Range(0, Numbers).Select(make).ToArray();

    public override void Start()
    {
        digits = GameObject.Find("BoardNumber");
        directionButton = GameObject.Find("directionButton");
        scoreText = GameObject.Find("ScoreText");
        _digitsRenderer = digits?.GetComponent<SpriteRenderer>();
        _digitsAnimator = digits?.GetComponent<Animator>();
        _directionImage = directionButton?.GetComponent<Image>();
        _pauseImage = GameObject.Find(PAUSE_BUTTON)?.GetComponent<Image>();
        _score = scoreText?.GetComponent<ScoreAnimation>();
        _score?.setStartFrom(RoundsRun.getRoundNum(RoundsRun.GameType.LearnNumbers));

        ps = GameObject.Find("Particle System")?.GetComponent<ParticleEffect>();
        shapesParent = GameObject.Find("Board");
        numbersBarContainer = GameObject.Find("NumbersBar");
        FindSlots();
        FindCells();
        _forward = Assets.Load<Sprite>(FORWARD_SPRITE);
        _backward = Assets.Load<Sprite>(BACKWARD_SPRITE);
        _pause = Assets.Load<Sprite>(PAUSE_SPRITE);
        _continue = Assets.Load<Sprite>(CONTINUE_SPRITE);
        _chime = Assets.Load<AudioClip>(ZERO_CHIME);
        setNumsShapesByRgion();

        audioSource = GetComponent<AudioSource>();
        SoundsManager.playAfterDelay(this, INSTRUCTION_CLIP, audioSource, INSTRUCTION_DELAY);
        StartCounting();
    }

    public override void OnDestroy()
    {
        Analytics.CustomEvent(ANALYTICS_EVENT, new Dictionary<string, object> { [ANALYTICS_TIME] = Time.timeSinceLevelLoad });
    }

    private void FindSlots()
    {
        _boardAnimator = shapesParent?.GetComponent<Animator>();
        var side = shapesParent?.transform.Find("LeftSide");
        if (side == null)
        {
            Log.Write("LearnNumbers: no picture slots under Board/LeftSide");
            return;
        }
        _slots = new SpriteRenderer?[side.childCount];
        for (int i = 0; i < _slots.Length; i++) _slots[i] = side.GetChild(i).gameObject.GetComponent<SpriteRenderer>();
    }

    private void FindCells()
    {
        if (numbersBarContainer == null) return;
        var bar = numbersBarContainer.transform;
        _cells = new GameObject[bar.childCount];
        _cellImages = new Image?[bar.childCount];
        for (int i = 0; i < _cells.Length; i++)
        {
            _cells[i] = bar.GetChild(i).gameObject;
            _cellImages[i] = _cells[i].GetComponent<Image>();
        }
    }

    /// <summary>Draws the number bar in the chosen numeral style.</summary>
    public void setNumsShapesByRgion()
    {
        for (int i = 0; i < _cellImages.Length; i++)
            if (_cellImages[i] is { } img) img.sprite = NumsTypeController.getSpriteByName(NUMS_SHEET, i);
    }

    /// <summary>One step now, then one every <see cref="countingSpeed"/> seconds.</summary>
    private void StartCounting()
    {
        _counting?.Cancel();
        countStepsInvokeRepeate();
        _counting = InvokeRepeating(countStepsInvokeRepeate, countingSpeed, countingSpeed);
    }

    /// <summary>One automatic step in the current direction; stepping past either end completes a round.</summary>
    public void countStepsInvokeRepeate()
    {
        if (countingSteps >= 1) currentNumber++;
        else if (countingSteps < 0) currentNumber--;

        if (currentNumber >= Numbers)
        {
            CompleteRound();
            currentNumber = 0;
        }
        else if (currentNumber < 0)
        {
            CompleteRound();
            currentNumber = Numbers - 1;
        }

        if (currentNumber == 0 && _cells.Length > 0 && !_cells[0].activeSelf)
        {
            audioSource?.PlayOneShot(_chime);
            _cells[0].SetActive(true);
        }
        iterateCurrentNumberAnimations();
    }

    /// <summary>No points in this game: a round only moves the stars on.</summary>
    private void CompleteRound()
    {
        RoundsRun.saveNextRoundNum(RoundsRun.GameType.LearnNumbers);
        _score?.addScore(0);
    }

    /// <summary>Shows the current number: the falling numeral, its pictures, its spoken name and its cell.</summary>
    public void iterateCurrentNumberAnimations()
    {
        if (currentNumber < 0 || currentNumber >= Numbers) return;
        if (_digitsRenderer != null) _digitsRenderer.sprite = NumsTypeController.getSpriteByName(NUMS_SHEET, currentNumber);
        _digitsAnimator?.Play(FALL_STATE);
        showShapesOfCurrentNumber();
        Log.Write(LogLines[currentNumber]);
        // A child tapping fast must hear the number on the board, not the one tapped a moment before.
        StopCoroutine(_pendingName);
        _pendingName = SoundsManager.playAfterDelay(this, NameClips[currentNumber], audioSource, NAME_DELAY);
        highlighCurrentNumber(currentNumber);
    }

    /// <summary>
    /// Fills the first <see cref="currentNumber"/> slots with pictures of one drawn category (the level
    /// decides whether they repeat or vary) and plays the board's entry for that many.
    /// </summary>
    public void showShapesOfCurrentNumber()
    {
        if (ps != null)
        {
            bool zero = currentNumber == 0;
            if (zero && !ps.gameObject.activeSelf)
            {
                ps.Clear();
                ps.gameObject.SetActive(true);
            }
            else if (!zero && ps.gameObject.activeSelf) ps.gameObject.SetActive(false);
            if (zero && !ps.isPlaying) ps.Play();
        }

        int catId = Rand.Range(1, 6);
        for (int i = 0; i < currentNumber && i < _slots.Length; i++)
        {
            RoundsRun.getShapeByLevelType(RoundsRun.GameType.LearnNumbers, catId, out var sprite, out var color);
            var slot = _slots[i];
            if (slot == null) continue;
            slot.sprite = sprite;
            slot.color = color;
        }
        if (_boardAnimator != null)
        {
            _boardAnimator.enabled = true;
            _boardAnimator.Play(BoardStates[currentNumber]);
        }
    }

    /// <summary>The cell of <paramref name="number"/> stands out, full and larger; the others are slightly faded.</summary>
    public void highlighCurrentNumber(int number)
    {
        var faded = Color.white.WithAlpha(0.9f);
        for (int i = 0; i < _cells.Length; i++)
        {
            bool current = i == number;
            if (_cellImages[i] is { } img) img.color = current ? Color.white : faded;
            float s = current ? 1.4f : 1f;
            _cells[i].transform.localScale = new Vector3(s, s, s);
        }
    }

    /// <summary>A tap on the bar cell of <paramref name="current"/>: shows that number; the automatic count goes on from it.</summary>
    public void onCurrentNumberSelected(int current)
    {
        if (current < 0 || current >= Numbers)
        {
            Log.Write("LearnNumbers: no number " + current + " on the bar");
            return;
        }
        numTransactions++;
        if (numTransactions % 5 == 0) CompleteRound();
        currentNumber = current;
        Log.Write(LogLines[currentNumber]);
        iterateCurrentNumberAnimations();
    }

    /// <summary>The pause/continue button: pausing keeps the direction, continuing steps at once in it.</summary>
    public void onStopContinueCounting()
    {
        if (countingSteps != 0)
        {
            backupCounterSteps = countingSteps;
            countingSteps = 0;
            _counting?.Cancel();
            _counting = null;
        }
        else
        {
            countingSteps = backupCounterSteps;
            StartCounting();
        }
        if (_pauseImage != null) _pauseImage.sprite = countingSteps == 0 ? _continue : _pause;
    }

    /// <summary>The direction button: turns the count and shows the current number again without stepping.</summary>
    public void onTurnSequence()
    {
        countingSteps = -countingSteps;
        iterateCurrentNumberAnimations();
        if (_directionImage != null) _directionImage.sprite = countingSteps == 1 ? _forward : _backward;
    }
}
