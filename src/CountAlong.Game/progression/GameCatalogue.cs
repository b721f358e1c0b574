using CountAlong.Game.Games.Arithmetic;
using CountAlong.Game.Games.Counting;
using CountAlong.Game.Games.Jumping;
using CountAlong.Game.Scenes;

namespace CountAlong.Game.Progression;

public static partial class RoundsRun
{
    /// <summary>
    /// The names are stored data: each one, followed by "RoundNum", is a preference key. Every game
    /// here but <see cref="AllGames"/> has its entry in <see cref="GameCatalogue"/>.
    /// </summary>
    public enum GameType
    {
        LearnNumbers = 0,
        LearnUpDownCounting = 1,
        GreaterSmallerJumpingGame = 2,
        AdditionGame = 3,
        SubstractGame = 4,
        GuessTheNumber = 5,
        AllGames = 6,
    }
}

/// <summary>What the rest of the game needs to know about one game; see <see cref="GameCatalogue"/>.</summary>
public sealed class GameEntry
{
    public required RoundsRun.GameType Type { get; init; }
    /// <summary>The scene's name: what the menu tile loads and what the tile object is called.</summary>
    public required string Scene { get; init; }
    /// <summary>Registers the scene and its templates; called once per runtime.</summary>
    public required Action RegisterScene { get; init; }
    /// <summary>The tile picture with Western digits.</summary>
    public required string Tile { get; init; }
    /// <summary>Whether the tile shows digits, so that an Eastern-digit picture <see cref="Tile"/> + "_hi" exists.</summary>
    public bool TileHasDigits { get; init; }
    /// <summary>The string-table key of the game's name.</summary>
    public required string NameKey { get; init; }
    /// <summary>Rounds of each level, level 0 first. Shared: read it, never change it.</summary>
    public required int[] Levels { get; init; }
    /// <summary>Analytics events sent once per answer, with "Right Answer" or "Wrong Answer"; empty for games that ask nothing.</summary>
    public string[] AnswerEvents { get; init; } = Array.Empty<string>();
    /// <summary>Analytics events sent when the scene is left, with "Time For Level".</summary>
    public required string[] LeaveEvents { get; init; }
    /// <summary>Whether the "all games" level chooser moves this game too.</summary>
    public bool InAllGames { get; init; }
    /// <summary>Whether the question generator draws a new number from 1 to 10 for this game's question.</summary>
    public bool DrawsNumber { get; init; }

    public bool HasAnswers => AnswerEvents.Length > 0;

    private string? _name, _roundKey, _easternTile;

    /// <summary>The tile picture for a digit style: the Eastern-digit copy where the tile shows digits.</summary>
    public string TileFor(bool easternDigits) => TileHasDigits && easternDigits ? _easternTile ??= Tile + "_hi" : Tile;
    /// <summary>The enumerator name: stored data, and the name of the game's entry in the parents' panel.</summary>
    public string TypeName => _name ??= Type.ToString();
    /// <summary>The preference key of the round counter (made once: the counters are read every frame in places).</summary>
    public string RoundKey => _roundKey ??= TypeName + "RoundNum";
}

/// <summary>
/// The games, in the menu's reading order. The menu tiles, the parents' panel, the level chooser, the
/// progress page, the round tables and the scene registry are all built from this list, so a new game
/// is one entry here plus its scene and components.
/// </summary>
public static class GameCatalogue
{
    public static readonly GameEntry[] Games =
    {
        new()
        {
            Type = RoundsRun.GameType.LearnNumbers, Scene = LearnNumbersScene.Name, RegisterScene = LearnNumbersScene.Register,
            Tile = "Images/menu/tile_learn_numbers", TileHasDigits = true, NameKey = "game.learn_numbers",
            Levels = new[] { 10, 10, 10, 10, 2000 },
            LeaveEvents = new[] { LearnNumbersScript.ANALYTICS_EVENT }, InAllGames = true,
        },
        new()
        {
            Type = RoundsRun.GameType.LearnUpDownCounting, Scene = LearnCountingScene.Name, RegisterScene = LearnCountingScene.Register,
            Tile = "Images/menu/tile_counting_up_down", TileHasDigits = true, NameKey = "game.counting_up_down",
            Levels = new[] { 1 },
            LeaveEvents = new[] { LearnCountingDownUpController.ANALYTICS_EVENT }, DrawsNumber = true,
        },
        new()
        {
            Type = RoundsRun.GameType.GuessTheNumber, Scene = GuessTheNumberScene.Name, RegisterScene = GuessTheNumberScene.Register,
            Tile = "Images/menu/tile_guess_the_number", NameKey = "game.guess_the_number",
            Levels = new[] { 10, 10, 10, 10, 2500 },
            AnswerEvents = new[] { GuessTheNumber.ANALYTICS_EVENT }, LeaveEvents = new[] { GuessTheNumber.ANALYTICS_EVENT },
            InAllGames = true, DrawsNumber = true,
        },
        new()
        {
            Type = RoundsRun.GameType.GreaterSmallerJumpingGame, Scene = GreaterSmallerScene.Name, RegisterScene = GreaterSmallerScene.Register,
            Tile = "Images/menu/tile_greater_smaller", TileHasDigits = true, NameKey = "game.greater_smaller",
            Levels = new[] { 6, 6, 12, 12, 50, 30, 250 },
            AnswerEvents = new[] { GreaterSmallerGameController.ANALYTICS_EVENT }, LeaveEvents = new[] { GreaterSmallerGameController.ANALYTICS_EVENT },
            InAllGames = true,
        },
        new()
        {
            Type = RoundsRun.GameType.AdditionGame, Scene = AdditionScene.Name, RegisterScene = AdditionScene.Register,
            Tile = "Images/menu/tile_addition", TileHasDigits = true, NameKey = "game.addition",
            Levels = new[] { 10, 10, 10, 10, 2500 },
            AnswerEvents = new[] { MathAdditionController.GAME_EVENT }, LeaveEvents = new[] { MathAdditionController.GAME_EVENT },
            InAllGames = true, DrawsNumber = true,
        },
        new()
        {
            Type = RoundsRun.GameType.SubstractGame, Scene = SubtractionScene.Name, RegisterScene = SubtractionScene.Register,
            Tile = "Images/menu/tile_subtraction", TileHasDigits = true, NameKey = "game.subtraction",
            Levels = new[] { 10, 10, 10, 10, 2500 },
            // Subtraction sends its answers and its leaving under two spellings.
            AnswerEvents = new[] { MathSubstractController.ANSWER_EVENT }, LeaveEvents = new[] { MathSubstractController.LEAVE_EVENT },
            InAllGames = true, DrawsNumber = true,
        },
    };

    /// <summary>The "all games" entry's name key and picture (it has no scene and no levels of its own).</summary>
    public const string AllGamesNameKey = "game.all";
    public const string AllGamesPicture = "Images/ui/btn_all_games";

    /// <summary>Levels the "all games" chooser offers: those every game it moves has.</summary>
    public static readonly int AllGamesLevels = SharedLevels();

    private static readonly GameEntry?[] ByType = IndexByType();

    /// <summary>The entry of a game type; null for <see cref="RoundsRun.GameType.AllGames"/> and values no game has.</summary>
    public static GameEntry? Of(RoundsRun.GameType type)
    {
        int i = (int)type;
        return i >= 0 && i < ByType.Length ? ByType[i] : null;
    }

    /// <summary>The position of a game in <see cref="Games"/>, or -1.</summary>
    public static int IndexOf(RoundsRun.GameType type) => Of(type) is { } entry ? Array.IndexOf(Games, entry) : -1;

    /// <summary>The games the "all games" chooser moves, in menu order.</summary>
    public static IEnumerable<GameEntry> InAllGames()
    {
        foreach (var g in Games)
            if (g.InAllGames) yield return g;
    }

    /// <summary>The name key of a game type, or of "all games" for anything that is not one game.</summary>
    public static string NameKey(RoundsRun.GameType type) => Of(type)?.NameKey ?? AllGamesNameKey;

    private static GameEntry?[] IndexByType()
    {
        int max = 0;
        foreach (var g in Games) max = Math.Max(max, (int)g.Type);
        var table = new GameEntry?[max + 1];
        foreach (var g in Games) table[(int)g.Type] = g;
        return table;
    }

    private static int SharedLevels()
    {
        int levels = int.MaxValue;
        foreach (var g in Games)
            if (g.InAllGames) levels = Math.Min(levels, g.Levels.Length);
        return levels == int.MaxValue ? 1 : levels;
    }
}
