/*
 * Checks how the program moves between scenes: the loading bar, the menu tiles, the home button
 * with Escape, and the level chooser opened from the menu. Tests enter a scene, trigger a change
 * and let the scripted clock run to just before and just after the moment it is due, comparing the
 * active scene's name each time. A change asked for through the navigation controller or the home
 * button comes half a second after the request, and the timings below are built around that.
 * Scenes are found by name in a static registry, so a scene must be registered before a test loads
 * it.
 */
using CountAlong.Engine;
using CountAlong.Game.Progression;
using CountAlong.Game.Scenes;
using CountAlong.Game.Shell;
using Xunit;

namespace CountAlong.Tests.Shell;

public class NavigationTests : ShellFixture
{
    private const string GameScene = "NavigationTestGame";

    public NavigationTests()
    {
        // xUnit builds a new instance for each test, so this scene is registered before any test
        // body runs. A canvas with a home button is all that the tests of leaving a game need.
        SceneRegistry.Register(GameScene, _ =>
        {
            var canvas = Canvas.Create();
            HomeButton.Add(canvas.transform);
        });
    }

    private static string Active(Runtime rt) => rt.Scenes.ActiveScene.name;

    [Fact]
    public void The_loading_bar_opens_the_menu_after_ten_seconds_and_not_before()
    {
        var rt = InSceneOffline("Loading");
        var bar = rt.Scenes.Find("Canvas/LoadingBar")!.GetComponent<Image>()!;

        // The bar fills evenly over ten seconds: about half after 5 s, still loading at 9.9 s, and
        // the menu open at 10.1 s.
        rt.Run(5);
        Assert.InRange(bar.fillAmount, 0.49f, 0.51f);
        rt.Run(4.9);
        Assert.Equal("Loading", Active(rt));

        rt.Run(0.2);
        Assert.Equal("WelcomePage", Active(rt));
    }

    [Fact]
    public void A_menu_tile_clicks_and_changes_scene_half_a_second_later()
    {
        var rt = InSceneOffline(WelcomePageScene.Name);
        rt.Step();
        // Registered before the tap under the name the tile loads. An almost empty scene is
        // enough, since the test reads no more than the active scene's name.
        SceneRegistry.Register("LearnNumbers", _ => new GameObject("LearnNumbersStandIn"));

        rt.Tap("Canvas/Games/LearnNumbers");
        double tapped = rt.Clock.time;
        Assert.Contains(rt.Audio.History, p => p.clip == "sounds/buttonPop" && p.source == "GameNavigation");
        rt.Run(0.45);
        Assert.Equal(WelcomePageScene.Name, Active(rt));

        rt.Run(0.1);
        Assert.Equal("LearnNumbers", Active(rt));
        // Measured on the scripted clock. The range leaves room for the change to land on a frame
        // slightly off the exact half second.
        Assert.InRange(rt.Clock.sceneLoadTime - tapped, 0.49, 0.52);
    }

    [Fact]
    public void A_scene_that_is_not_in_the_build_keeps_the_menu()
    {
        var rt = InSceneOffline(WelcomePageScene.Name);
        rt.Step();

        rt.Scenes.Find("GameNavigation")!.GetComponent<GameNavigationController>()!.onLoadScena("NoSuchGame");
        // One second is well past the half-second delay, so the load has been tried and refused by
        // now, not merely postponed.
        rt.Run(1);

        Assert.Equal(WelcomePageScene.Name, Active(rt));
        Assert.Contains("Scene not registered: NoSuchGame", Log.Lines);
    }

    [Fact]
    public void Of_two_quick_scene_changes_the_first_wins_and_the_second_is_dropped()
    {
        var rt = InSceneOffline(WelcomePageScene.Name);
        rt.Step();
        var navigation = rt.Scenes.Find("GameNavigation")!.GetComponent<GameNavigationController>()!;

        navigation.onLoadScena(GameScene);
        rt.Run(0.2);
        // Asked for 0.2 s after the first, this change would be due at 0.7 s. At 0.6 s the game is
        // open, and the further second below shows that the later request does not arrive after
        // all.
        navigation.onLoadScena(WelcomePageScene.Name);
        rt.Run(0.4);
        Assert.Equal(GameScene, Active(rt));

        rt.Run(1);
        Assert.Equal(GameScene, Active(rt));
    }

    [Fact]
    public void The_previous_scene_name_is_empty_first_and_then_names_the_scene_left()
    {
        var rt = InSceneOffline(WelcomePageScene.Name);
        rt.Step();
        // The log line carries the name as it was on entering and the static field already holds
        // the new scene, so the old value is logged before it is replaced. With no earlier scene
        // the line ends in a blank.
        Assert.Contains("1- ShowAds ", Log.Lines);
        Assert.Equal(WelcomePageScene.Name, GameNavigationController.previousSceneName);

        // Loads directly, without the navigation delay, so two steps are enough.
        rt.Scenes.LoadScene(GameScene);
        rt.Step(2);
        Assert.Contains("1- ShowAds WelcomePage", Log.Lines);
        Assert.Equal(GameScene, GameNavigationController.previousSceneName);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("Escape")]
    public void The_home_button_and_Escape_go_back_to_the_menu_with_the_click(string how)
    {
        var rt = InSceneOffline(GameScene);
        rt.Step();

        if (how == "tap") rt.Tap("Canvas/HomeButton");
        else
        {
            rt.Input.QueueKeyDown(Key.Escape);
            rt.Input.QueueKeyUp(Key.Escape);
            rt.Step();
        }
        // The sound's source is HomeButton for the key as well, so Escape takes the same route as
        // a tap on the button.
        Assert.Contains(rt.Audio.History, p => p.clip == "sounds/buttonPop" && p.source == "HomeButton");
        rt.Run(0.4);
        Assert.Equal(GameScene, Active(rt));
        rt.Run(0.2);
        Assert.Equal(WelcomePageScene.Name, Active(rt));
    }

    [Fact]
    public void Escape_on_the_menu_does_nothing()
    {
        var rt = InSceneOffline(WelcomePageScene.Name);
        rt.Step();
        rt.Input.QueueKeyDown(Key.Escape);
        rt.Input.QueueKeyUp(Key.Escape);
        // Two seconds would be long enough for a delayed scene change to show.
        rt.Run(2);

        Assert.Equal(WelcomePageScene.Name, Active(rt));
        Assert.False(rt.QuitRequested);
    }

    /// <summary>
    /// Addition at round 25 is at level 2, and the jumping game at round 7 is at level 1. A name
    /// that matches no game falls back to the jumping game with its highest level 6. The counting
    /// game has a single level, so its slider ends at 0.
    /// </summary>
    [Theory]
    [InlineData("AllGames", "game.all", 0, 4)]
    [InlineData("AdditionGame", "game.addition", 2, 4)]
    [InlineData("LearnUpDownCounting", "game.counting_up_down", 0, 0)]
    [InlineData("no such game", "game.greater_smaller", 1, 6)]
    public void The_level_chooser_opens_for_the_named_game_at_its_current_level(string typeName, string nameKey, int level, int maxLevel)
    {
        var rt = InSceneOffline(WelcomePageScene.Name);
        RoundsRun.moveToRoundNum(RoundsRun.GameType.AdditionGame, 25);
        RoundsRun.moveToRoundNum(RoundsRun.GameType.GreaterSmallerJumpingGame, 7);
        rt.Step();

        rt.Scenes.Find("GameNavigation")!.GetComponent<GameNavigationController>()!.showLevelSelector(typeName);
        rt.Step();

        var window = rt.Scenes.Find("Canvas/SelectLevel(Clone)/BackgroundPanel/Window")!;
        var slider = window.transform.Find("LevelsSelectorSlider")!.gameObject.GetComponent<Slider>()!;
        Assert.Equal(level, slider.value);
        Assert.Equal(maxLevel, slider.maxValue);
        Assert.Equal(nameKey, window.transform.Find("GameName")!.gameObject.GetComponent<CountAlong.Game.Language.MultiLanguageScript>()!.multiLangTextKey);
        // Labels for the largest possible chooser exist in each case, and those beyond the game's
        // levels are switched off. Levels start at 0, so a maximum of 4 shows five labels.
        var labels = Enumerable.Range(1, SettingsControllerScript.MaxChooserLevels).Select(i => window.transform.Find("LevelsSelectorSlider/" + i)!.gameObject.activeSelf).ToArray();
        Assert.Equal(maxLevel + 1, labels.Count(shown => shown));
    }

    [Fact]
    public void The_quit_dialog_component_removes_its_own_object()
    {
        var rt = At(0);
        var canvas = Canvas.Create();
        var button = new GameObject("QuitAppButton", canvas.transform);
        var quit = button.AddComponent<QuitDialogScript>();
        quit.onLoadQuitDialog();
        rt.Step();

        // The component destroys the object it sits on, shows no dialog and does not ask the
        // program to quit.
        Assert.True(button.isDestroyed);
        Assert.Null(rt.Scenes.Find(QuitDialogScript.DialogName));
        Assert.False(rt.QuitRequested);
    }

    // The menu and loading scenes never reach out to the configured server in these tests.
    private Runtime InSceneOffline(string scene)
    {
        // Set before the scene is entered, so that the address is already in place when the
        // scene's own code starts.
        LaunchSettings.SettingsUrl = "http://127.0.0.1:9";
        return InScene(scene);
    }
}
