using System.Collections;
using System.Globalization;
using CountAlong.Engine;
using CountAlong.Game.Games.Counting;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Scenes;
using GameType = CountAlong.Game.Progression.RoundsRun.GameType;

namespace CountAlong.Game.Games.Jumping;

/// <summary>
/// The Counting Up/Down game: three boards offer the number that comes next; a right tap makes the
/// character hop one step, says the number and shows it on the character's sign. The count runs up to
/// 10, turns round, runs down to 0 and turns again, for as long as the scene is open.
/// </summary>
public sealed class LearnCountingDownUpController : Component, IObject3DClick
{
    public const string TITLE_UP = "عد تصاعدي";
    public const string TITLE_DOWN = "عد تنازلي";
    public const string TITLE_UP_KEY = "counting.title.up";
    public const string TITLE_DOWN_KEY = "counting.title.down";
    public const string INSTRUCTION_CLIP = "sounds/instructions/counting_up_down";
    public const string SQUEAK_CLIP = "sounds/cartoon-squeak";
    public const string NUMBERS_FOLDER = "sounds/numbers/ar/";
    public const string ANALYTICS_EVENT = "Learn Counting";
    public const string PlayerTag = "Player";
    /// <summary>
    /// The upper turning point, and the last number with a prepared clip path.
    /// </summary>
    public const int Top = 10;
    /// <summary>Seconds from a right answer to the next boards.</summary>
    public const int NextRoundDelay = 2;

    private const GameType Game = GameType.LearnUpDownCounting;
    private static readonly Color SignHighlight = Color.red;
    /// <summary>
    /// Eleven paths for 0 to 10, where the index is the number itself.
    /// </summary>
    private static readonly string[] NumberClips = Enumerable.Range(0, Top + 1)
        .Select(n => NUMBERS_FOLDER + n.ToString(CultureInfo.InvariantCulture)).ToArray();

    public GameObject?[] answerGO = new GameObject?[3];
    public QuestionGenerator? questionGenerator;
    public GameObject? scoreText;
    public GameObject? character;
    public PlayerControllerCUD? playerController;
    public AudioSource? audioSource;
    public Image? currentNumnberImage;
    /// <summary>
    /// Wrong taps since the last right answer; they lower its score and are then reset.
    /// </summary>
    public int numMistakes;
    /// <summary>
    /// The number last reached; a step adds direction to it, and the turns at both ends keep it
    /// within 0 to 10.
    /// </summary>
    public int currentNum;
    /// <summary>
    /// 1 while counting up, -1 while counting down; it is added to currentNum as it stands, so no
    /// other value fits.
    /// </summary>
    public int direction = 1;
    public Text? pageTitle;
    public int currentLevelNumber;

    private ScoreAnimation? _score;
    private Animator? _characterAnimator;
    /// <summary>
    /// These three arrays and answerGO share one index: Board1 is 0, Board3 is 2, the same numbers
    /// that onAnswerClicked receives.
    /// </summary>
    private readonly Button?[] _buttons = new Button?[3];
    private readonly OpenCloseMotion?[] _motions = new OpenCloseMotion?[3];
    private readonly Image?[] _numerals = new Image?[3];
    private string _titleUp = "", _titleDown = "", _titleUpEnglish = "", _titleDownEnglish = "";

    public override void Awake()
    {
        pageTitle = GameObject.Find("PageTitle")?.GetComponent<Text>();
        audioSource = GetComponent<AudioSource>();

        character = GameObject.FindWithTag(PlayerTag);
        playerController = character?.GetComponent<PlayerControllerCUD>();
        _characterAnimator = character?.GetComponent<Animator>();
        currentNumnberImage = character?.GetComponentInChildren<Image>();

        questionGenerator = GetComponent<QuestionGenerator>();

        scoreText = GameObject.Find("ScoreText");
        _score = scoreText?.GetComponent<ScoreAnimation>();
        _score?.setGameType(Game);

        for (int i = 0; i < answerGO.Length; i++)
        {
            var board = GameObject.Find("Board" + (i + 1).ToString(CultureInfo.InvariantCulture));
            answerGO[i] = board;
            // A missing board leaves its entries null, and the later loops pass over them.
            if (board == null) continue;
            _buttons[i] = board.GetComponent<Button>();
            _motions[i] = board.GetComponent<OpenCloseMotion>();
            // The numeral is the Image on the board's first child, so the order of the children in
            // the scene matters.
            _numerals[i] = board.transform.childCount > 0 ? board.transform.GetChild(0).gameObject.GetComponent<Image>() : null;
        }

        // The Arabic titles are shaped once here, and both languages are kept ready so that each
        // step only picks one.
        _titleUp = ArabicShaper.Fix(TITLE_UP, true, false);
        _titleDown = ArabicShaper.Fix(TITLE_DOWN, true, false);
        var english = new StringTable(MultiLanguageScript.TablePath, MultiLanguageScript.English);
        _titleUpEnglish = english.getString(TITLE_UP_KEY);
        _titleDownEnglish = english.getString(TITLE_DOWN_KEY);
    }

    public override void Start()
    {
        _rowRunsRight = RowRunsRight();
        SoundsManager.playAfterDelay(this, INSTRUCTION_CLIP, audioSource, 1f);
        initNewRound();
        _score?.setStartFrom(RoundsRun.getRoundNum(Game));
    }

    public override void OnDestroy()
    {
        Analytics.CustomEvent(ANALYTICS_EVENT, new Dictionary<string, object> { ["Time For Level"] = Time.timeSinceLevelLoad });
    }

    /// <summary>Answers come from the boards; a tap on a 3D object means nothing in this game.</summary>
    public void On3DObjectClicked(GameObject obj) { }

    /// <summary>The boards' tap handler, with 0, 1 and 2.</summary>
    public void onAnswerClicked(int clicked)
    {
        // Without a question generator there is no right answer, so each tap counts as wrong.
        if (questionGenerator == null || clicked != questionGenerator.rightAnswer)
        {
            playWrongAnswer(clicked);
            return;
        }
        // Locked before anything else, so that a second tap during the pause cannot count another
        // step; openElements unlocks them.
        for (int i = 0; i < _buttons.Length; i++) SetInteractable(i, false);
        hideElements();
        // Comes before playRightAnswer, which stops the source: the step's squeak and number are
        // only scheduled by then, so they still play after the praise has begun.
        doNextStep();
        playRightAnswer();
        StartCoroutine(waitAndRunNewRound(NextRoundDelay));
    }

    /// <summary>One counting step without a question, for a control of the scene.</summary>
    public void callNextStepAsync() => StartCoroutine(callNextStep());

    private void initNewRound()
    {
        // The numerals are set before the boards open, so that they never open on the previous
        // round's answers.
        generateQuestion();
        // Puts each motion in its closed state, so that Open has a closed board to start from in
        // the first round too.
        setHiddenElements();
        openElements();
    }

    private void generateQuestion()
    {
        if (questionGenerator == null) return;
        // Sets the three answers shown below and the rightAnswer index that onAnswerClicked
        // compares with.
        questionGenerator.generateQuestion(Game, currentNum, direction);
        for (int i = 0; i < _numerals.Length; i++)
        {
            var numeral = _numerals[i];
            if (numeral != null) numeral.sprite = NumsTypeController.getSpriteByName(NumsTypeController.NUMS_SHEET, questionGenerator.answers[i]);
        }
    }

    private void setHiddenElements()
    {
        foreach (var motion in _motions) motion?.MarkClosed();
    }

    private void openElements()
    {
        for (int i = 0; i < _motions.Length; i++)
        {
            _motions[i]?.Open(false);
            SetInteractable(i, true);
        }
    }

    private void hideElements()
    {
        foreach (var motion in _motions) motion?.Close(false);
    }

    private void hideOneOption(int clickedAnswer)
    {
        // The range check drops a board number that does not exist; the other boards stay open for
        // another try.
        if (clickedAnswer >= 0 && clickedAnswer < _motions.Length) _motions[clickedAnswer]?.Close(false);
    }

    private void SetInteractable(int board, bool on)
    {
        var button = _buttons[board];
        // Writes only on a real change, so a button already in the wanted state is left untouched.
        if (button != null && button.interactable != on) button.interactable = on;
    }

    private void doNextStep()
    {
        // A hop while the character is still in the air would be lost; the next round asks the same number.
        if (playerController != null && playerController.isOnJump) return;

        if (pageTitle != null)
        {
            // The Arabic titles are the game's own; an English interface gets its own words, not Arabic.
            bool english = MultiLanguageScript.currentLang == MultiLanguageScript.English;
            pageTitle.text = direction == 1 ? (english ? _titleUpEnglish : _titleUp) : (english ? _titleDownEnglish : _titleDown);
        }
        currentNum += direction;
        Log.Write("into skip");
        playerController?.animateJump(direction, 1);

        SoundsManager.playAfterDelay(this, SQUEAK_CLIP, audioSource, 0.1f);
        SoundsManager.playAfterDelay(this, NumberClip(currentNum), audioSource, 0.4f);

        if (currentNumnberImage != null)
        {
            currentNumnberImage.sprite = NumsTypeController.getSpriteByName(NumsTypeController.NUMS_SHEET, currentNum);
            currentNumnberImage.color = currentNum is 0 or 1 or Top ? SignHighlight : Color.white;
        }

        // Facing back along the row: toward +x (−270°) where the count falls toward +x, else −x (−90°).
        if (currentNum == Top && direction == 1) TurnRound(-1, _rowRunsRight ? -90 : -270);
        else if (currentNum == 0 && direction == -1) TurnRound(1, _rowRunsRight ? -270 : -90);
    }

    private bool _rowRunsRight;

    /// <summary>Whether the count goes up toward +x (the English reading order); the steps are laid out so.</summary>
    private static bool RowRunsRight()
    {
        var first = GameObject.Find(PlayerControllerCUD.StepPrefix + "0");
        var last = GameObject.Find(PlayerControllerCUD.StepPrefix + Top.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return first != null && last != null && last.transform.position.X > first.transform.position.X;
    }

    /// <summary>
    /// At either end of the row: the count changes direction, the character turns slowly toward its
    /// new heading, and the sign swings round it at once, so that it faces the child again once the
    /// character has turned.
    /// </summary>
    private void TurnRound(int newDirection, int angle)
    {
        // Must be set first, because the sign's rotation below uses it: -180 degrees at the top
        // and 180 at the bottom, so the two turns cancel out.
        direction = newDirection;
        playerController?.turnAroundToChangeDirection(angle, newDirection);
        if (currentNumnberImage != null && character != null)
            currentNumnberImage.transform.RotateAround(character.transform.position, System.Numerics.Vector3.UnitY, direction * 180f);
        AnswerFeedback.playLevelUpJingle(this, audioSource);
    }

    private void playRightAnswer()
    {
        // Cuts off whatever is still playing, such as the instruction, before the praise.
        SoundsManager.stopSource(audioSource);
        Log.Write("right answer");
        AnswerFeedback.playRightAnswerClip(audioSource, false);
        RoundsRun.saveNextRoundNum(Game);
        // Two points are lost per mistake: none gives 10, three give 4. The count is cleared only
        // after this use.
        _score?.addScore(10 - 2 * numMistakes);
        numMistakes = 0;
        // Follows saveNextRoundNum, so that the rule looks at the advanced round;
        // currentLevelNumber is passed by reference for it to update.
        AnswerFeedback.applyLevelUpRule(Game, ref currentLevelNumber, this, audioSource);
    }

    private void playWrongAnswer(int clickedAnswer)
    {
        // The rule receives the count by reference, and its result decides whether the tapped
        // board closes.
        if (AnswerFeedback.applyMistakeRule(ref numMistakes, audioSource)) hideOneOption(clickedAnswer);
    }

    private IEnumerator waitAndRunNewRound(int sec)
    {
        yield return new WaitForSeconds(sec);
        initNewRound();
    }

    private IEnumerator callNextStep()
    {
        // Moves the count, character and sign like a right answer, but leaves the boards, the
        // stored round and the score as they are.
        doNextStep();
        if ((currentNum == 0 && direction == -1) || (currentNum == Top && direction == 1))
        {
            yield return new WaitForSeconds(3);
            if (_characterAnimator != null) _characterAnimator.Play(Characters.Idle);
            yield return new WaitForSeconds(3);
        }
        else
        {
            yield return new WaitForSeconds(3);
        }
    }

    /// <summary>
    /// Numbers 0 to 10 use the prepared paths; another number, such as 12, gets its path built on
    /// the spot instead of failing on the index.
    /// </summary>
    private static string NumberClip(int n) =>
        n >= 0 && n < NumberClips.Length ? NumberClips[n] : NUMBERS_FOLDER + n.ToString(CultureInfo.InvariantCulture);
}
