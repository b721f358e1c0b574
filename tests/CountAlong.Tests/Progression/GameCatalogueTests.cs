/*
 * Compares GameCatalogue.Games with the code that relies on it: scene registry, level tables, tile
 * pictures, main menu, parents' panel, progress page and stored data. Stored keys and event names
 * are spelled out here as literals instead of being read from the catalogue, so renaming one in
 * the game makes a test fail. Helpers such as At and InScene come from the ShellFixture base.
 * Tests that inspect menu objects start the welcome scene and step one frame before they look.
 */
using System.Text;
using CountAlong.Engine;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Scenes;
using CountAlong.Game.Shell;
using CountAlong.Tests.Shell;
using Xunit;

namespace CountAlong.Tests.Progression;

/// <summary>
/// The catalogue is the one list of games: every place that shows or stores games must agree with it,
/// and the stored names (preference keys, analytics events) must stay what families' files hold.
/// </summary>
public class GameCatalogueTests : ShellFixture
{
    // Stored data: the keys of prefs.json and the events of analytics.jsonl that older files hold.
    public static TheoryData<RoundsRun.GameType, string, string[]> Stored => new()
    {
        { RoundsRun.GameType.LearnNumbers, "LearnNumbersRoundNum", new[] { "Learn Numbers" } },
        { RoundsRun.GameType.LearnUpDownCounting, "LearnUpDownCountingRoundNum", new[] { "Learn Counting" } },
        { RoundsRun.GameType.GreaterSmallerJumpingGame, "GreaterSmallerJumpingGameRoundNum", new[] { "Greater Smaller" } },
        { RoundsRun.GameType.AdditionGame, "AdditionGameRoundNum", new[] { "Addition" } },
        { RoundsRun.GameType.SubstractGame, "SubstractGameRoundNum", new[] { "Substract", "Subdtract" } },
        { RoundsRun.GameType.GuessTheNumber, "GuessTheNumberRoundNum", new[] { "Guess the number" } },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Each_game_keeps_its_stored_key_and_its_events_credit_that_game(RoundsRun.GameType game, string key, string[] events)
    {
        At(0);
        RoundsRun.saveNextRoundNum(game);
        Assert.Contains(key, KeysOnDisk());
        Assert.Equal(game, RoundsRun.getTypeByString(game.ToString()));

        // Credited by the game's type, wherever the page lists it.
        int page = Array.IndexOf(ProgressData.Games, game);
        // IndexOf gives -1 for a game the progress page does not list, and the loop below would
        // then expect 0 seconds everywhere.
        Assert.True(page >= 0);
        foreach (var name in events)
        {
            // A new ProgressData for each name keeps the times apart. SubstractGame has two event
            // names, and one shared object would reach 120 seconds on the second instead of 60.
            var data = new ProgressData(T0);
            string line = "{\"time\":\"2026-03-01T09:00:00.000\",\"event\":\"" + name + "\",\"params\":{\"Right Answer\":1,\"Time For Level\":60}}\n";
            data.ReadStream(new MemoryStream(Encoding.UTF8.GetBytes(line)));
            // Looks at each game's slot and not just the expected one, so an event credited to two
            // games is caught as well.
            for (int g = 0; g < ProgressData.Games.Length; g++)
                Assert.Equal(g == page ? 60 : 0, data.Seconds(g, 0), 3);
        }
    }

    [Fact]
    public void Every_game_type_but_all_games_has_one_entry_with_its_own_scene_and_events()
    {
        var types = Enum.GetValues<RoundsRun.GameType>().Where(t => t != RoundsRun.GameType.AllGames);
        // Both sides are sorted, so order does not matter here, but a missing type or a second
        // entry for the same type fails.
        Assert.Equal(types.OrderBy(t => t), GameCatalogue.Games.Select(g => g.Type).OrderBy(t => t));
        Assert.Null(GameCatalogue.Of(RoundsRun.GameType.AllGames));
        Assert.Distinct(GameCatalogue.Games.Select(g => g.Scene));
        // The inner Distinct lets one game use the same name for an answer and a leave event. The
        // outer check then fails only if two different games share a name, which would make the
        // credit for that event ambiguous.
        Assert.Distinct(GameCatalogue.Games.SelectMany(g => g.AnswerEvents.Concat(g.LeaveEvents).Distinct()));

        InScene(WelcomePageScene.Name);
        foreach (var game in GameCatalogue.Games)
        {
            Assert.True(SceneRegistry.Contains(game.Scene), game.Scene);
            Assert.Equal(game.Levels, RoundsRun.getRoundsForLevelsArray(game.Type));
            Assert.Equal(game.NameKey, LevelChooserTitle.NameKey(game.Type));
            Assert.True(File.Exists(Path.Combine(Assets.Root, game.Tile + ".png")), game.Tile);
            if (game.TileHasDigits) Assert.True(File.Exists(Path.Combine(Assets.Root, game.TileFor(true) + ".png")), game.TileFor(true));
        }
    }

    [Fact]
    public void The_menu_the_parents_panel_and_the_progress_page_list_the_catalogue_in_its_order()
    {
        var catalogue = GameCatalogue.Games.Select(g => g.Type).ToArray();
        Assert.Equal(catalogue, ProgressData.Games);
        Assert.Equal(catalogue.Append(RoundsRun.GameType.AllGames), ParentsPanel.Games);

        var rt = InScene(WelcomePageScene.Name);
        rt.Step();
        var tiles = rt.Scenes.Find("Canvas/Games")!.transform;
        // With equal counts, the loop over the tiles also covers the whole catalogue.
        Assert.Equal(GameCatalogue.Games.Length, tiles.childCount);
        for (int i = 0; i < tiles.childCount; i++)
        {
            var game = GameCatalogue.Games[i];
            var tile = tiles.GetChild(i);
            Assert.Equal(game.Scene, tile.name);
            Assert.Equal(game.NameKey, tile.Find("NamePlate/Label")!.gameObject.GetComponent<MultiLanguageScript>()!.multiLangTextKey);
        }
    }

    [Fact]
    public void The_all_games_chooser_moves_the_games_the_catalogue_names_and_offers_the_levels_they_share()
    {
        At(0);
        SettingsControllerScript.storeSelectedLevel(RoundsRun.GameType.AllGames, 2);
        // Choosing level 2 for all games sets each member's counter to the first round of its own
        // level 2: 20 where the levels start 10, 10, but 12 where they start 6, 6. Games outside
        // the group must stay at 0.
        foreach (var game in GameCatalogue.Games)
            Assert.Equal(game.InAllGames ? RoundsRun.getFirstRoundOfLevel(game.Type, 2) : 0, RoundsRun.getRoundNum(game.Type));
        // The shortest level table sets the limit, since a higher level would not exist in each
        // member: tables of five and seven levels give a choice of five.
        Assert.Equal(GameCatalogue.InAllGames().Min(g => g.Levels.Length), SettingsControllerScript.ChooserLevels(RoundsRun.GameType.AllGames));
    }

    [Fact]
    public void Menu_tiles_follow_the_digit_style_and_change_with_its_button()
    {
        // Stored before the scene starts, so the first pictures the tiles show already depend on
        // it.
        Store.SetString(NumsTypeController.PREF_KEY, NumsTypeController.EASTERN);
        var rt = InScene(WelcomePageScene.Name);
        rt.Step();
        // Finds the tile again on each call, so the check after the tap reads the current sprite.
        // Assert.Same compares references and so relies on Assets.Load giving the same object for
        // the same path.
        Sprite? Picture(string tile) => rt.Scenes.Find("Canvas/Games/" + tile)!.GetComponent<Image>()!.sprite;

        Assert.Same(Assets.Load<Sprite>("Images/menu/tile_addition_hi"), Picture(AdditionScene.Name));
        // A tile without digits keeps its one picture.
        Assert.Same(Assets.Load<Sprite>("Images/menu/tile_guess_the_number"), Picture(GuessTheNumberScene.Name));

        rt.Tap("Canvas/NumsTypeButton");
        rt.Step();
        Assert.Same(Assets.Load<Sprite>("Images/menu/tile_addition"), Picture(AdditionScene.Name));
    }
}
