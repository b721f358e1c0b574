/*
 * Checks how RoundsRun turns a game's stored round counter into a level, and what follows from
 * that level: the log line, the kind of counted picture and its tint. Prefs.Current, Log, Rand and
 * Assets.Root are shared by the whole process, so a test that touches them calls NewRun first and
 * only then puts in its own store, seed or asset folder. The counters live in preferences under
 * the game's name plus RoundNum. Tests reach them through RoundsRun, through Prefs, or by reading
 * the JSON file directly.
 */
using System.Text.Json;
using CountAlong.Engine;
using CountAlong.Game.Progression;
using Xunit;
using static CountAlong.Game.Progression.RoundsRun;

namespace CountAlong.Tests.Progression;

public class RoundsRunTests : ProgressionTest
{
    /// <summary>
    /// A level ends where the sum of the table up to it is reached. For LearnNumbers the sizes 10,
    /// 10, 10, 10, 2000 put round 39 in level 3, round 40 in level 4 and the last round at 2039.
    /// GreaterSmallerJumpingGame has starts at 0, 6, 12, 24, 36, 86 and 116 and ends at 365. Past
    /// the end, with the empty table of AllGames or with an unknown type, the result is level 0 and
    /// nothing is logged. Negative rounds also give level 0 but do log.
    /// </summary>
    [Theory]
    [InlineData(GameType.LearnNumbers, 0, 0, true)]
    [InlineData(GameType.LearnNumbers, 9, 0, true)]
    [InlineData(GameType.LearnNumbers, 10, 1, true)]
    [InlineData(GameType.LearnNumbers, 39, 3, true)]
    [InlineData(GameType.LearnNumbers, 40, 4, true)]
    [InlineData(GameType.LearnNumbers, 2039, 4, true)]
    [InlineData(GameType.LearnNumbers, 2040, 0, false)]
    [InlineData(GameType.GreaterSmallerJumpingGame, 5, 0, true)]
    [InlineData(GameType.GreaterSmallerJumpingGame, 6, 1, true)]
    [InlineData(GameType.GreaterSmallerJumpingGame, 35, 3, true)]
    [InlineData(GameType.GreaterSmallerJumpingGame, 36, 4, true)]
    [InlineData(GameType.GreaterSmallerJumpingGame, 85, 4, true)]
    [InlineData(GameType.GreaterSmallerJumpingGame, 115, 5, true)]
    [InlineData(GameType.GreaterSmallerJumpingGame, 116, 6, true)]
    [InlineData(GameType.GreaterSmallerJumpingGame, 365, 6, true)]
    [InlineData(GameType.GreaterSmallerJumpingGame, 366, 0, false)]
    [InlineData(GameType.AdditionGame, 2539, 4, true)]
    [InlineData(GameType.AdditionGame, 2540, 0, false)]
    [InlineData(GameType.SubstractGame, 19, 1, true)]
    [InlineData(GameType.GuessTheNumber, 2539, 4, true)]
    [InlineData(GameType.LearnUpDownCounting, 0, 0, true)]
    [InlineData(GameType.LearnUpDownCounting, 1, 0, false)]
    [InlineData(GameType.LearnUpDownCounting, 7, 0, false)]
    [InlineData(GameType.AllGames, 0, 0, false)]
    [InlineData(GameType.AllGames, 12, 0, false)]
    [InlineData((GameType)42, 3, 0, false)]
    [InlineData(GameType.LearnNumbers, -1, 0, true)]
    [InlineData(GameType.GreaterSmallerJumpingGame, -100, 0, true)]
    public void Level_of_a_round_and_its_log_line(GameType type, int round, int level, bool logged)
    {
        NewRun();
        Assert.Equal(level, getLevel(type, round));
        if (logged) Assert.Equal(new[] { "roundNumber=" + round + "  levelNumber=" + level }, Log.Lines);
        else Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Every_level_starts_at_the_sum_of_the_levels_below_it()
    {
        NewRun();
        Assert.Equal(20, getFirstRoundOfLevel(GameType.LearnNumbers, 2));
        Assert.Equal(116, getFirstRoundOfLevel(GameType.GreaterSmallerJumpingGame, 6));
        foreach (var type in Enum.GetValues<GameType>())
        {
            var table = getRoundsForLevelsArray(type);
            for (int level = 0; level < table.Length; level++)
            {
                // Tests both edges of the level and the round just before it. For level 2 of
                // LearnNumbers, rounds 20 and 29 must give 2 and round 19 must give 1. AllGames
                // has an empty table and so never gets here.
                int first = getFirstRoundOfLevel(type, level);
                Assert.Equal(level, getLevel(type, first));
                Assert.Equal(level, getLevel(type, first + table[level] - 1));
                if (level > 0) Assert.Equal(level - 1, getLevel(type, first - 1));
            }
        }
    }

    [Fact]
    public void Level_tables_are_fresh_copies()
    {
        NewRun();
        Assert.Equal(new[] { 10, 10, 10, 10, 2000 }, getRoundsForLevelsArray(GameType.LearnNumbers));
        Assert.Equal(new[] { 1 }, getRoundsForLevelsArray(GameType.LearnUpDownCounting));
        Assert.Equal(new[] { 6, 6, 12, 12, 50, 30, 250 }, getRoundsForLevelsArray(GameType.GreaterSmallerJumpingGame));
        foreach (var t in new[] { GameType.AdditionGame, GameType.SubstractGame, GameType.GuessTheNumber })
            Assert.Equal(new[] { 10, 10, 10, 10, 2500 }, getRoundsForLevelsArray(t));
        Assert.Empty(getRoundsForLevelsArray(GameType.AllGames));

        // Writes into the returned array; the next read must still show 10, or one caller could
        // shift the level bounds for the rest of the game.
        getRoundsForLevelsArray(GameType.LearnNumbers)[0] = 99;
        Assert.Equal(0, getLevel(GameType.LearnNumbers, 9));
        Assert.Equal(10, getRoundsForLevelsArray(GameType.LearnNumbers)[0]);
    }

    /// <summary>
    /// Only the exact enum name counts; anything else, null included, gives
    /// GreaterSmallerJumpingGame. Enum.TryParse would accept both "3" and the name with a leading
    /// space, so it cannot simply replace this lookup.
    /// </summary>
    [Theory]
    [InlineData("SubstractGame", GameType.SubstractGame)]
    [InlineData("LearnNumbers", GameType.LearnNumbers)]
    [InlineData("GuessTheNumber", GameType.GuessTheNumber)]
    [InlineData("AllGames", GameType.AllGames)]
    [InlineData("substractgame", GameType.GreaterSmallerJumpingGame)]
    [InlineData("SUBSTRACTGAME", GameType.GreaterSmallerJumpingGame)]
    [InlineData(" AdditionGame", GameType.GreaterSmallerJumpingGame)]
    [InlineData("3", GameType.GreaterSmallerJumpingGame)]
    [InlineData("", GameType.GreaterSmallerJumpingGame)]
    [InlineData(null, GameType.GreaterSmallerJumpingGame)]
    public void Game_type_by_name_is_exact(string? name, GameType expected) =>
        Assert.Equal(expected, getTypeByString(name));

    [Fact]
    public void Round_counters_are_written_to_prefs_json_at_once()
    {
        NewRun();
        var dir = Harness.TempDir();
        Prefs.Current = PrefStore.Open(dir);
        var file = Path.Combine(dir, PrefStore.FileName);

        saveNextRoundNum(GameType.AdditionGame);
        Assert.Equal(1, ReadInt(file, "AdditionGameRoundNum"));
        // A second store opened on the same folder has to get the value from disk, not from the
        // memory of the first.
        Assert.Equal(1, PrefStore.Open(dir).GetInt("AdditionGameRoundNum"));

        saveNextRoundNum(GameType.AdditionGame);
        Assert.Equal(2, ReadInt(file, "AdditionGameRoundNum"));
        moveToRoundNum(GameType.AdditionGame, 30);
        Assert.Equal(30, ReadInt(file, "AdditionGameRoundNum"));
        Assert.Equal(3, getLevel(GameType.AdditionGame));
        resetRoundNum(GameType.AdditionGame);
        // Reset must write a 0 and not remove the key, because ReadInt throws when the property is
        // missing.
        Assert.Equal(0, ReadInt(file, "AdditionGameRoundNum"));
        Assert.Equal(0, getRoundNum(GameType.AdditionGame));
    }

    [Fact]
    public void Each_game_keeps_its_own_counter_under_its_name()
    {
        NewRun();
        var games = new[]
        {
            GameType.LearnNumbers, GameType.LearnUpDownCounting, GameType.GreaterSmallerJumpingGame,
            GameType.AdditionGame, GameType.SubstractGame, GameType.GuessTheNumber,
        };
        // Game i is saved i + 1 times, so each counter ends at a different value and a mix-up of
        // keys shows. Together that is 1 + 2 + 3 + 4 + 5 + 6 = 21 saves, one write for each
        // finished round.
        for (int i = 0; i < games.Length; i++)
            for (int n = 0; n <= i; n++) saveNextRoundNum(games[i]);
        Assert.Equal(21, Prefs.Current.SaveCount);
        var expected = new[]
        {
            "LearnNumbersRoundNum", "LearnUpDownCountingRoundNum", "GreaterSmallerJumpingGameRoundNum",
            "AdditionGameRoundNum", "SubstractGameRoundNum", "GuessTheNumberRoundNum",
        };
        for (int i = 0; i < games.Length; i++)
        {
            // The default of -1 tells a missing key apart from a counter that is really stored.
            Assert.Equal(i + 1, Prefs.GetInt(expected[i], -1));
            Assert.Equal(i + 1, getRoundNum(games[i]));
        }
    }

    /// <summary>
    /// The order matters as well as the colours: the first entry, white, is the tint of pictures
    /// that are not coloured.
    /// </summary>
    [Fact]
    public void Palette_is_white_red_gray_yellow_green_in_bytes()
    {
        Assert.Equal(new[]
        {
            new Color32(255, 255, 255, 255), new Color32(255, 0, 0, 255), new Color32(128, 128, 128, 255),
            new Color32(255, 235, 4, 255), new Color32(0, 255, 0, 255),
        }, colors);
    }

    [Fact]
    public void Zero_is_always_visible_and_logged_with_the_counter()
    {
        NewRun();
        Assert.True(isZeroNumberVisible());
        moveToRoundNum(GameType.LearnNumbers, 12);
        Assert.True(isZeroNumberVisible());
        // The number is the counter of LearnNumbers. The list must match exactly, so moving the
        // counter may not log anything itself.
        Assert.Equal(new[] { "zero is visible = 0", "zero is visible = 12" }, Log.Lines);
    }

    [Theory]
    [InlineData(0, LevelsShapesTypes.SamePicSameColor)]
    [InlineData(10, LevelsShapesTypes.SamePicDiffColor)]
    [InlineData(20, LevelsShapesTypes.DiffPicSameCategory)]
    [InlineData(30, LevelsShapesTypes.DiffPicDiffCategory)]
    [InlineData(40, LevelsShapesTypes.DiffPicDiffCategory)]
    public void Shape_type_follows_the_stored_level(int round, LevelsShapesTypes expected)
    {
        NewRun();
        moveToRoundNum(GameType.GuessTheNumber, round);
        Assert.Equal(expected, getLearnNumbersRoundType(GameType.GuessTheNumber));
    }

    [Fact]
    public void Shape_type_of_a_deep_greater_smaller_level_does_not_fail()
    {
        NewRun();
        // Round 200 lies in level 6, which runs from 116 to 365. Levels above 3 have no shape type
        // of their own and must keep the one of level 3.
        moveToRoundNum(GameType.GreaterSmallerJumpingGame, 200);
        Assert.Equal(LevelsShapesTypes.DiffPicDiffCategory, getLearnNumbersRoundType(GameType.GreaterSmallerJumpingGame));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(40)]
    public void Counted_pictures_vary_as_the_level_says(int round)
    {
        NewRun();
        // A fixed seed makes the draws the same on each run, so the checks that all pictures and
        // tints turn up cannot fail by chance now and then.
        Rand.InitState(7);
        moveToRoundNum(GameType.LearnNumbers, round);
        int level = getLevel(GameType.LearnNumbers);
        var white = new Color32(255, 255, 255, 255);
        var oneToTen = Enumerable.Range(1, 10).ToArray();
        // Two categories show that the argument decides the folder in levels 0 to 2 and makes no
        // difference from level 3 on.
        foreach (var catId in new[] { 2, 4 })
        {
            var draws = new List<(int cat, int pic, Color32 tint)>();
            for (int i = 0; i < 300; i++)
            {
                getShapeByLevelType(GameType.LearnNumbers, catId, out var sprite, out var tint);
                Assert.NotNull(sprite);
                // Category and picture number are read back from the path of the sprite's file, as
                // the method returns only the sprite and its tint.
                var m = System.Text.RegularExpressions.Regex.Match(PathOf(sprite!), @"^Images/count/objects/cat(\d+)/(\d+)$");
                Assert.True(m.Success, PathOf(sprite!));
                draws.Add((int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), tint));
            }
            var cats = draws.Select(d => d.cat).Distinct().Order().ToArray();
            var pics = draws.Select(d => d.pic).Distinct().Order().ToArray();
            var tints = draws.Select(d => d.tint).ToHashSet();
            switch (level)
            {
                case 0:
                    Assert.Equal(new[] { catId }, cats);
                    Assert.Equal(new[] { 1 }, pics);
                    Assert.Equal(new[] { white }, tints);
                    break;
                case 1:
                    Assert.Equal(new[] { catId }, cats);
                    Assert.Equal(new[] { 1 }, pics);
                    // All five palette colours must turn up in the 300 draws, and no other.
                    Assert.True(tints.SetEquals(colors));
                    break;
                case 2:
                    Assert.Equal(new[] { catId }, cats);
                    Assert.Equal(oneToTen, pics);
                    Assert.Equal(new[] { white }, tints);
                    break;
                default:
                    // The category argument has no effect: any of the five categories comes up.
                    Assert.Equal(new[] { 1, 2, 3, 4, 5 }, cats);
                    Assert.Equal(oneToTen, pics);
                    Assert.Equal(new[] { white }, tints);
                    break;
            }
        }
    }

    [Fact]
    public void A_missing_counted_picture_gives_no_sprite()
    {
        NewRun();
        // Has to come after NewRun, which points Assets.Root at the fixtures. The new folder is
        // empty, so no picture can be found.
        Assets.Root = Harness.TempDir();
        getShapeByLevelType(GameType.AdditionGame, 3, out var sprite, out var tint);
        Assert.Null(sprite);
        // The tint is set even without a sprite. The counter is at round 0, so level 0 applies:
        // picture 1 in white.
        Assert.Equal(colors[0], tint);
        Assert.Contains("Missing Sprite: Images/count/objects/cat3/1", Log.Lines);
    }

    /// <summary>
    /// Reads the file without PrefStore, so a value held only in memory is not mistaken for a saved
    /// one.
    /// </summary>
    private static int ReadInt(string file, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty(key).GetInt32();
    }

    /// <summary>
    /// A stored -5 reads as 0, so the next round saves 1 and not -4. At int.MaxValue adding 1 would
    /// wrap to int.MinValue, so the counter stays where it is; one below, it still goes up by one.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue - 1, int.MaxValue)]
    [InlineData(-5, 0, 1)]
    [InlineData(int.MinValue, 0, 1)]
    public void Stored_counters_never_read_negative_and_saturate_instead_of_wrapping(int stored, int read, int afterOneRound)
    {
        NewRun();
        // Written straight to the preferences, as a damaged or edited file would supply it,
        // without going through RoundsRun.
        Prefs.SetInt("AdditionGameRoundNum", stored);

        Assert.Equal(read, getRoundNum(GameType.AdditionGame));
        saveNextRoundNum(GameType.AdditionGame);
        Assert.Equal(afterOneRound, Prefs.GetInt("AdditionGameRoundNum"));
    }
}
