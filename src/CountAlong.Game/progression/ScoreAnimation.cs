using System.Collections;
using System.Globalization;
using CountAlong.Engine;
using CountAlong.Game.Language;

namespace CountAlong.Game.Progression;

/// <summary>
/// The score display on "ScoreText": counts the points of this visit up one by one with a coin sound,
/// and fills one star per level (the children level1, level2, … of the sibling "Stars"): finished
/// levels full, the current one partly, later ones empty. Tells the caller when a round completes a level.
/// </summary>
public sealed class ScoreAnimation : Component
{
    public const string COIN_CLIP = "sounds/Effects/CounterCoin";

    /// <summary>Points collected in this visit; not stored.</summary>
    public int score;
    public float additionSecondsInterval = 0.8f;
    public bool isToAnimateStars = true;

    private RoundsRun.GameType gameType = RoundsRun.GameType.LearnNumbers;
    private int[] stepsPassedInLevel = Array.Empty<int>();
    private int currentLevel;
    private int currentRound;
    private GameObject? starsContainer;
    private Text? scoreText;
    private Image?[] _stars = Array.Empty<Image?>();
    private AudioSource? _audioSource;
    private AudioClip? _coin;
    private bool _coinLoaded;

    public override void Awake()
    {
        score = 0;
        _audioSource = GetComponent<AudioSource>();
        if (isToAnimateStars) starsContainer = transform.parent?.Find("Stars")?.gameObject;
        ResetLevels();
    }

    public override void Start()
    {
        scoreText = GetComponent<Text>();
        ShowScore();
    }

    public void setGameType(RoundsRun.GameType type)
    {
        gameType = type;
        ResetLevels();
    }

    public int getCurrentLevel() => currentLevel;

    public int getCurrentRoundInAllLevels() => currentRound;

    /// <summary>Sets the stars and the level state for a round number: the stored counter at scene start, or after the level chooser moved it.</summary>
    public void setStartFrom(int round)
    {
        var rounds = RoundsRun.LevelTable(gameType);
        bool stars = isToAnimateStars && starsContainer != null;
        if (stars) for (int j = 0; j < _stars.Length; j++) SetFill(j, 0);
        int level = RoundsRun.getLevel(gameType, round);
        int sum = 0;
        for (int j = 0; j < level; j++)
        {
            stepsPassedInLevel[j] = rounds[j];
            if (stars) SetFill(j, 1);
            sum += rounds[j];
        }
        currentLevel = level;
        currentRound = round;
        // A game without levels has no entry to fill.
        if (level >= rounds.Length) return;
        stepsPassedInLevel[level] = round - sum;
        if (stars) SetFill(level, (round - sum) / (float)rounds[level]);
    }

    /// <summary>Counts <paramref name="score"/> points up, one every <see cref="additionSecondsInterval"/> seconds, the first at once.</summary>
    public void addScore(int score) => StartCoroutine(ScoreRoutine(score, null));

    /// <summary>
    /// As <see cref="addScore(int)"/>; when this round completes the current level,
    /// <paramref name="callbackfunction"/> gets the next level's index and the rounds completed over all levels.
    /// </summary>
    public void addScore(int score, Action<int, int>? callbackfunction) => StartCoroutine(ScoreRoutine(score, callbackfunction));

    private IEnumerator ScoreRoutine(int points, Action<int, int>? callback)
    {
        AddScoreAndRefreshStars(callback);
        while (points > 0)
        {
            score++;
            points--;
            ShowScore();
            PlayCoin();
            yield return new WaitForSeconds(additionSecondsInterval);
        }
    }

    private void AddScoreAndRefreshStars(Action<int, int>? callback)
    {
        int newLevel = RoundsRun.getLevel(gameType);
        currentRound++;
        var rounds = RoundsRun.LevelTable(gameType);
        // Past the last level there is no entry to count on; the points are still counted up.
        if (currentLevel >= rounds.Length || currentLevel >= stepsPassedInLevel.Length) return;
        stepsPassedInLevel[currentLevel]++;
        if (isToAnimateStars) SetFill(currentLevel, stepsPassedInLevel[currentLevel] / (float)rounds[currentLevel]);
        Log.Write("newLevel=" + newLevel + "  currentLevel = " + currentLevel + "  stepsPassedInLevel=" + stepsPassedInLevel[currentLevel]
            + "   stepsForLevel[currentLevel]=" + rounds[currentLevel]);
        if (stepsPassedInLevel[currentLevel] == rounds[currentLevel])
        {
            currentLevel++;
            callback?.Invoke(currentLevel, currentRound);
        }
    }

    private void ResetLevels()
    {
        currentRound = RoundsRun.getRoundNum(gameType);
        int levels = RoundsRun.LevelTable(gameType).Length;
        stepsPassedInLevel = new int[levels];
        _stars = new Image?[levels];
        if (starsContainer == null) return;
        for (int j = 0; j < levels; j++)
            _stars[j] = starsContainer.transform.Find("level" + (j + 1).ToString(CultureInfo.InvariantCulture))?.gameObject.GetComponent<Image>();
    }

    private void SetFill(int level, float fraction)
    {
        if (level < 0 || level >= _stars.Length) return;
        var star = _stars[level];
        if (star != null) star.fillAmount = fraction;
    }

    private void ShowScore()
    {
        if (scoreText != null) scoreText.text = NumsTypeController.ConvertToEasternArabicNumerals(score.ToString(CultureInfo.InvariantCulture));
    }

    private void PlayCoin()
    {
        if (_audioSource == null) return;
        if (!_coinLoaded)
        {
            _coin = Assets.Load<AudioClip>(COIN_CLIP);
            _coinLoaded = true;
        }
        _audioSource.PlayOneShot(_coin);
    }
}
