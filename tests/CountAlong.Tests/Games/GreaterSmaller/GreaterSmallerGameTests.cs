/*
 * Plays the jumping scene through GreaterSmallerRun and checks what a child sees, hears and
 * scores. A typical test opens a level, overwrites the drawn question with Ask, then calls JumpTo,
 * which lets go of the slider and steps the runtime until a result is logged. Outcomes are read
 * from scene objects, the audio history, Log.Lines, Analytics.Events and the round number held by
 * RoundsRun. Ask changes just the question's fields, so title, marker and flag keep showing the
 * former question until the next round starts. Delays are measured on the runtime's clock.
 */
using CountAlong.Engine;
using CountAlong.Game.Ads;
using CountAlong.Game.Games.Jumping;
using CountAlong.Game.Progression;
using CountAlong.Game.Scenes;
using Xunit;
using static CountAlong.Game.Progression.QuestionGenerator;

namespace CountAlong.Tests.Games.GreaterSmaller;

public class GreaterSmallerGameTests
{
    private const RoundsRun.GameType Game = RoundsRun.GameType.GreaterSmallerJumpingGame;

    private static MeshRenderer Marker(int k) => GreaterSmallerRun.Ground("CurrentNum/C" + k)!.GetComponent<MeshRenderer>()!;
    private static SpriteRenderer FlagRenderer => GreaterSmallerRun.Ground("Flag")!.GetComponent<SpriteRenderer>()!;
    private static string Title => GameObject.Find("PageTitle")!.GetComponent<CountAlong.Engine.Text>()!.text;

    [Fact]
    public void Entering_level_one_shows_its_friend_the_equal_question_and_the_flag_beside_the_only_marker()
    {
        // The constructor stops at the level menu, where AtLevel would go straight on into a
        // level, so the menu can be checked first.
        var run = new GreaterSmallerRun();
        Assert.True(GameObject.Find("LevelsMenu")!.activeInHierarchy);
        Assert.Null(GameObject.Find("GamePlay"));
        run.rt.Audio.ClearHistory();
        // Taken before Open, which itself runs one step, so the delays below count from the moment
        // of entry.
        double entered = run.rt.Clock.time;
        run.Open(0);

        Assert.False(GameObject.Find("LevelsMenu")?.activeInHierarchy ?? false);
        Assert.Equal(Characters.Friends[0].name + "(Clone)", run.character.name);
        Assert.Equal("Player", run.character.tag);
        Assert.Equal("GamePlay", run.character.transform.parent!.gameObject.name);
        Assert.Equal(QuestionTypeEnum.EQUALS_TO, run.questions.questionType);
        int n = run.questions.question;
        Assert.InRange(n, 1, 10);
        // Checking the ten markers against n proves both that the right one shows and that the
        // other nine do not.
        for (int k = 1; k <= 10; k++) Assert.Equal(k == n, Marker(k).enabled);
        Assert.True(FlagRenderer.enabled);
        Assert.Equal(Marker(n).transform.position.X - 1f, GreaterSmallerRun.Ground("Flag")!.transform.position.X, 3);
        Assert.Contains("=", Title);

        // The instruction is due about 3 seconds after entry, so 3.2 seconds is just long enough
        // to hear it. Single then also fails if it was spoken twice.
        run.rt.Run(3.2);
        var plays = run.rt.Audio.History.Where(p => p.time >= entered).ToList();
        Assert.Contains(plays, p => p.clip.EndsWith("o_equals", StringComparison.Ordinal) && p.time - entered < 0.1);
        var instruction = plays.Single(p => p.clip.EndsWith("pelli_drag_to_correct_answer", StringComparison.Ordinal));
        Assert.InRange(instruction.time - entered, 2.95, 3.1);
    }

    /// <summary>
    /// The two GREATER rows differ just in the landing: 9 and 5 are both right for the number 4 and
    /// both give 8 points. The sum row gives 60 for the number 6, while the equal row gives the
    /// number itself.
    /// </summary>
    public static TheoryData<int, QuestionTypeEnum, int, float, int> Scores => new()
    {
        // level, kind, number, where the jump lands, points
        { 0, QuestionTypeEnum.EQUALS_TO, 7, 7, 7 },
        { 1, QuestionTypeEnum.GREATER, 4, 9, 8 },
        { 1, QuestionTypeEnum.GREATER, 4, 5, 8 },
        { 6, QuestionTypeEnum.FORMULA, 6, 6, 60 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void A_right_jump_scores_by_the_question_not_by_where_it_landed(int level, QuestionTypeEnum kind, int number, float landing, int points)
    {
        var run = GreaterSmallerRun.AtLevel(level);
        // The total is read 1.5 seconds after the landing, so the interval is shortened for the
        // count to have got there by then, even with the 60 points of the last row.
        run.score.additionSecondsInterval = 0.01f;
        // Levels begin at different round numbers, so the test compares with the number before the
        // jump instead of a fixed one.
        int round = RoundsRun.getRoundNum(Game);
        run.Ask(kind, number);
        Assert.Equal("C" + landing, run.JumpTo(landing));
        run.rt.Run(1.5);
        Assert.Equal(points, run.score.score);
        Assert.Equal(round + 1, RoundsRun.getRoundNum(Game));
        Assert.Equal(GreaterSmallerGameController.GameState.SuccessRound, run.game.gameStateEnum);
        Assert.Contains(Analytics.Events, e => e.Name == "Greater Smaller" && e.Parameters.ContainsKey("Right Answer"));
    }

    [Fact]
    public void A_wrong_jump_asks_the_same_question_again_with_no_points_and_no_round()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        run.score.additionSecondsInterval = 0.01f;
        run.Ask(QuestionTypeEnum.EQUALS_TO, 7);
        Assert.Equal("C3", run.JumpTo(3));
        Assert.Contains("wrong jump", Log.Lines);
        Assert.Contains(Analytics.Events, e => e.Name == "Greater Smaller" && e.Parameters.ContainsKey("Wrong Answer"));

        // The zone the child landed in lights up for a second.
        var zone = GreaterSmallerRun.Ground("Zones/C3")!.GetComponent<MeshRenderer>()!;
        // JumpTo returns on the step in which the result is logged, so the light is checked right
        // at the landing and again 1.1 seconds later.
        Assert.True(zone.enabled);
        run.rt.Run(1.1);
        Assert.False(zone.enabled);

        // Waiting for the friend's return brings the next round start, which redraws title and
        // marker. That is why they can be expected to show 7 here, although Ask had set just the
        // fields.
        run.RunUntilReady();
        Assert.Equal(7, run.questions.question);
        Assert.Equal(QuestionTypeEnum.EQUALS_TO, run.questions.questionType);
        Assert.True(Marker(7).enabled);
        Assert.Contains(CountAlong.Game.Language.NumsTypeController.ConvertToEasternArabicNumerals("7"), Title);
        Assert.Equal(0, run.score.score);
        // The first level starts at round 0, so 0 here means that the wrong jump was not counted.
        Assert.Equal(0, RoundsRun.getRoundNum(Game));
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    [Fact]
    public void The_sixth_right_answer_of_level_one_ends_it_with_stars_jingle_fade_and_the_level_menu()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        // Five rounds count as done, so the one right answer below is the sixth and completes the
        // level. The round number is moved after AtLevel, because opening a level sets it to that
        // level's first round.
        RoundsRun.moveToRoundNum(Game, 5);
        run.score.setStartFrom(5);
        // Fetched through the parent's transform while still inactive. The reference is kept
        // because GamePlay cannot be found by name once the menu has replaced it.
        var stars = GameObject.Find("GamePlay")!.transform.Find("GamePlayCanvas/WinningStars")!.gameObject;
        Assert.False(stars.activeSelf);
        // run.character asks the controller anew at each use, so the old friend must be held here
        // to check later that it was destroyed.
        var character = run.character;
        run.Ask(QuestionTypeEnum.EQUALS_TO, 2);
        Assert.Equal("C2", run.JumpTo(2));
        double landed = run.rt.Clock.time;
        Assert.True(stars.activeSelf);
        Assert.Equal(GreaterSmallerGameController.GameState.FinishingLevel, run.game.gameStateEnum);
        Assert.Equal(6, RoundsRun.getRoundNum(Game));
        Assert.Contains(" new Level=1 roundNum=6", Log.Lines);

        // The jingle is expected about 1.5 seconds after the landing. Running 1.6 seconds covers
        // that, and Single rules out a second playing.
        run.rt.Run(1.6);
        var jingle = run.rt.Audio.History.Single(p => p.clip.EndsWith("jingle_positive_003", StringComparison.Ordinal));
        Assert.InRange(jingle.time - landed, 1.45, 1.6);

        var fade = GameObject.Find("GameController")!.GetComponent<ScreenFade>()!;
        // The fade waits for the friend's way back, hence the generous 30 seconds. The menu must
        // then follow within 2.
        Assert.True(run.RunUntil(() => fade.alpha > 0, 30), "the screen fades once the friend is back");
        Assert.True(run.RunUntil(() => GameObject.Find("LevelsMenu") != null, 2));
        Assert.True(character.isDestroyed);
        Assert.Equal(-1, fade.direction);
        Assert.Null(GameObject.Find("GamePlay"));

        // The next level starts with its own friend, and the round start hides the stars again.
        run.Open(1);
        Assert.Equal(Characters.Friends[1].name + "(Clone)", run.character.name);
        Assert.False(stars.activeSelf);
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    [Fact]
    public void A_sum_round_shows_no_marker_and_no_flag_and_a_lower_level_brings_the_flag_back()
    {
        var run = GreaterSmallerRun.AtLevel(6);
        Assert.Equal(QuestionTypeEnum.FORMULA, run.questions.questionType);
        for (int k = 1; k <= 10; k++) Assert.False(Marker(k).enabled);
        Assert.False(FlagRenderer.enabled);

        // Going through the menu to a lower level in the same scene shows that the flag hidden by
        // the sum round is switched on again, not merely present in a fresh scene.
        run.game.opensLevelsMenu();
        run.Open(2);
        Assert.True(FlagRenderer.enabled);
        Assert.True(Marker(run.questions.question).enabled);
    }

    /// <summary>
    /// The number that counts is the one after the right answer: 2 becomes 3 and 8 becomes 9, so an
    /// ad is asked for, while 3 becomes 4 and none is.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(8, true)]
    public void An_interstitial_is_asked_for_when_the_stored_rounds_reach_a_multiple_of_three(int storedBefore, bool asked)
    {
        // getLevel picks the level that the stored round belongs to. Opening it resets the round
        // to the level's first, so moveToRoundNum has to come afterwards.
        var run = GreaterSmallerRun.AtLevel(RoundsRun.getLevel(Game, storedBefore));
        RoundsRun.moveToRoundNum(Game, storedBefore);
        run.score.setStartFrom(storedBefore);
        // Levels differ in the kind of question they draw. Setting an equal question makes C5 the
        // right landing in each row.
        run.Ask(QuestionTypeEnum.EQUALS_TO, 5);
        // The log may already hold ad lines from loading the scene, so the test looks for growth
        // across the jump.
        int adLines = AdLines();
        Assert.Equal("C5", run.JumpTo(5));
        Assert.Equal(asked, AdLines() > adLines);

        // The ad manager's three answers to a request: shown now, shown from the other network, or waited for.
        static int AdLines() => Log.Lines.Count(l => l.StartsWith("ADS : admob Ads is ready", StringComparison.Ordinal)
            || l == "ADS : Show Interstitial Vidora ads" || l == "ADS : calling ShowInterstitialWhenReady");
    }

    [Fact]
    public void While_the_friend_is_away_the_slider_looks_locked_and_a_release_is_refused_with_a_shake_and_a_sound()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        var badge = run.slider.GetComponent<PowerSliderScript2>()!.lockBadge!;
        var handle = run.slider.transform.Find("Handle")!.gameObject.GetComponent<Image>()!;
        var slider = run.slider.GetComponent<RectTransform>()!;
        var home = slider.anchoredPosition;
        run.rt.Step();
        Assert.False(badge.activeSelf);
        Assert.Equal(Color.white, handle.color);

        // Landing on 4 when 9 is asked is a wrong jump, which sends the friend back and opens the
        // stretch in which the slider must refuse.
        run.Ask(QuestionTypeEnum.EQUALS_TO, 9);
        run.JumpTo(4);
        run.rt.Step();
        Assert.True(badge.activeSelf);
        Assert.NotEqual(Color.white, handle.color);
        Assert.True(run.RunUntil(() => run.player.playerState == PlayerGreaterSmallerScript.PlayerState.TurningBackToStartPlace, 6));
        // Remembering the count lets the check below skip sounds played before the refused
        // release.
        int heard = run.rt.Audio.History.Count;
        run.slider.SlideTo(5);
        Assert.Equal(3060f, run.player.jumpPower);
        Assert.Equal(PlayerGreaterSmallerScript.PlayerState.TurningBackToStartPlace, run.player.playerState);
        Assert.False(run.game.isInJump);
        Assert.Contains("slider let go while the friend is not ready: no jump", Log.Lines);
        // NotReadyClip is the longer string in the first test: it must end with the played clip's
        // name. The second test is the other way round, and either sound is accepted.
        Assert.Contains(run.rt.Audio.History.Skip(heard), p => PowerSliderScript2.NotReadyClip.EndsWith(p.clip, StringComparison.Ordinal) || p.clip.EndsWith("board_close", StringComparison.Ordinal));
        // Two frames after the release the slider must be off its place in the shake. Thirty
        // frames later it must be exactly home, with its value back at 0.
        run.rt.Step(2);
        Assert.NotEqual(home, slider.anchoredPosition);
        run.rt.Step(30);
        Assert.Equal(0f, run.slider.value);
        Assert.Equal(home, slider.anchoredPosition);
        // The single result belongs to the jump to 4, so the refused release added none.
        Assert.Single(run.Results());

        // Back at the start place the slider is itself again, and a release jumps.
        run.RunUntilReady();
        run.rt.Step();
        Assert.False(badge.activeSelf);
        Assert.Equal(Color.white, handle.color);
        Assert.Equal("C4", run.JumpTo(4));
    }

    [Fact]
    public void The_zoom_camera_takes_over_for_the_flight_and_hands_back_when_the_friend_turns_round()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        var main = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        var zoom = GameObject.Find("Zoom Camera")!.GetComponent<Camera>()!;
        Assert.Same(main, Camera.main);
        Assert.Same(run.character.transform, zoom.GetComponent<CameraZoomIn>()!.target);

        // SlideTo is used instead of JumpTo, which would run on until the landing and miss the
        // flight.
        run.slider.SlideTo(6);
        run.rt.Run(1);
        Assert.Same(zoom, Camera.main);
        Assert.False(main.enabled);
        // It looks at the friend in the air.
        var toChild = System.Numerics.Vector3.Normalize(run.character.transform.position + zoom.GetComponent<CameraZoomIn>()!.offset - zoom.transform.position);
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them. Above 0.999 means the camera looks within about 2.6 degrees of the friend plus the
        // offset.
        Assert.True(System.Numerics.Vector3.Dot(zoom.transform.forward, toChild) > 0.999f);

        run.RunUntil(() => run.Results().Count > 0, 8);
        run.rt.Run(3.1);
        Assert.Same(main, Camera.main);
        Assert.False(zoom.enabled);
    }

    [Fact]
    public void Leaving_for_the_level_menu_in_mid_flight_and_coming_back_gives_a_fresh_start()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        var first = run.character;
        // One second after this release the friend is still in the air with the zoom camera on, so
        // leaving must undo the flight as well as the camera change.
        run.slider.SlideTo(9);
        run.rt.Run(1);
        GameObject.Find("LevelsButton")!.GetComponent<Button>()!.onClick.Invoke();
        run.rt.Step();
        Assert.NotNull(GameObject.Find("LevelsMenu"));
        run.Open(0);
        run.rt.Step();
        Assert.True(first.isDestroyed);
        Assert.Same(GameObject.Find("Main Camera")!.GetComponent<Camera>(), Camera.main);
        Assert.Equal(PlayerGreaterSmallerScript.PlayerState.OnStartPlace, run.player.playerState);
        run.Ask(QuestionTypeEnum.EQUALS_TO, 3);
        Assert.Equal("C3", run.JumpTo(3));
        // Reopening the first level starts at round 0. A count of 1 therefore comes from the jump
        // to 3 alone, with nothing added by the abandoned flight.
        Assert.Equal(1, RoundsRun.getRoundNum(Game));
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    [Fact]
    public void Replaying_the_question_drops_the_pending_instruction_and_speaks_the_question_alone()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        // The instruction is due about 3 seconds after entry. Replaying at 1.5 seconds finds it
        // still pending, and the 2.5 seconds run afterwards reach 4 seconds, so it would have been
        // heard had it not been dropped.
        run.rt.Run(1.5);
        run.rt.Audio.ClearHistory();
        GameObject.Find("ReplayButton")!.GetComponent<Button>()!.onClick.Invoke();
        run.rt.Run(2.5);
        var clips = run.rt.Audio.History.Select(p => p.clip).ToList();
        Assert.Contains(clips, c => c.EndsWith("o_equals", StringComparison.Ordinal));
        Assert.DoesNotContain(clips, c => c.EndsWith("pelli_drag_to_correct_answer", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_the_scene_reports_the_time_spent_in_it()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        run.rt.Run(2);
        // Loading another scene ends this one, and the two steps give the change time to happen
        // before the event is read.
        run.rt.Scenes.LoadScene(DemoScene.Name);
        run.rt.Step(2);
        var e = Analytics.Events.Last(ev => ev.Name == "Greater Smaller");
        // The upper bound leaves room for the few single steps around the 2 seconds, such as those
        // on opening the scene and the level.
        Assert.InRange(Convert.ToSingle(e.Parameters["Time For Level"]), 1.9f, 2.2f);
    }
}
