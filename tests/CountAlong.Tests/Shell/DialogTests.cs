/*
 * Drives the settings dialogs through a scripted runtime: the level chooser, the delete question,
 * the message and store boxes and the parents' gate. A test puts a canvas in the scene, calls one
 * of the show methods on SettingsControllerScript, steps a frame, moves the slider or taps a
 * button by its scene path, and then reads the outcome from RoundsRun, the saved keys or the scene
 * itself. Rounds and the digit style are static state, so each test sets the values it depends on
 * before it opens a dialog. The canvas has to exist first, because a dialog with no parent object
 * is logged and skipped.
 */
using CountAlong.Engine;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Shell;
using Xunit;

namespace CountAlong.Tests.Shell;

public class DialogTests : ShellFixture
{
    /// <summary>
    /// Both prefixes end in a slash so that a child's name can be appended directly.
    /// </summary>
    private const string Chooser = "Canvas/SelectLevel(Clone)/BackgroundPanel/Window/";
    private const string Message = "Canvas/DialogBox(Clone)/BackgroundPanel/Window/";

    /// <summary>
    /// Supplies the canvas that dialogs are attached to, without building the real menu scene.
    /// </summary>
    private Runtime Menu()
    {
        var rt = At(0);
        Canvas.Create();
        rt.Step();
        return rt;
    }

    /// <summary>
    /// Plays a whole visit to the chooser. The slider's value is assigned directly instead of with
    /// SlideTo, so a fraction such as 2.7 is still there when Ok is tapped. The last step lets the
    /// closed dialog leave the scene before the caller looks for it.
    /// </summary>
    private static void Choose(Runtime rt, RoundsRun.GameType game, float sliderValue)
    {
        SettingsControllerScript.showLevelSelector(game, RoundsRun.getLevel(game));
        rt.Step();
        rt.Scenes.Find(Chooser + "LevelsSelectorSlider")!.GetComponent<Slider>()!.value = sliderValue;
        rt.Tap(Chooser + "Ok");
        rt.Step();
    }

    /// <summary>
    /// The slider holds a level counted from 0 and the last column is the round where that level
    /// begins. Addition and number learning have ten rounds a level, so 2 gives 20. The jumping
    /// game's levels are uneven: 3 starts at 24 and 6 at 116. A slider left at 2.7 counts as level
    /// 2, so the fraction is dropped, not rounded.
    /// </summary>
    [Theory]
    [InlineData(RoundsRun.GameType.AdditionGame, 2f, 20)]
    [InlineData(RoundsRun.GameType.AdditionGame, 0f, 0)]
    [InlineData(RoundsRun.GameType.AdditionGame, 4f, 40)]
    [InlineData(RoundsRun.GameType.AdditionGame, 2.7f, 20)]
    [InlineData(RoundsRun.GameType.GreaterSmallerJumpingGame, 3f, 24)]
    [InlineData(RoundsRun.GameType.LearnNumbers, 2f, 20)]
    [InlineData(RoundsRun.GameType.GreaterSmallerJumpingGame, 6f, 116)]
    public void Ok_moves_the_game_to_the_first_round_of_the_chosen_level(RoundsRun.GameType game, float slider, int round)
    {
        var rt = Menu();
        // Round 13 lies in none of the levels chosen above, so every row is a real move; an Ok on
        // the level already held would keep the round.
        RoundsRun.moveToRoundNum(game, 13);

        Choose(rt, game, slider);

        Assert.Equal(round, RoundsRun.getRoundNum(game));
        Assert.Null(rt.Scenes.Find("Canvas/SelectLevel(Clone)"));
        // The key is the enum member's name plus RoundNum, and finding it on disk shows that Ok
        // saved the move instead of changing memory alone.
        Assert.Contains(game + "RoundNum", KeysOnDisk());
    }

    [Fact]
    public void All_games_moves_five_games_and_leaves_the_counting_game_alone()
    {
        var rt = Menu();
        // Round 7 is a marker: it is not the start of a level, so any move by the chooser would
        // show.
        RoundsRun.moveToRoundNum(RoundsRun.GameType.LearnUpDownCounting, 7);

        Choose(rt, RoundsRun.GameType.AllGames, 3);

        Assert.Equal(30, RoundsRun.getRoundNum(RoundsRun.GameType.LearnNumbers));
        Assert.Equal(30, RoundsRun.getRoundNum(RoundsRun.GameType.AdditionGame));
        Assert.Equal(30, RoundsRun.getRoundNum(RoundsRun.GameType.SubstractGame));
        Assert.Equal(30, RoundsRun.getRoundNum(RoundsRun.GameType.GuessTheNumber));
        // The same level 3 is round 30 in the ten-round games but round 24 here, so the level is
        // translated for each game separately.
        Assert.Equal(24, RoundsRun.getRoundNum(RoundsRun.GameType.GreaterSmallerJumpingGame));
        Assert.Equal(7, RoundsRun.getRoundNum(RoundsRun.GameType.LearnUpDownCounting));
    }

    // A child's place inside a level is real progress: an Ok that only confirms the shown level keeps it.
    [Theory]
    [InlineData(RoundsRun.GameType.GreaterSmallerJumpingGame, 118, null, 118)]
    [InlineData(RoundsRun.GameType.GreaterSmallerJumpingGame, 118, 6f, 118)]
    [InlineData(RoundsRun.GameType.GreaterSmallerJumpingGame, 118, 4f, 36)]
    [InlineData(RoundsRun.GameType.LearnNumbers, 13, 1f, 13)]
    [InlineData(RoundsRun.GameType.LearnUpDownCounting, 7, null, 7)]
    [InlineData(RoundsRun.GameType.AdditionGame, 2539, null, 2539)]
    public void Ok_on_the_level_the_game_is_at_keeps_its_round(RoundsRun.GameType game, int start, float? slider, int round)
    {
        // Rows with a null slider tap Ok untouched, and 118 with 6 sets the level the game is
        // already at: level 6 starts at 116, and a restart would lose two rounds. With 4 the level
        // differs, so the game goes to that level's start, 36. Addition's round 2539 is far beyond
        // 40, where its highest level on the slider begins, and must stay as well.
        var rt = Menu();
        RoundsRun.moveToRoundNum(game, start);

        SettingsControllerScript.showLevelSelector(game, RoundsRun.getLevel(game));
        rt.Step();
        if (slider != null) rt.Scenes.Find(Chooser + "LevelsSelectorSlider")!.GetComponent<Slider>()!.value = slider.Value;
        rt.Tap(Chooser + "Ok");
        rt.Step();

        Assert.Equal(round, RoundsRun.getRoundNum(game));
    }

    [Fact]
    public void All_games_keeps_the_games_already_at_the_level_and_an_untouched_ok_moves_none()
    {
        var rt = Menu();
        RoundsRun.moveToRoundNum(RoundsRun.GameType.LearnNumbers, 35);
        RoundsRun.moveToRoundNum(RoundsRun.GameType.GreaterSmallerJumpingGame, 118);

        // The chooser opens at level 0 although the two games are at levels 3 and 6. An untouched
        // Ok therefore has to mean no change, not a move of every game to level 0.
        SettingsControllerScript.showLevelSelector(RoundsRun.GameType.AllGames, 0);
        rt.Step();
        rt.Tap(Chooser + "Ok");
        rt.Step();
        Assert.Equal(35, RoundsRun.getRoundNum(RoundsRun.GameType.LearnNumbers));
        Assert.Equal(118, RoundsRun.getRoundNum(RoundsRun.GameType.GreaterSmallerJumpingGame));

        // Round 35 is already inside level 3 and stays, addition goes from its start to 30, and
        // the jumping game drops from level 6 to the start of level 3, round 24.
        Choose(rt, RoundsRun.GameType.AllGames, 3);
        Assert.Equal(35, RoundsRun.getRoundNum(RoundsRun.GameType.LearnNumbers));
        Assert.Equal(30, RoundsRun.getRoundNum(RoundsRun.GameType.AdditionGame));
        Assert.Equal(24, RoundsRun.getRoundNum(RoundsRun.GameType.GreaterSmallerJumpingGame));
    }

    [Fact]
    public void Closing_the_chooser_changes_nothing()
    {
        var rt = Menu();
        RoundsRun.moveToRoundNum(RoundsRun.GameType.AdditionGame, 15);
        SettingsControllerScript.showLevelSelector(RoundsRun.GameType.AdditionGame, 1);
        rt.Step();
        // The handle is moved before closing, so a close that applied the slider would show up as
        // round 40 instead of 15.
        rt.Scenes.Find(Chooser + "LevelsSelectorSlider")!.GetComponent<Slider>()!.value = 4;

        rt.Tap(Chooser + "x");
        rt.Step();

        Assert.Equal(15, RoundsRun.getRoundNum(RoundsRun.GameType.AdditionGame));
        Assert.Null(rt.Scenes.Find("Canvas/SelectLevel(Clone)"));
    }

    [Fact]
    public void A_chosen_level_refreshes_the_stars_of_an_open_game()
    {
        var rt = At(0);
        var canvas = Canvas.Create();
        var scoreGo = new GameObject("ScoreText", canvas.transform);
        UI.AddRect(scoreGo);
        scoreGo.AddComponent<CountAlong.Engine.Text>();
        var score = scoreGo.AddComponent<ScoreAnimation>();
        // The score is tied to addition and stepped once before the choice. Nothing here touches
        // it afterwards, so the new values below can reach it only by way of the chooser's Ok.
        score.setGameType(RoundsRun.GameType.AdditionGame);
        rt.Step();

        Choose(rt, RoundsRun.GameType.AdditionGame, 2);

        Assert.Equal(20, score.getCurrentRoundInAllLevels());
        Assert.Equal(2, score.getCurrentLevel());
    }

    [Fact]
    public void Letting_go_of_the_slider_settles_on_the_nearest_level_and_a_number_chooses_its_level()
    {
        var rt = Menu();
        SettingsControllerScript.showLevelSelector(RoundsRun.GameType.AdditionGame, 0);
        rt.Step();
        var slider = rt.Scenes.Find(Chooser + "LevelsSelectorSlider")!.GetComponent<Slider>()!;

        // A drag that is let go rounds to the nearest level, 2.6 to 3, unlike a directly assigned
        // value, which keeps its fraction.
        slider.SlideTo(2.6f);
        Assert.Equal(3f, slider.value);

        // Labels count from 1 and levels from 0, so the label named 2 stands for slider value 1.
        rt.Tap(Chooser + "LevelsSelectorSlider/2");
        Assert.Equal(1f, slider.value);
    }

    [Theory]
    [InlineData("ar", "ar_3")]
    [InlineData("hi", "hi_3")]
    public void The_slider_labels_follow_the_digit_style(string style, string sprite)
    {
        var rt = Menu();
        // The style is set before the chooser opens. A label's sprite is named by the style, an
        // underscore and the label's number, as in ar_3.
        NumsTypeController.numType = style;
        SettingsControllerScript.showLevelSelector(RoundsRun.GameType.AdditionGame, 0);
        rt.Step();

        Assert.Equal(sprite, rt.Scenes.Find(Chooser + "LevelsSelectorSlider/3")!.GetComponent<Image>()!.sprite!.name);
    }

    /// <summary>
    /// A mere tap on the bin leaves the question open, since deleting takes a hold, while the x
    /// closes it. Neither may touch the saved keys.
    /// </summary>
    [Theory]
    [InlineData("Ok", true)]
    [InlineData("x", false)]
    public void A_tap_on_the_delete_questions_bin_or_its_x_removes_nothing(string button, bool staysOpen)
    {
        var rt = Menu();
        RoundsRun.moveToRoundNum(RoundsRun.GameType.AdditionGame, 20);
        Prefs.SetString("currentLanguage", "English");
        SettingsControllerScript.isToShowAds();
        // Counted after the set-up calls, so that a key written by any of them belongs to the
        // expected number.
        int before = KeysOnDisk().Length;

        SettingsControllerScript.showResetRoundsMessage();
        rt.Step();
        const string question = "Canvas/DeleteProgress(Clone)/BackgroundPanel/Window/";
        Assert.Equal("sure.to.delete.allplayerdata", rt.Scenes.Find(question + "TextLine1")!.GetComponent<MultiLanguageScript>()!.multiLangTextKey);
        rt.Tap(question + button);
        // Four seconds is longer than the hold that deletes, so a tap that went on counting after
        // its release would be caught.
        rt.Run(4);

        Assert.Equal(before, KeysOnDisk().Length);
        Assert.Equal(20, RoundsRun.getRoundNum(RoundsRun.GameType.AdditionGame));
        Assert.Equal(staysOpen, rt.Scenes.Find("Canvas/DeleteProgress(Clone)") != null);
    }

    [Fact]
    public void Message_and_store_dialogs_call_back_with_true_and_keep_or_replace_their_text()
    {
        var rt = Menu();
        var canvas = rt.Scenes.Find("Canvas")!;
        var calls = new List<string>();
        SettingsControllerScript.showMessage(canvas, "hello", ok => calls.Add("ok " + ok), c => calls.Add("cancel " + c));
        // A null text leaves the store dialog with its own question key, checked below, and the
        // cancel callback may be null too. This dialog is opened last and answered first.
        SettingsControllerScript.goToStoreDialog(canvas, null, ok => calls.Add("store ok " + ok), null);
        rt.Step();

        Assert.Equal("store.question", rt.Scenes.Find("Canvas/GoToStoreDialogBox(Clone)/BackgroundPanel/Window/TextLine1")!
            .GetComponent<MultiLanguageScript>()!.multiLangTextKey);
        rt.Tap("Canvas/GoToStoreDialogBox(Clone)/BackgroundPanel/Window/Ok");
        // Two taps within one frame: the dialog is still there for the second, which must not call back again.
        var x = ScriptedInput.ScreenPointOf(rt.Scenes.Find(Message + "x")!)!.Value;
        // The events are queued directly with no step between them, so both taps wait for the same
        // frame.
        for (int i = 0; i < 2; i++)
        {
            rt.Input.QueuePointerDown(x);
            rt.Input.QueuePointerUp(x);
        }
        rt.Step(2);

        // The cancel callback gets true as well, so the argument does not tell which button was
        // tapped. A single cancel entry shows that the second tap was ignored.
        Assert.Equal(new[] { "store ok True", "cancel True" }, calls);
        Assert.Null(rt.Scenes.Find("Canvas/DialogBox(Clone)"));
    }

    [Fact]
    public void Two_quick_taps_on_the_parents_zone_open_two_gates_each_after_its_own_pause()
    {
        var rt = Menu();
        var settings = new GameObject("SettingsController").AddComponent<SettingsControllerScript>();
        settings.OnParentZoneClicked();
        rt.Run(0.1);
        settings.OnParentZoneClicked(true);

        // The first click is now 0.32 s old and the second 0.22 s, and one gate is open. A further
        // 0.1 s brings the second to 0.32 s and opens its gate. The pause therefore lies between
        // 0.22 and 0.32 s and runs separately for each click.
        rt.Run(0.22);
        Assert.Single(Gates(rt));
        rt.Run(0.1);
        Assert.Equal(2, Gates(rt).Count);
        // A zero offset means the gate's lower left corner sits exactly on its anchor, for the
        // second gate as for the first.
        Assert.All(Gates(rt), g => Assert.Equal(Vector2Zero, g.GetComponent<RectTransform>()!.offsetMin));
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    /// <summary>
    /// Both gates share one name and one path, so they are counted over all active objects instead
    /// of looked up by path.
    /// </summary>
    private static List<GameObject> Gates(Runtime rt) =>
        rt.Scenes.AllActive().Where(g => g.name == "ParentsGater(Clone)").ToList();

    [Fact]
    public void Dialogs_without_a_canvas_are_skipped()
    {
        // No canvas is created here, which is the whole point: both calls below must end in a log
        // line and not in an exception.
        var rt = At(0);
        rt.Step();

        SettingsControllerScript.showResetRoundsMessage();
        SettingsControllerScript.showLevelSelector(RoundsRun.GameType.AdditionGame, 0);
        rt.Step();

        Assert.Equal(0, rt.ExceptionCount);
        Assert.Contains(Log.Lines, l => l.Contains("no parent object"));
    }
}
