/*
 * Runs a loop of questions: Start looks up the scene objects and shows the first question,
 * onAnswerClicked judges each tap, and startNewRound, called back by the airplane, shows the next.
 * Between a right answer and that callback, _answered blocks taps, while _optionClosed blocks the
 * single options that mistakes have closed; openElements clears both. numMistakes gathers over one
 * question and lowers its score. The round number is kept by RoundsRun, so level, score display
 * and advert timing all depend on when that counter is advanced.
 */
using System.Globalization;
using CountAlong.Engine;
using CountAlong.Game.Ads;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Games.Counting;

/// <summary>
/// Guess the Number, on "GameController": the board shows 1 to 10 pictures, the child taps the numeral
/// that tells how many. A right answer closes everything and sends the airplane, whose flight brings the
/// next question; a wrong one shakes the board and, every second time, closes the numeral tapped.
/// </summary>
public sealed class GuessTheNumber : Component, IGameTimeProgrssBarInterface
{
    public const RoundsRun.GameType GAME_TYPE = RoundsRun.GameType.GuessTheNumber;
    public const string INSTRUCTION_CLIP = "sounds/instructions/guess_the_number";
    public const string NEW_ROUND_CLIP = "sounds/numbers/ar/result/right/right";
    public const string SHAKE_STATE = "AnimateShakeObject";
    public const string ANALYTICS_EVENT = "Guess the number";
    public const string SOUND_OFF_SPRITE = "Images/main menu/sound-off";
    public const string SOUND_ON_SPRITE = "Images/main menu/sound-on";
    public const int SLOTS = 10;

    public bool isToCallOutNumber = true;
    public GameObject? questionBoard;
    public GameObject?[] answerGO = new GameObject?[3];
    public QuestionGenerator? questionGenerator;
    public AudioSource? audioSource;
    public AirPlaneNewRoundController? airplaneCont;
    public GameObject? scoreText;
    public int currentLevelNumber;
    public int numMistakes;

    private ScoreAnimation? _score;
    private Animator? _boardAnimator;
    private OpenCloseMotion? _boardMotion;
    private readonly Image?[] _slots = new Image?[SLOTS];
    private readonly Image?[] _answerImages = new Image?[3];
    private readonly OpenCloseMotion?[] _answerMotions = new OpenCloseMotion?[3];
    /// <summary>
    /// Parallel to answerGO and the two arrays above: one index, 0 to 2, stands for the same option
    /// in all of them and in the tap handler.
    /// </summary>
    private readonly bool[] _optionClosed = new bool[3];
    private bool _answered;
    private Image? _soundButton;
    private Sprite? _soundOff, _soundOn;

    public override void Awake()
    {
        scoreText = GameObject.Find("ScoreText");
        _score = scoreText?.GetComponent<ScoreAnimation>();
        // The game type is set in Awake, ahead of the setStartFrom call that Start makes on the
        // same component.
        _score?.setGameType(GAME_TYPE);
        questionGenerator = GetComponent<QuestionGenerator>();
    }

    public override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        SoundsManager.playAfterDelay(this, INSTRUCTION_CLIP, audioSource, 0.3f);

        airplaneCont = GameObject.Find("airplane")?.GetComponent<AirPlaneNewRoundController>();
        // This may run before the airplane's own Start, which is harmless because
        // stopAllAnimations fetches its animator itself.
        airplaneCont?.stopAllAnimations();

        questionBoard = GameObject.Find("QuestionBoard");
        for (int i = 0; i < 3; i++) answerGO[i] = GameObject.Find("Answer" + (i + 1).ToString(CultureInfo.InvariantCulture));
        // Must come before generateQuestion, which paints through the images cached here.
        TakeParts();

        // Remembered before any answer, so the level-up rule fires only when a right answer really
        // changes the level.
        currentLevelNumber = RoundsRun.getLevel(GAME_TYPE);
        _score?.setStartFrom(RoundsRun.getRoundNum(GAME_TYPE));

        generateQuestion();
        setHiddenElements();
        openElements();
    }

    // What the game touches every question, looked up once.
    private void TakeParts()
    {
        if (questionBoard != null)
        {
            _boardAnimator = questionBoard.GetComponent<Animator>();
            _boardMotion = questionBoard.GetComponent<OpenCloseMotion>();
            var t = questionBoard.transform;
            // Slots follow the child order of the board. With fewer than ten children the
            // remaining entries stay null and later loops skip them.
            for (int i = 0; i < SLOTS && i < t.childCount; i++) _slots[i] = t.GetChild(i).gameObject.GetComponent<Image>();
        }
        for (int i = 0; i < 3; i++)
        {
            _answerImages[i] = answerGO[i]?.GetComponent<Image>();
            _answerMotions[i] = answerGO[i]?.GetComponent<OpenCloseMotion>();
        }
        _soundButton = GameObject.Find("SoundButton")?.GetComponent<Image>();
        _soundOff = Assets.Load<Sprite>(SOUND_OFF_SPRITE);
        _soundOn = Assets.Load<Sprite>(SOUND_ON_SPRITE);
    }

    // ----- questions -----

    private void generateQuestion()
    {
        if (questionGenerator == null) return;
        questionGenerator.generateQuestion(GAME_TYPE);
        showShapesOfCurrentNumber();
        for (int i = 0; i < 3; i++)
        {
            var img = _answerImages[i];
            if (img != null) img.sprite = NumsTypeController.getSpriteByName(NumsTypeController.NUMS_SHEET, questionGenerator.answers[i]);
        }
    }

    private void showShapesOfCurrentNumber()
    {
        // Without a generator the count is 0 and the board stays empty; the clamp also keeps the
        // index inside the ten slots.
        int count = Math.Clamp(questionGenerator?.question ?? 0, 0, SLOTS);
        // All slots are switched on before the surplus goes off, because the last question may
        // have hidden some: going from 3 to 7, slots 3 to 6 must come back and only 7 to 9 stay
        // hidden.
        for (int i = 0; i < SLOTS; i++) _slots[i]?.gameObject.SetActive(true);
        for (int i = count; i < SLOTS; i++) _slots[i]?.gameObject.SetActive(false);
        // One category from 1 to 5 (the upper bound is exclusive) serves the whole question, while
        // the picture itself is fetched anew for each slot.
        int catId = Rand.Range(1, 6);
        for (int i = 0; i < count; i++)
        {
            var slot = _slots[i];
            if (slot == null) continue;
            RoundsRun.getShapeByLevelType(GAME_TYPE, catId, out var sprite, out var colour);
            slot.sprite = sprite;
            slot.color = colour;
        }
        if (_boardAnimator != null) _boardAnimator.enabled = true;
    }

    private void setHiddenElements()
    {
        foreach (var m in _answerMotions) m?.MarkClosed();
        _boardMotion?.MarkClosed();
    }

    private void openElements()
    {
        for (int i = 0; i < 3; i++)
        {
            _optionClosed[i] = false;
            _answerMotions[i]?.Open(false);
        }
        _boardMotion?.Open(false);
        _answered = false;
    }

    private void hideElements()
    {
        foreach (var m in _answerMotions) m?.Close(false);
        _boardMotion?.Close(false);
    }

    // ----- answers -----

    /// <summary>The tap handler of option <paramref name="clicked"/> (0, 1 or 2).</summary>
    public void onAnswerClicked(int clicked)
    {
        // Between the right answer and the next question, and on an option already closed, a tap counts for nothing.
        if (_answered || clicked < 0 || clicked > 2 || _optionClosed[clicked] || questionGenerator == null) return;
        if (clicked == questionGenerator.rightAnswer)
        {
            // Set first, so that a second tap during the celebration cannot score again.
            _answered = true;
            hideElements();
            // Has to run before playRightAnswer advances the stored round: the airplane gets the
            // number of the round just answered, which decides how many kinds of candy it throws.
            airplaneCont?.animateEnter(_score?.getCurrentRoundInAllLevels() ?? RoundsRun.getRoundNum(GAME_TYPE));
            playRightAnswer();
            Analytics.CustomEvent(ANALYTICS_EVENT, new Dictionary<string, object> { ["Right Answer"] = 1 });
        }
        else
        {
            playWrongAnswer(clicked);
            Analytics.CustomEvent(ANALYTICS_EVENT, new Dictionary<string, object> { ["Wrong Answer"] = 1 });
        }
    }

    private void playRightAnswer()
    {
        Log.Write("right answer");
        AnswerFeedback.playRightAnswerClip(audioSource, true);
        // The level-up rule and the advert check below both read this stored counter, so it must
        // be advanced before them.
        RoundsRun.saveNextRoundNum(GAME_TYPE);
        // Every second mistake closes the wrong option tapped, so two wrong options allow at most
        // four mistakes: the award runs from 50 down to 10, and two mistakes give 30.
        _score?.addScore(50 - 10 * numMistakes);
        numMistakes = 0;
        AnswerFeedback.applyLevelUpRule(GAME_TYPE, ref currentLevelNumber, this, audioSource);
        // Tests the advanced counter, so an advert is due when the new round number is 3, 6, 9 and
        // so on.
        if (RoundsRun.getRoundNum(GAME_TYPE) % 3 == 0)
            GameObject.Find(AdsScript.OBJECT_NAME)?.GetComponent<AdsScript>()?.ShowInterstitialAd(false);
    }

    private void playWrongAnswer(int clickedAnswer)
    {
        if (_boardAnimator != null)
        {
            _boardAnimator.enabled = true;
            _boardAnimator.Play(SHAKE_STATE);
        }
        // The first mistake returns false and leaves the option open; the second returns true and
        // closes the option tapped on that second try, even if the first was another one.
        if (AnswerFeedback.applyMistakeRule(ref numMistakes, audioSource)) hideOneOption(clickedAnswer);
    }

    private void hideOneOption(int clickedAnswer)
    {
        // The flag, not the closing motion, is what makes further taps on this option count for
        // nothing until the next question.
        _optionClosed[clickedAnswer] = true;
        _answerMotions[clickedAnswer]?.Close(false);
    }

    /// <summary>Called by the airplane when its flight is over.</summary>
    public void startNewRound()
    {
        Log.Write("Starting New Round");
        // The new pictures and numerals are set while everything is still closed from the right
        // answer, and only then opened.
        generateQuestion();
        openElements();
        AnswerFeedback.playClip(audioSource, NEW_ROUND_CLIP);
    }

    /// <summary>The sound button shows the state just chosen; nothing else follows from it here.</summary>
    public void soundOnOff()
    {
        // Reads the flag before it is flipped: while it is true, the tap shows the sound-off
        // picture and then turns it false.
        if (_soundButton != null) _soundButton.sprite = isToCallOutNumber ? _soundOff : _soundOn;
        isToCallOutNumber = !isToCallOutNumber;
    }

    // The round timer has no say in this game.
    public void setCallBackReference(GameTimeProgrssBar callback) { }

    public void onFinishedRoundWithoutToSolve() { }

    /// <summary>
    /// The time reported covers the whole stay in the scene, across all rounds played.
    /// </summary>
    public override void OnDestroy() =>
        Analytics.CustomEvent(ANALYTICS_EVENT, new Dictionary<string, object> { ["Time For Level"] = Time.timeSinceLevelLoad });
}
