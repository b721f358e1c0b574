using System.Globalization;
using CountAlong.Engine;

namespace CountAlong.Game.Progression;

/// <summary>
/// Game types, their fixed levels of rounds, and the stored round counter of each game. The counters
/// are the only state and live in the preference store; every write is saved at once, so a child who
/// closes the game mid-round keeps what was completed.
/// </summary>
public static partial class RoundsRun
{
    /// <summary>How the pictures of one counted number vary.</summary>
    public enum LevelsShapesTypes
    {
        SamePicSameColor = 0,
        SamePicDiffColor = 1,
        DiffPicSameCategory = 2,
        DiffPicDiffCategory = 3,
    }

    /// <summary>Tints for <see cref="LevelsShapesTypes.SamePicDiffColor"/>: white, red, gray, yellow, green.</summary>
    public static readonly Color32[] colors = { Color.white, Color.red, Color.gray, Color.yellow, Color.green };

    private const string KeySuffix = "RoundNum";
    private const string ObjectsFolder = "Images/count/objects/cat";

    private static readonly LevelsShapesTypes[] ShapeOfLevel =
    {
        LevelsShapesTypes.SamePicSameColor,
        LevelsShapesTypes.SamePicDiffColor,
        LevelsShapesTypes.DiffPicSameCategory,
        LevelsShapesTypes.DiffPicDiffCategory,
        LevelsShapesTypes.DiffPicDiffCategory,
    };

    /// <summary>The game type of exactly that enumerator name (case matters); anything else is Greater/Smaller.</summary>
    public static GameType getTypeByString(string? gameType)
    {
        foreach (var game in GameCatalogue.Games)
            if (gameType == game.TypeName) return game.Type;
        return gameType == nameof(GameType.AllGames) ? GameType.AllGames : GameType.GreaterSmallerJumpingGame;
    }

    /// <summary>Rounds of each level, level 0 first; a copy the caller may change.</summary>
    public static int[] getRoundsForLevelsArray(GameType gameType) => (int[])LevelTable(gameType).Clone();

    /// <summary>The shared table itself, for callers inside the game that only read it.</summary>
    internal static int[] LevelTable(GameType gameType) => GameCatalogue.Of(gameType)?.Levels ?? Array.Empty<int>();

    /// <summary>The level of the stored round counter.</summary>
    public static int getLevel(GameType gameType) => getLevel(gameType, getRoundNum(gameType));

    /// <summary>
    /// The level whose rounds contain <paramref name="roundNumber"/>. A round past the last level (or a
    /// game without levels) maps back to level 0, without the log line.
    /// </summary>
    public static int getLevel(GameType gameType, int roundNumber)
    {
        var rounds = LevelTable(gameType);
        long sum = 0;
        for (int level = 0; level < rounds.Length; level++)
        {
            sum += rounds[level];
            if (sum > roundNumber)
            {
                Log.Write("roundNumber=" + roundNumber + "  levelNumber=" + level);
                return level;
            }
        }
        return 0;
    }

    /// <summary>The first round of a level: the rounds of all levels below it (what the level chooser moves a counter to).</summary>
    public static int getFirstRoundOfLevel(GameType gameType, int level)
    {
        var rounds = LevelTable(gameType);
        int sum = 0;
        for (int j = 0; j < level && j < rounds.Length; j++) sum += rounds[j];
        return sum;
    }

    /// <summary>The stored counter; a negative one (an edited or damaged file) reads as 0.</summary>
    public static int getRoundNum(GameType gameType) => Math.Max(0, Prefs.GetInt(KeyOf(gameType), 0));

    /// <summary>Counts one completed round; a counter at the largest integer stays there instead of wrapping negative.</summary>
    public static void saveNextRoundNum(GameType gameType)
    {
        int round = getRoundNum(gameType);
        Prefs.SetInt(KeyOf(gameType), round == int.MaxValue ? round : round + 1);
        Prefs.Save();
    }

    public static void moveToRoundNum(GameType gameType, int rounNum)
    {
        Prefs.SetInt(KeyOf(gameType), Math.Max(0, rounNum));
        Prefs.Save();
    }

    public static void resetRoundNum(GameType gameType) => moveToRoundNum(gameType, 0);

    /// <summary>The picture variation of the current stored level (for any game type, despite the name).</summary>
    public static LevelsShapesTypes getLearnNumbersRoundType(GameType gameType)
    {
        int level = getLevel(gameType);
        // Only the five-level games ask; a deeper level keeps the last variation rather than failing.
        return ShapeOfLevel[Math.Clamp(level, 0, ShapeOfLevel.Length - 1)];
    }

    /// <summary>Stored counters are never negative, so Learn Numbers always shows its zero.</summary>
    public static bool isZeroNumberVisible()
    {
        int round = getRoundNum(GameType.LearnNumbers);
        Log.Write("zero is visible = " + round);
        return round >= 0;
    }

    /// <summary>
    /// Picks the picture and tint of one counted object for the current level of <paramref name="gameType"/>.
    /// Every call draws afresh, so each copy on a board may differ. A missing picture gives null.
    /// </summary>
    public static void getShapeByLevelType(GameType gameType, int catId, out Sprite? shapeSprite, out Color32 colorToUse)
    {
        int picture = 1;
        int category = catId;
        int colorIndex = 0;
        switch (getLearnNumbersRoundType(gameType))
        {
            case LevelsShapesTypes.SamePicDiffColor:
                colorIndex = Rand.Range(0, colors.Length);
                break;
            case LevelsShapesTypes.DiffPicSameCategory:
                picture = Rand.Range(1, 11);
                break;
            case LevelsShapesTypes.DiffPicDiffCategory:
                picture = Rand.Range(1, 11);
                category = Rand.Range(1, 6);
                break;
        }
        shapeSprite = Assets.Load<Sprite>(ShapePath(category, picture));
        colorToUse = colors[colorIndex];
    }

    internal static string ShapePath(int category, int picture) =>
        ObjectsFolder + category.ToString(CultureInfo.InvariantCulture) + "/" + picture.ToString(CultureInfo.InvariantCulture);

    private static readonly string AllGamesKey = nameof(GameType.AllGames) + KeySuffix;

    // Counters are read every frame in places: every key is made once.
    internal static string KeyOf(GameType gameType) =>
        GameCatalogue.Of(gameType)?.RoundKey ?? (gameType == GameType.AllGames ? AllGamesKey : gameType + KeySuffix);
}
