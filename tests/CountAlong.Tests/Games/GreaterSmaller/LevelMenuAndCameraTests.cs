/*
 * Checks the surroundings of the jumping game: the level menu's cards, the digits and reading
 * direction they follow, and the two cameras. Menu tests change the round number, digits or
 * language, let the scene step or the menu reopen, and read the cards found by the names Level1,
 * Level2 and so on. Camera tests compare the zoom camera's target across a change of friend and
 * project object corners onto the screen. Digits and language are static state, and a value meant
 * to be stored must be handed to GreaterSmallerRun's constructor, which writes it before the scene
 * loads.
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
        // Round 40 is far from the third level's first round, so the 12 expected below can come
        // only from the tap.
        RoundsRun.moveToRoundNum(Game, 40);
        var card = GameObject.Find("Level3")!;
        // The tap goes through the input queue at the card's place on screen, so the card has to
        // be reachable there and not just have a working handler.
        var at = ScriptedInput.ScreenPointOf(card)!.Value;
        run.rt.Input.QueuePointerDown(at);
        run.rt.Input.QueuePointerUp(at);
        run.rt.Step(2);
        // A level has six rounds, so the third starts after 2 × 6 = 12. Card names count from 1
        // and Friends from 0, hence index 2 below.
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
        // Changed after the scene has already shown its menu once, so the cards pass only if
        // opening the menu again refreshes them.
        NumsTypeController.numType = digits;
        // Nine rounds done fill the first level's six and three of the second's, which gives stars
        // of 1, 3 / 6 = 0.5 and 0.
        RoundsRun.moveToRoundNum(Game, 9);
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
        // Children are counted from 0, so this is the fourth label on the slider, the one for 7.
        var label = run.slider.transform.Find("Trutorial/NumsContainer")!.GetChild(3).gameObject.GetComponent<Image>()!;
        Assert.Equal(stored + "_7", label.sprite!.name);
    }

    [Fact]
    public void The_cards_run_in_reading_order_and_turn_round_with_the_language()
    {
        var run = new GreaterSmallerRun();
        float X(int level) => GameObject.Find("Level" + level)!.GetComponent<RectTransform>()!.anchoredPosition.X;
        // No language is stored, so the scene comes up in Arabic. Comparisons stay within levels 1
        // to 4 and within 5 to 7, and nothing is claimed about 4 against 5.
        Assert.True(X(1) > X(2) && X(2) > X(4), "Arabic reads from the right");
        Assert.True(X(5) > X(7));
        MultiLanguageScript.currentLang = MultiLanguageScript.English;
        // The menu stays open, so one step has to be enough for the cards to change sides.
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
        // No step runs between leaving and entering, so both friends exist for a moment and a
        // camera searching too early could pick the one about to go.
        run.game.openLevel(1);
        var second = run.character;
        Assert.NotSame(first, second);
        run.rt.Step(2);
        Assert.True(first.isDestroyed);
        Assert.Same(second.transform, zoom.target);

        // Without any character the camera keeps still and keeps looking.
        var before = zoom.transform.rotation;
        // The camera's target is destroyed with nothing to replace it. The target must become null
        // and the rotation stay exactly as it was.
        GameObject.Destroy(second);
        run.rt.Step(2);
        Assert.Null(zoom.target);
        Assert.Equal(before, zoom.transform.rotation);
    }

    [Fact]
    public void The_main_camera_shows_every_zone_marker_sign_and_flag_right_of_the_slider_and_below_the_title()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        var cam = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        var strip = run.slider.transform.Find("Trutorial")!.gameObject.GetComponent<RectTransform>()!;
        // The free area starts 10 units right of the slider strip's right edge, found as its
        // centre plus half its width, and ends 170 units below the top of the reference screen.
        float left = strip.ScreenCenter!.Value.X + strip.size.X * 0.5f + 10f, top = Canvas.ReferenceHeight - 170f;

        void InView(string what, GameObject go)
        {
            // The corners of the object's unit box, as every primitive and the flag's quad are built on one.
            var m = go.transform.localToWorldMatrix;
            // The three bits of c choose the sides. For c = 5, binary 101, the corner is (0.5,
            // -0.5, 0.5), and 0 to 7 give the eight corners.
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                var p = cam.WorldToScreenPoint(Vector3.Transform(corner, m));
                // Z must be positive, because a point behind the camera could still project to
                // coordinates inside the screen.
                Assert.True(p.Z > 0 && p.X > left && p.X < Canvas.ReferenceWidth && p.Y > 0 && p.Y < top,
                    what + " at " + p + " is outside the free part of the screen (x " + left + "…1280, y 0…" + top + ")");
            }
        }

        for (int n = 1; n <= 10; n++)
        {
            InView("zone " + n, GreaterSmallerRun.Ground("Zones/C" + n)!);
            InView("marker " + n, GreaterSmallerRun.Ground("CurrentNum/C" + n)!);
            InView("sign " + n, GreaterSmallerRun.Ground("Tiles/Sign" + n + "/Board")!);
            run.Ask(QuestionGenerator.QuestionTypeEnum.EQUALS_TO, n);
            // Ask alone leaves the flag where it was. Calling the arrival handler starts a round
            // with question n, which moves the flag to that marker.
            run.game.OnPlayerArraivedToStartPlace();
            run.rt.Step();
            var flag = GreaterSmallerRun.Ground("Flag")!;
            var sprite = flag.GetComponent<SpriteRenderer>()!.sprite!;
            var flagBox = new GameObject("FlagBox");
            flagBox.transform.position = flag.transform.position;
            // The flag's drawn size is its sprite's world size times its scale, so a box of that
            // size stands in for it in InView, which reads nothing but a transform.
            flagBox.transform.localScale = new Vector3(sprite.worldSize.X * flag.transform.localScale.X, sprite.worldSize.Y * flag.transform.localScale.Y, 0.01f);
            InView("flag at " + n, flagBox);
            // Below the sign it stands in front of, so that it never covers the sign's numeral.
            var board = GreaterSmallerRun.Ground("Tiles/Sign" + n + "/Board")!.transform;
            float flagTop = cam.WorldToScreenPoint(flag.transform.position + new Vector3(0, flagBox.transform.localScale.Y * 0.5f, 0)).Y;
            // lossyScale includes the scale of the parents, which the board's own localScale would
            // leave out. Screen Y grows upwards, so a flag below the board has the smaller value.
            float boardFoot = cam.WorldToScreenPoint(board.position - new Vector3(0, board.lossyScale.Y * 0.5f, 0)).Y;
            Assert.True(flagTop < boardFoot, "the flag at " + n + " reaches up over its sign (" + flagTop + " over " + boardFoot + ")");
        }
        // The friend, from its start place to the far end of the last zone.
        var friend = new GameObject("FriendBox");
        float height = PlayerControllerGS.ColliderSize.Y * PlayerControllerGS.Scale.Y;
        foreach (float along in new[] { 0f, GreaterSmallerScene.ZoneSpan(10).far })
        {
            // A box is placed by its centre, so it is raised by half its height to stand with its
            // foot at the start place's level. The lane runs towards smaller X, hence the minus.
            friend.transform.position = PlayerControllerGS.StartPlace + new Vector3(-along, height * 0.5f, 0);
            friend.transform.localScale = new Vector3(3, height, 3);
            InView("the friend " + along + " along the lane", friend);
        }
    }

    [Theory]
    [InlineData("Arabic")]
    [InlineData("English")]
    public void Every_level_label_fits_its_card_on_one_line_above_the_star(string language)
    {
        var run = new GreaterSmallerRun(language: language);
        run.rt.Step(2);
        for (int level = 1; level <= Characters.Friends.Length; level++)
        {
            var card = GameObject.Find("Level" + level)!.transform;
            var label = card.Find("Label")!.gameObject.GetComponent<CountAlong.Engine.Text>()!;
            var star = card.Find("Star")!.gameObject.GetComponent<RectTransform>()!;
            // An empty label would pass the width checks below without proving anything.
            Assert.NotEqual("", label.text);
            Assert.Single(label.lines);
            Assert.True(label.lines[0].Width <= label.rectTransform.size.X, "level " + level + " is wider than its card");
            // The card picture's outline is 20 of its 240 pixels on each side: the words stay on the white face.
            float face = card.gameObject.GetComponent<RectTransform>()!.size.X * 200 / 240;
            Assert.True(label.rectTransform.size.X <= face, "level " + level + "'s label reaches the card's outline");
            // Without this lower limit a label could fit its card merely by being shrunk until it
            // was too small to read.
            Assert.True(label.renderedFontSize >= 20, "level " + level + " is shrunk to " + label.renderedFontSize);
            // Half the height is taken off the label's position and added to the star's, which
            // gives the two facing edges. Both are children of the same card.
            float labelFoot = label.rectTransform.anchoredPosition.Y - label.rectTransform.size.Y * 0.5f;
            float starTop = star.anchoredPosition.Y + star.size.Y * 0.5f;
            Assert.True(labelFoot > starTop, "level " + level + "'s label reaches the star");
        }
    }
}
