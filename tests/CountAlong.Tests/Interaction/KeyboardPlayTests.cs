using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Scenes;
using CountAlong.Game.Shell;
using Xunit;

namespace CountAlong.Tests.Interaction;

/// <summary>Keyboard play: the focus ring over what a tap would reach, Enter and digits as taps.</summary>
public class KeyboardPlayTests
{
    /// <summary>A screen canvas with buttons at the given centres (reference pixels, y up); taps are counted by name.</summary>
    private sealed class Board
    {
        public readonly Runtime rt;
        public readonly Dictionary<string, int> taps = new();
        public readonly Transform canvas;

        public Board(params (string name, float x, float y, int numeral)[] buttons)
        {
            rt = Harness.New();
            KeyboardPlay.Install();
            canvas = Canvas.Create().transform;
            foreach (var (name, x, y, numeral) in buttons) Add(canvas, name, x, y, numeral);
            rt.Step();
        }

        public Button Add(Transform parent, string name, float x, float y, int numeral = -1, float size = 100)
        {
            var rect = UI.Element(name, parent).Place(Vector2.Zero, new Vector2(x, y), new Vector2(size, size));
            rect.gameObject.AddComponent<Image>();
            if (numeral >= 0)
            {
                // The numeral is a child picture, as on the answer boards.
                var face = UI.Element("Number", rect.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.8f, size * 0.8f));
                var img = face.gameObject.AddComponent<Image>();
                img.sprite = Numeral(numeral);
                img.raycastTarget = false;
            }
            var b = rect.gameObject.AddComponent<Button>();
            taps[name] = 0;
            b.onClick.AddListener(() => taps[name]++);
            return b;
        }

        public void Keys(params string[] names)
        {
            foreach (var n in names)
            {
                Assert.True(InputSystem.TryParseKey(n, out var k), n);
                rt.Input.QueueKeyDown(k);
                rt.Input.QueueKeyUp(k);
                rt.Step();
            }
        }

        public string? Focused => rt.Input.Focus.focused?.name;
    }

    private static Sprite Numeral(int n) =>
        new("ar_" + n, "nums.png", 64, 64, new PixelRect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));

    // A grid as the menu has it: a top bar and two rows of three tiles.
    private static Board Menu() => new(
        ("Lock", 90, 660, -1), ("Music", 950, 660, -1),
        ("TopLeft", 290, 480, -1), ("TopMiddle", 640, 480, -1), ("TopRight", 990, 480, -1),
        ("BottomLeft", 290, 200, -1), ("BottomMiddle", 640, 200, -1), ("BottomRight", 990, 200, -1));

    [Theory]
    // The first key only shows the ring, on the control nearest the middle of the screen.
    [InlineData(new[] { "Right" }, "TopMiddle")]
    [InlineData(new[] { "Enter" }, "TopMiddle")]
    [InlineData(new[] { "Right", "Right" }, "TopRight")]
    [InlineData(new[] { "Right", "Right", "Right" }, "TopRight")]
    [InlineData(new[] { "Down", "Down", "Left" }, "BottomLeft")]
    // Up from a tile goes to the bar above it, and Left along the bar, not back down to a tile.
    [InlineData(new[] { "Up", "Left", "Up" }, "Lock")]
    [InlineData(new[] { "Up", "Right", "Up", "Left" }, "Lock")]
    public void Arrows_move_the_focus_as_the_controls_lie_on_screen(string[] keys, string expected)
    {
        var board = Menu();
        board.Keys(keys);
        Assert.Equal(expected, board.Focused);
        Assert.All(board.taps.Values, n => Assert.Equal(0, n));
    }

    [Fact]
    public void The_ring_shows_only_after_a_key_and_a_pointer_press_hides_it()
    {
        var board = Menu();
        board.rt.Step(5);
        Assert.False(board.rt.Input.Focus.ringShown);
        Assert.Null(GameObject.Find("KeyboardFocusRing"));

        board.Keys("Right");
        var ring = GameObject.Find("KeyboardFocusRing");
        Assert.NotNull(ring);
        var (min, max) = board.rt.Input.Focus.ringRect;
        Assert.True(min.X <= 590 && max.X >= 690 && min.Y <= 430 && max.Y >= 530, $"ring {min}..{max} around the middle tile");

        board.rt.Input.QueuePointerDown(new Vector2(5, 5));
        board.rt.Input.QueuePointerUp(new Vector2(5, 5));
        board.rt.Step();
        Assert.False(board.rt.Input.Focus.ringShown);
        Assert.False(ring!.activeSelf);
    }

    [Fact]
    public void Enter_and_Space_tap_the_focused_control_through_the_pointer_service()
    {
        var board = Menu();
        board.Keys("Right", "Right");
        board.Keys("Enter");
        Assert.Equal(1, board.taps["TopRight"]);
        board.Keys("Space");
        Assert.Equal(2, board.taps["TopRight"]);
        Assert.Equal(2, board.taps.Values.Sum());
        // The ring stays for the next key.
        Assert.Equal("TopRight", board.Focused);
    }

    private sealed class PressCounter : Component, IPointerDownHandler
    {
        public Action? pressed;
        public void OnPointerDown(PointerEventData e) => pressed?.Invoke();
    }

    [Fact]
    public void A_dialog_over_the_screen_keeps_the_focus_inside_it_and_its_closing_gives_the_screen_back()
    {
        var board = Menu();
        board.Keys("Right", "Right");
        Assert.Equal("TopRight", board.Focused);

        // A full-screen panel that takes hits, with two buttons of its own.
        var dialog = UI.Element("Dialog", board.canvas).Fill();
        dialog.gameObject.AddComponent<Image>();
        board.Add(dialog.transform, "Ok", 540, 300);
        board.Add(dialog.transform, "x", 740, 300);
        board.rt.Step();
        Assert.Equal("x", board.Focused);
        board.Keys("Left", "Left", "Up", "Enter");
        Assert.Equal("Ok", board.Focused);
        Assert.Equal(1, board.taps["Ok"]);
        Assert.All(new[] { "TopRight", "TopMiddle", "Lock" }, n => Assert.Equal(0, board.taps[n]));

        GameObject.Destroy(dialog.gameObject);
        board.rt.Step(2);
        Assert.Equal("TopMiddle", board.Focused);
    }

    [Fact]
    public void Tab_goes_through_the_controls_in_reading_order_of_the_language()
    {
        var board = new Board(("A", 300, 500, -1), ("B", 640, 500, -1), ("C", 980, 500, -1), ("D", 640, 200, -1));
        var seen = new List<string?>();
        foreach (var rtl in new[] { false, true })
        {
            KeyboardFocus.ReadsRightToLeft = () => rtl;
            board.Keys("Tab");
            for (int i = 0; i < 4; i++)
            {
                board.Keys("Tab");
                seen.Add(board.Focused);
            }
        }
        // From B (the first Tab shows the ring there): left to right, then the next row, then round
        // again; in the other direction from A (one Tab on from B): the next row, then right to left.
        Assert.Equal(new[] { "C", "D", "A", "B", "D", "C", "B", "A" }, seen);
    }

    [Theory]
    // A digit shown once is tapped at once.
    [InlineData(new[] { "4" }, 0.0, "Four")]
    // 1 waits for a second digit, since 10 is shown too: 1 then 0 is 10 ...
    [InlineData(new[] { "1", "0" }, 0.0, "Ten")]
    // ... and 1 alone is 1 once the wait is over.
    [InlineData(new[] { "1" }, 1.2, "One")]
    // A number no control shows taps nothing.
    [InlineData(new[] { "7" }, 1.2, null)]
    public void A_digit_taps_the_control_that_shows_that_number(string[] keys, double wait, string? tapped)
    {
        var board = new Board(("One", 400, 400, 1), ("Ten", 640, 400, 10), ("Four", 880, 400, 4), ("Plain", 640, 150, -1));
        board.Keys(keys);
        board.rt.Run(wait);
        foreach (var (name, n) in board.taps) Assert.Equal(name == tapped ? 1 : 0, n);
        if (tapped != null) Assert.Equal(tapped, board.Focused);
    }

    /// <summary>Reads typed digits and Enter itself, as an answer box does.</summary>
    private sealed class TypedAnswer : Component
    {
        public string typed = "";
        public readonly List<string> submitted = new();

        public override void Update()
        {
            var input = Runtime.Current!.Input;
            for (int d = 0; d <= 9; d++) if (input.GetKeyDown(Key.Digit0 + d)) typed += d;
            if (input.GetKeyDown(Key.Enter)) { submitted.Add(typed); typed = ""; }
        }
    }

    [Fact]
    public void Enter_after_digits_that_no_control_shows_is_left_to_the_game_that_reads_them()
    {
        var board = new Board(("Key1", 400, 400, -1), ("Erase", 640, 400, -1));
        var box = new GameObject("Box").AddComponent<TypedAnswer>();
        board.Keys("Right", "Right");
        Assert.Equal("Erase", board.Focused);
        board.Keys("9", "Enter");
        Assert.Equal(new[] { "9" }, box.submitted);
        Assert.Equal(0, board.taps["Erase"]);
        // The next Enter, or one after an arrow, is the ring's again.
        board.Keys("Enter");
        Assert.Equal(1, board.taps["Erase"]);
        board.Keys("5", "Left", "Enter");
        Assert.Equal(1, board.taps["Key1"]);
    }

    [Fact]
    public void Arrows_along_a_focused_slider_set_it_and_Enter_lets_it_go()
    {
        var board = new Board(("Replay", 640, 650, -1));
        var rect = UI.Element("Power", board.canvas).Place(Vector2.Zero, new Vector2(100, 300), new Vector2(60, 400));
        rect.gameObject.AddComponent<Image>();
        var slider = rect.gameObject.AddComponent<Slider>();
        slider.direction = SliderDirection.BottomToTop;
        slider.maxValue = 10;
        rect.gameObject.AddComponent<FocusHint>().preferred = true;
        int released = 0;
        var values = new List<float>();
        slider.onRelease.AddListener(() => released++);
        slider.onValueChanged.AddListener(values.Add);
        board.rt.Step();

        // The first key shows the ring on the slider; the next ones move it.
        board.Keys("Up", "Up", "Up", "Up", "Down");
        Assert.Equal("Power", board.Focused);
        Assert.Equal(2f, slider.value);
        Assert.Equal(0, released);
        board.Keys("Enter");
        Assert.Equal(1, released);
        // Across the slider the arrows move the focus; the value stays.
        board.Keys("Right");
        Assert.Equal("Replay", board.Focused);
        Assert.Equal(2f, slider.value);
        Assert.Equal(new[] { 1f, 2f, 3f, 2f }, values);
    }

    [Fact]
    public void An_object_of_the_3D_scene_with_a_pointer_handler_is_focused_and_pressed_like_a_button()
    {
        var board = new Board(("Home", 70, 650, -1));
        var camGo = new GameObject("Main Camera");
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -10);
        var player = new GameObject("Player");
        player.AddComponent<BoxCollider>();
        int pressed = 0;
        player.AddComponent<PressCounter>().pressed = () => pressed++;
        var plain = new GameObject("Step");
        plain.transform.position = new Vector3(3, 0, 0);
        plain.AddComponent<BoxCollider>();
        board.rt.Step(2);

        board.Keys("Enter");
        Assert.Equal("Player", board.Focused);
        var (min, max) = board.rt.Input.Focus.ringRect;
        Assert.True(min.X < 640 && max.X > 640 && min.Y < 360 && max.Y > 360, $"ring {min}..{max} around the player in the middle");
        board.Keys("Enter");
        Assert.Equal(1, pressed);
        // The step has no handler: Right finds nothing to go to.
        board.Keys("Right");
        Assert.Equal("Player", board.Focused);
    }

    [Fact]
    public void In_Guess_the_Number_the_digit_of_the_right_answer_counts_the_round()
    {
        var rt = Harness.New();
        GameSetup.RegisterAll();
        rt.LoadFirstScene(GuessTheNumberScene.Name);
        rt.Run(3);
        var gen = GameObject.Find("GameController")!.GetComponent<QuestionGenerator>()!;
        int right = gen.answers[gen.rightAnswer];
        foreach (var c in right.ToString())
        {
            rt.Input.QueueKeyDown(Key.Digit0 + (c - '0'));
            rt.Step();
        }
        rt.Run(1.5);
        Assert.Equal(1, RoundsRun.getRoundNum(RoundsRun.GameType.GuessTheNumber));
    }

    [Theory]
    // The ring starts on the slider; the arrows move it a level each, Enter is "Ok".
    [InlineData(new[] { "Right", "Right", "Right", "Enter" }, 20)]
    [InlineData(new[] { "Right", "Right", "Right", "Left", "Space" }, 10)]
    // A level's number picks it; Enter on it confirms.
    [InlineData(new[] { "4", "Enter" }, 30)]
    [InlineData(new[] { "Right", "Escape" }, -1)]
    public void The_level_chooser_is_played_with_arrows_or_digits_and_Enter(string[] keys, int stored)
    {
        var rt = Harness.New();
        GameSetup.RegisterAll();
        rt.LoadFirstScene(GuessTheNumberScene.Name);
        rt.Step();
        SettingsControllerScript.showLevelSelector(RoundsRun.GameType.AdditionGame, 0);
        rt.Step();
        foreach (var k in keys)
        {
            Assert.True(InputSystem.TryParseKey(k, out var key));
            rt.Input.QueueKeyDown(key);
            rt.Input.QueueKeyUp(key);
            rt.Step();
        }
        rt.Step();
        Assert.Equal(stored, Prefs.GetInt("AdditionGameRoundNum", -1));
        Assert.Null(GameObject.Find("SelectLevel(Clone)"));
    }

    [Fact]
    public void Escape_closes_the_dialog_opened_last_and_leaves_the_game_only_with_none_open()
    {
        var rt = Harness.New();
        GameSetup.RegisterAll();
        rt.LoadFirstScene(GuessTheNumberScene.Name);
        rt.Step();
        SettingsControllerScript.showLevelSelector(RoundsRun.GameType.AdditionGame, 0);
        var chooser = GameObject.Find("SelectLevel(Clone)");
        var question = SettingsControllerScript.showMessage(GameObject.Find("Canvas"), "key:select.level", null, null);
        rt.Step();
        Assert.NotNull(chooser);
        Assert.NotNull(question);

        void Escape()
        {
            rt.Input.QueueKeyDown(Key.Escape);
            rt.Input.QueueKeyUp(Key.Escape);
            rt.Step();
        }
        Escape();
        Assert.True(question!.isDestroyed);
        Assert.False(chooser!.isDestroyed);
        Escape();
        Assert.True(chooser.isDestroyed);
        rt.Run(1);
        Assert.Equal(GuessTheNumberScene.Name, rt.Scenes.ActiveScene.name);
        Escape();
        rt.Run(1);
        Assert.Equal(HomeButton.MenuScene, rt.Scenes.ActiveScene.name);
    }
}
