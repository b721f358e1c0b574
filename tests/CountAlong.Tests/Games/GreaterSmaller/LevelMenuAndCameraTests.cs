/*
 * Checks the level menu, the numerals drawn in the chosen digits and the zoom camera of the
 * Greater/Smaller scene. The tests set the stored round, digits or language, then open the menu or
 * a level, and look up the cards by name to read their pictures and positions. Cards are named
 * from 1 while openLevel counts from 0. Round, digits and language are static state, so the order
 * matters: set them first, then open the menu or step, then read.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Games.Jumping;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Scenes;
using Xunit;

namespace CountAlong.Tests.Games.GreaterSmaller;

public class LevelMenuAndCameraTests
{
    private const RoundsRun.GameType Game = RoundsRun.GameType.GreaterSmallerJumpingGame;

    [Fact]
    public void A_tap_on_a_level_card_plays_that_level_from_its_first_round_with_its_own_friend()
    {
        var run = new GreaterSmallerRun();
        // A stored round far from level 3 shows that the tap moves it. A level spans six rounds,
        // so the third card starts at 2 * 6 = 12 and uses the friend at index 2.
        RoundsRun.moveToRoundNum(Game, 40);
        var card = GameObject.Find("Level3")!;
        var at = ScriptedInput.ScreenPointOf(card)!.Value;
        run.rt.Input.QueuePointerDown(at);
        run.rt.Input.QueuePointerUp(at);
        run.rt.Step(2);
        Assert.Equal(12, RoundsRun.getRoundNum(Game));
        Assert.Equal(Characters.Friends[2].name + "(Clone)", run.character.name);
        Assert.Equal(QuestionGenerator.QuestionTypeEnum.SMALLER, run.questions.questionType);
    }

    [Theory]
    [InlineData(NumsTypeController.WESTERN)]
    [InlineData(NumsTypeController.EASTERN)]
    public void The_cards_show_each_levels_star_and_numeral_in_the_chosen_digits_whenever_the_menu_opens(string digits)
    {
        var run = GreaterSmallerRun.AtLevel(0);
        NumsTypeController.numType = digits;
        // Round 9 is six rounds of level 1 plus three of the six in level 2, which gives stars of
        // 1, 0.5 and 0.
        RoundsRun.moveToRoundNum(Game, 9);
        // The digits were changed after the scene was built, so the numerals can only be right if
        // opening the menu draws them anew.
        run.game.opensLevelsMenu();
        run.rt.Step();
        float Star(int level) => GameObject.Find("Level" + level)!.transform.Find("Star")!.gameObject.GetComponent<Image>()!.fillAmount;
        Assert.Equal(1f, Star(1));
        Assert.Equal(0.5f, Star(2));
        Assert.Equal(0f, Star(3));
        Assert.Equal(digits + "_4", GameObject.Find("Level4")!.transform.Find("Numeral")!.gameObject.GetComponent<Image>()!.sprite!.name);
    }

    [Theory]
    [InlineData(NumsTypeController.WESTERN)]
    [InlineData(NumsTypeController.EASTERN)]
    public void Entered_directly_the_scene_shows_every_numeral_in_the_stored_digits(string stored)
    {
        var run = new GreaterSmallerRun(stored);
        Assert.Equal(stored, NumsTypeController.numType);
        Assert.Equal(stored + "_4", GameObject.Find("Level4")!.transform.Find("Numeral")!.gameObject.GetComponent<Image>()!.sprite!.name);
        foreach (var path in new[] { "Tiles/Number7", "Tiles/Sign7/Face" })
            Assert.Equal(stored + "_7", GreaterSmallerRun.Ground(path)!.GetComponent<MeshRenderer>()!.sprite!.name);
        run.Open(0);
        // The scale counts down from ten, so the child at index 3 is the label for 10 - 3 = 7.
        var label = run.slider.transform.Find("Trutorial/NumsContainer")!.GetChild(3).gameObject.GetComponent<Image>()!;
        Assert.Equal(stored + "_7", label.sprite!.name);
    }

    [Fact]
    public void The_cards_run_in_reading_order_and_turn_round_with_the_language()
    {
        var run = new GreaterSmallerRun();
        float X(int level) => GameObject.Find("Level" + level)!.GetComponent<RectTransform>()!.anchoredPosition.X;
        Assert.True(X(1) > X(2) && X(2) > X(4), "Arabic reads from the right");
        Assert.True(X(5) > X(7));
        // The menu stays open and nothing is reloaded: one step after the change of language the
        // cards must have swapped sides.
        MultiLanguageScript.currentLang = MultiLanguageScript.English;
        run.rt.Step();
        Assert.True(X(1) < X(2) && X(2) < X(4) && X(5) < X(7), "English reads from the left");
    }

    [Fact]
    public void The_zoom_camera_finds_the_new_friend_once_the_old_one_is_gone()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        var zoom = GameObject.Find("Zoom Camera")!.GetComponent<CameraZoomIn>()!;
        var first = run.character;
        Assert.Same(first.transform, zoom.target);

        // Entering the next level makes the new friend while the old one is still there until the frame ends.
        run.game.opensLevelsMenu();
        run.game.openLevel(1);
        var second = run.character;
        Assert.NotSame(first, second);
        // The old friend is only gone once the frame ends, so a further step is needed for the
        // camera to notice the loss and look for a new target.
        run.rt.Step(2);
        Assert.True(first.isDestroyed);
        Assert.Same(second.transform, zoom.target);

        // Without any character the camera keeps still and keeps looking.
        var before = zoom.transform.rotation;
        // The rotation is taken before the character goes, since a camera that still turned
        // towards a missing target would differ from it afterwards.
        GameObject.Destroy(second);
        run.rt.Step(2);
        Assert.Null(zoom.target);
        Assert.Equal(before, zoom.transform.rotation);
    }
}
