/*
 * Shows either the level menu or the play area of a game in which a character jumps to a number on
 * the ground. openLevel stores the chosen level, and sceneActivation then finds the scene's
 * objects, creates the level's character, connects it to slider and zoom camera and starts a
 * round. From there outside calls drive each round: onMakeTheJump at the release of the slider,
 * checkResult at a landing, OnPlayerArraivedToStartPlace when the character is back. gameStateEnum
 * carries the outcome from the landing to the return, which then leads to a new question, the same
 * question again or the fade to the menu.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Ads;
using CountAlong.Game.Games.Counting;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Shell;

namespace CountAlong.Game.Games.Jumping;

/// <summary>
/// Runs the Greater/Smaller game: the level menu and the play area, the character of the level, the
/// wiring of slider, character and zoom camera, the evaluation of each jump with its praise and
/// score, and the way back to the level menu when a level is complete.
/// </summary>
public sealed class GreaterSmallerGameController : Component
{
    /// <summary>
    /// Outcome of the latest jump, read when the character is back at its start place.
    /// initCharacterData sets OnLevel, checkResult sets SuccessRound or FailedRound, and
    /// levelUpdate sets FinishingLevel.
    /// </summary>
    public enum GameState
    {
        OnLevel = 0,
        FinishingLevel = 1,
        SuccessRound = 2,
        FailedRound = 3,
    }

    public const RoundsRun.GameType GAME_TYPE = RoundsRun.GameType.GreaterSmallerJumpingGame;
    public const string ANALYTICS_EVENT = "Greater Smaller";
    public const string INSTRUCTION_CLIP = "sounds/instructions/pelli_drag_to_correct_answer";
    public const string CHEER_CLIP = "sounds/numbers/happykids";
    public const string GROUND = "RedGroundLevel";

    public GameObject? character;
    public GameObject? flag;
    public GameObject? scoreText;
    /// <summary>
    /// Level last seen by this class; doSuccessEffect compares the stored level with it to notice a
    /// level-up. gameLevel, by contrast, is set when the character is chosen and does not move
    /// during play.
    /// </summary>
    public int currentLevelNumber;
    public GameObject? questionPanel;
    public QuestionGenerator? questionGenerator;
    /// <summary>
    /// True from the release of the slider until the first landing zone is reported; checkResult
    /// ignores landings while it is false.
    /// </summary>
    public bool isInJump;
    public GameState gameStateEnum = GameState.OnLevel;
    public PlayerGreaterSmallerScript? playerController;
    public AudioSource? audioSource;
    public int roundNumber;
    /// <summary>The character templates, one per level (0–6).</summary>
    public Template?[] players = Array.Empty<Template?>();
    public GameObject? gamePlayScene;
    public GameObject? levelSelectionScene;
    public GameObject? winningStars;
    public int gameLevel;
    public GameObject? slider;
    public GameObject? sliderNumbersBG;

    private readonly object lock_ = new();
    /// <summary>
    /// Clips waiting for their delay (instruction, level-up jingle, cheer), kept so that
    /// onReplayQuestion can cancel them. A new delayed clip must be added here too, or it can sound
    /// over the replayed question.
    /// </summary>
    private readonly List<Coroutine> _delayedPlays = new();
    private ScoreAnimation? _score;
    private ScreenFade? _fade;
    private Camera? _mainCamera, _zoomCamera;
    /// <summary>
    /// Index k - 1 holds the marker of number k, so C1 is at 0 and C10 at 9; an entry is null when
    /// the scene has no such marker.
    /// </summary>
    private MeshRenderer?[] _markers = new MeshRenderer?[10];
    private SpriteRenderer? _flagRenderer;

    public override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        _fade = GetComponent<ScreenFade>();
    }

    public override void Start() => opensLevelsMenu();

    public override void OnDestroy() =>
        Analytics.CustomEvent(ANALYTICS_EVENT, new Dictionary<string, object> { ["Time For Level"] = Time.timeSinceLevelLoad });

    // ----- controls of the scene -----

    /// <summary>A level button of the menu: the level is always played from its first round.</summary>
    public void openLevel(int level)
    {
        // sceneActivation gets no level as an argument and reads level and round from RoundsRun,
        // so the choice has to be stored before it runs.
        SettingsControllerScript.storeSelectedLevel(GAME_TYPE, level);
        sceneActivation("GamePlay");
    }

    public void opensLevelsMenu() => sceneActivation("LevelsMenu");

    /// <summary>The listen-again button: pending clips are dropped so that the question is heard alone.</summary>
    public void onReplayQuestion()
    {
        foreach (var play in _delayedPlays) StopCoroutine(play);
        _delayedPlays.Clear();
        questionGenerator?.playQuestionSound();
    }

    // ----- panels -----

    private void sceneActivation(string sceneName)
    {
        // Stops the source on either change of panel, so a clip from the panel being left does not
        // run on into the next one.
        if (audioSource != null && audioSource.isPlaying) audioSource.Stop();
        if (sceneName == "LevelsMenu")
        {
            gamePlayScene?.SetActive(false);
            levelSelectionScene?.SetActive(true);
            return;
        }
        if (sceneName != "GamePlay") return;

        levelSelectionScene?.SetActive(false);
        gamePlayScene?.SetActive(true);
        questionPanel = GameObject.Find("FormulaPanel");
        mainCameraSetActive(true);
        questionGenerator = questionPanel?.GetComponent<QuestionGenerator>();
        slider = GameObject.FindWithTag("Slider");
        // Needs to come before initCharacterData, which hands the new character to the slider
        // found just above and to the zoom camera.
        activateCurrentLevelCharacter();
        flag = findCurrentGameObject("Flag");
        _flagRenderer = flag?.GetComponent<SpriteRenderer>();
        for (int k = 1; k <= 10; k++)
            _markers[k - 1] = findCurrentGameObject("CurrentNum/C" + k.ToString(CultureInfo.InvariantCulture))?.GetComponent<MeshRenderer>();
        int round = RoundsRun.getRoundNum(GAME_TYPE);
        scoreText = GameObject.Find("ScoreText");
        _score = scoreText?.GetComponent<ScoreAnimation>();
        _score?.setGameType(GAME_TYPE);
        // Set before the generator is asked for a question, so that it already has the stored
        // round.
        if (questionGenerator != null) questionGenerator.roundNumber = round;
        initCharacterData();
        _delayedPlays.Add(SoundsManager.playAfterDelay(this, INSTRUCTION_CLIP, audioSource, 3f));
        currentLevelNumber = RoundsRun.getLevel(GAME_TYPE);
        _score?.setStartFrom(RoundsRun.getRoundNum(GAME_TYPE));
        questionGenerator?.generateGreaterSmallerQuestion();
        positionFlag();
        // The state is OnLevel again at this point, so this takes the new-round branch, which sets
        // the title, places the flag and plays the question.
        OnPlayerArraivedToStartPlace();
    }

    /// <summary>
    /// Replaces the character tagged "Player" with a copy of the level's template. With no
    /// template, or a level past the end of the array, character stays null and the play area opens
    /// without one.
    /// </summary>
    private void activateCurrentLevelCharacter()
    {
        var old = GameObject.FindWithTag("Player");
        if (old != null) Destroy(old);
        gameLevel = RoundsRun.getLevel(GAME_TYPE);
        Log.Write("selecting game player " + gameLevel);
        var template = gameLevel < players.Length ? players[gameLevel] : null;
        character = null;
        if (template == null) return;
        var parent = GameObject.Find("GamePlay")?.transform;
        var copy = template.Instantiate();
        if (parent != null) copy.transform.SetParent(parent, true);
        copy.AddComponent<PlayerControllerGS>();
        // The next call finds the character to remove by this tag, and CameraZoomIn finds its
        // target by it, so it must be set before RestartTarget runs.
        copy.tag = "Player";
        Log.Write("selecting game player " + copy.name);
        copy.SetActive(true);
        character = copy;
    }

    private void initCharacterData()
    {
        // A completed level leaves FinishingLevel behind; without this reset, the last call in
        // sceneActivation would fade straight back to the menu.
        gameStateEnum = GameState.OnLevel;
        var power = slider?.GetComponent<PowerSliderScript2>();
        if (power != null) power.player = character;
        sliderNumbersBG = slider?.transform.Find("Trutorial/NumsContainer")?.gameObject;
        playerController = character?.GetComponent<PlayerGreaterSmallerScript>();
        if (playerController != null) playerController.gameController = this;
        setNumsShapesByRgion();
        GameObject.Find("Zoom Camera")?.GetComponent<CameraZoomIn>()?.RestartTarget();
    }

    /// <summary>Labels the slider's scale 10, 9, … 1 from its first numeral down, in the chosen digits.</summary>
    private void setNumsShapesByRgion()
    {
        if (sliderNumbersBG == null) return;
        var t = sliderNumbersBG.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var image = t.GetChild(i).gameObject.GetComponent<Image>();
            if (image != null) image.sprite = NumsTypeController.getSpriteByName(NumsTypeController.NUMS_SHEET, 10 - i);
        }
    }

    private static GameObject? findCurrentGameObject(string name) => GameObject.Find(GROUND + "0/" + name);

    /// <summary>Only the asked number is marked on the ground, the flag one unit beside it; a sum shows neither.</summary>
    private void positionFlag()
    {
        if (questionGenerator == null) return;
        // Clearing all markers first means that the previous number never stays lit, whichever
        // branch follows.
        foreach (var marker in _markers) if (marker != null) marker.enabled = false;
        if (questionGenerator.questionType == QuestionGenerator.QuestionTypeEnum.FORMULA)
        {
            if (_flagRenderer != null) _flagRenderer.enabled = false;
            return;
        }
        int n = questionGenerator.question;
        // Question 7 takes _markers[6], the marker C7. A number outside 1 to 10, or a missing
        // marker, ends here with the flag left where it was.
        var m = n >= 1 && n <= 10 ? _markers[n - 1] : null;
        if (m == null) return;
        m.enabled = true;
        // Back after a sum round, when the menu led to a lower level.
        if (_flagRenderer != null) _flagRenderer.enabled = true;
        if (flag == null) return;
        var p = flag.transform.position;
        // Only X follows the marker: with the marker at X 4 the flag goes to X 3 and keeps its own
        // height and depth.
        flag.transform.position = new Vector3(m.transform.position.X - 1f, p.Y, p.Z);
    }

    // ----- the jump -----

    /// <summary>Whether the friend stands at its start place, so that a release of the slider starts a jump.</summary>
    public bool isReadyToJump => playerController != null && !playerController.isDestroyed
        && playerController.playerState == PlayerGreaterSmallerScript.PlayerState.OnStartPlace;

    /// <summary>The slider was let go; the character's force is already set.</summary>
    public void onMakeTheJump()
    {
        if (playerController == null || playerController.playerState != PlayerGreaterSmallerScript.PlayerState.OnStartPlace) return;
        // Set before the character starts, since a landing reported while this is false is
        // dropped.
        isInJump = true;
        playerController.onMakeTheJump();
        mainCameraSetActive(false);
    }

    /// <summary>The normal view (true) or the view that follows the jump (false).</summary>
    public void mainCameraSetActive(bool isActive)
    {
        // Both cameras are looked up once and kept, and looked up again only after being
        // destroyed. In this class, entering the play area passes true and a jump passes false; a
        // change of round leaves the cameras alone.
        if (_mainCamera == null || _mainCamera.isDestroyed) _mainCamera = GameObject.Find("Main Camera")?.GetComponent<Camera>();
        if (_zoomCamera == null || _zoomCamera.isDestroyed) _zoomCamera = GameObject.Find("Zoom Camera")?.GetComponent<Camera>();
        if (_mainCamera != null) _mainCamera.enabled = isActive;
        if (_zoomCamera != null) _zoomCamera.enabled = !isActive;
    }

    /// <summary>The character's body entered the landing zone <paramref name="resultStr"/>; one jump gives one result.</summary>
    public void checkResult(string resultStr)
    {
        // Testing and clearing the flag under one lock lets just the first zone of a jump through;
        // a body that touches C4 and then C5 is judged on C4.
        lock (lock_)
        {
            if (!isInJump) return;
            isInJump = false;
        }
        Log.Write("result string = " + resultStr);
        // "C7" becomes "7" and is checked as 7. A zone name that leaves no whole number counts as
        // a wrong answer, as does a missing generator.
        bool right = int.TryParse(resultStr.Replace("C", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)
            && questionGenerator != null && questionGenerator.checkAnswer(number);
        if (right)
        {
            // Assigned before doSuccessEffect, which hands levelUpdate to the score display;
            // assigned afterwards, it could overwrite FinishingLevel and the level would not end.
            gameStateEnum = GameState.SuccessRound;
            doSuccessEffect();
            Analytics.CustomEvent(ANALYTICS_EVENT, new Dictionary<string, object> { ["Right Answer"] = 1 });
        }
        else
        {
            gameStateEnum = GameState.FailedRound;
            doWrongEffect();
            Analytics.CustomEvent(ANALYTICS_EVENT, new Dictionary<string, object> { ["Wrong Answer"] = 1 });
        }
    }

    private void doSuccessEffect()
    {
        Log.Write("successfull jump");
        var praise = AnswerFeedback.drawRightAnswerClip();
        playerController?.animateDance();
        AnswerFeedback.playClip(audioSource, praise);
        // The points are the question's number times its score, so question 6 with a score of 2
        // adds 12.
        if (questionGenerator != null) _score?.addScore(questionGenerator.question * questionGenerator.questionScore(), levelUpdate);
        RoundsRun.saveNextRoundNum(GAME_TYPE);
        // Read after the save, so a round that crosses into a new level shows up as a difference
        // from currentLevelNumber.
        int level = RoundsRun.getLevel(GAME_TYPE);
        if (level != currentLevelNumber)
        {
            currentLevelNumber = level;
            // AnswerFeedback.applyLevelUpRule schedules the same jingle but returns only a bool;
            // scheduling it here keeps the coroutine, so the replay button can cancel it.
            _delayedPlays.Add(SoundsManager.playAfterDelay(this, AnswerFeedback.LEVEL_UP_JINGLE, audioSource, AnswerFeedback.LEVEL_UP_DELAY));
        }
        else if (Rand.Range(0, 4) == 0)
        {
            // One time in four, as the upper bound is exclusive, and only without a level-up, so
            // cheer and jingle are not scheduled for the same answer.
            _delayedPlays.Add(SoundsManager.playAfterDelay(this, CHEER_CLIP, audioSource, 1.4f));
        }
        // Uses the round number after the save, so moving on to 3 or 6 asks for an ad and moving
        // on to 4 does not.
        if (RoundsRun.getRoundNum(GAME_TYPE) % 3 == 0)
            GameObject.Find(AdsScript.OBJECT_NAME)?.GetComponent<AdsScript>()?.ShowInterstitialAd(false);
    }

    private void doWrongEffect()
    {
        AnswerFeedback.playWrongAnswerClip(audioSource, false);
        Log.Write("wrong jump");
    }

    /// <summary>The score display's call when a right answer completed the level.</summary>
    public void levelUpdate(int newLevel, int newRound)
    {
        Log.Write(" new Level=" + newLevel + " roundNum=" + newRound);
        winningStars?.SetActive(true);
        // Only marks the level as complete; the fade starts once the character is back and
        // OnPlayerArraivedToStartPlace reads this state.
        gameStateEnum = GameState.FinishingLevel;
    }

    /// <summary>The character ran back past its start place: the next round, or the end of the level.</summary>
    public void OnPlayerArraivedToStartPlace()
    {
        if (gameStateEnum == GameState.FinishingLevel) StartCoroutine(fadeOutToNextLevel());
        else StartCoroutine(startNewRoundGeneration());
    }

    private IEnumerator startNewRoundGeneration()
    {
        // After a wrong jump the same question is asked again.
        if (gameStateEnum != GameState.FailedRound) questionGenerator?.generateGreaterSmallerQuestion();
        questionGenerator?.refreshPageTitle(roundNumber);
        positionFlag();
        questionGenerator?.playQuestionSound();
        // The fade at a level's end leaves the stars active, so they are switched off here, as the
        // next round begins.
        winningStars?.SetActive(false);
        yield return null;
    }

    private IEnumerator fadeOutToNextLevel()
    {
        float speed = _fade != null ? _fade.BeginFade(1) : 0f;
        // A speed of 2 waits 0.25 s. Without a fade component the speed is 0, and the test avoids
        // dividing by it and goes on with no delay.
        yield return new WaitForSeconds(speed > 0 ? 0.5f / speed : 0f);
        if (character != null) Destroy(character);
        _fade?.BeginFade(-1);
        sceneActivation("LevelsMenu");
    }
}
