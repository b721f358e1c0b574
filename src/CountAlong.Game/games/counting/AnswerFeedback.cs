using CountAlong.Engine;
using CountAlong.Game.Interaction;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Games.Counting;

/// <summary>
/// What every answering game says to the child: a praise clip for a right answer, a call to try again
/// for a wrong one, drawn afresh each time so the sentence varies; plus the two rules several games
/// share around them (closing a tapped option on every second mistake, the level-up jingle).
/// </summary>
public static class AnswerFeedback
{
    public const string RIGHT_FOLDER = "sounds/numbers/ar/result/right/";
    public const string WRONG_FOLDER = "sounds/numbers/ar/result/wrong/";
    public const string LEVEL_UP_JINGLE = "sounds/Effects/jingle_positive_003";
    public const float LEVEL_UP_DELAY = 1.5f;

    /// <summary>Praise clip names, in draw order.</summary>
    public static readonly IReadOnlyList<string> rightAnswerClips = new[]
    {
        "right_1", "right_2", "right_3", "right_5_ahha_great", "right_6_great2", "right_7_great",
        "right_8_super", "right3", "right4", "right5", "right6", "right7",
    };

    /// <summary>Consolation clip names, in draw order; "wrong_9_wrong_try" is listed twice, so it comes twice as often.</summary>
    public static readonly IReadOnlyList<string> wrongAnswerClips = new[]
    {
        "wrong_2_oo_wrong", "wrong_3_oo_wrong", "wrong_4_tototo_wrong", "wrong_5_totototo",
        "wrong_9_wrong_try", "wrong_9_wrong_try", "wrong1", "wrong2", "wrong3", "wrong4", "wrong5",
    };

    private static readonly string[] RightPaths = Paths(RIGHT_FOLDER, rightAnswerClips);
    private static readonly string[] WrongPaths = Paths(WRONG_FOLDER, wrongAnswerClips);

    private static string[] Paths(string folder, IReadOnlyList<string> names)
    {
        var p = new string[names.Count];
        for (int i = 0; i < p.Length; i++) p[i] = folder + names[i];
        return p;
    }

    /// <summary>Draws one praise clip path (for a game that draws before it plays).</summary>
    public static string drawRightAnswerClip() => RightPaths[Rand.Range(0, RightPaths.Length)];

    public static string drawWrongAnswerClip() => WrongPaths[Rand.Range(0, WrongPaths.Length)];

    public static void playRightAnswerClip(AudioSource? audioSource, bool stopFirst)
    {
        if (stopFirst) SoundsManager.stopSource(audioSource);
        playClip(audioSource, drawRightAnswerClip());
    }

    public static void playWrongAnswerClip(AudioSource? audioSource, bool stopFirst)
    {
        if (stopFirst) SoundsManager.stopSource(audioSource);
        playClip(audioSource, drawWrongAnswerClip());
    }

    /// <summary>Plays a drawn clip once, over whatever the source plays; a missing clip plays nothing.</summary>
    public static void playClip(AudioSource? audioSource, string path)
    {
        if (audioSource == null || audioSource.isDestroyed) return;
        audioSource.PlayOneShot(Assets.Load<AudioClip>(path));
    }

    /// <summary>The jingle 1.5 s from now, owned by the calling game so that leaving the scene cancels it.</summary>
    public static void playLevelUpJingle(Component owner, AudioSource? audioSource) =>
        SoundsManager.playAfterDelay(owner, LEVEL_UP_JINGLE, audioSource, LEVEL_UP_DELAY);

    /// <summary>
    /// A wrong answer in a game with the mistake rule: counts the mistake, stops the source, logs
    /// "wrong answer" and plays a consolation clip. True when this mistake is an even one, that is when
    /// the game closes the option the child tapped.
    /// </summary>
    public static bool applyMistakeRule(ref int numMistakes, AudioSource? audioSource)
    {
        numMistakes++;
        SoundsManager.stopSource(audioSource);
        Log.Write("wrong answer");
        playWrongAnswerClip(audioSource, false);
        return numMistakes % 2 == 0;
    }

    /// <summary>
    /// After a right answer has advanced the stored counter: when the game's level changed, remembers the
    /// new level and schedules the jingle. True when it did.
    /// </summary>
    public static bool applyLevelUpRule(RoundsRun.GameType gameType, ref int currentLevelNumber, Component owner, AudioSource? audioSource)
    {
        int level = RoundsRun.getLevel(gameType);
        if (level == currentLevelNumber) return false;
        currentLevelNumber = level;
        playLevelUpJingle(owner, audioSource);
        return true;
    }
}
