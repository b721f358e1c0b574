/*
 * Checks that scripted and queued input reaches buttons, a slider and key handlers, and that
 * malformed scripts are refused. Panel builds a scene whose handlers append to a list owned by the
 * test, Script turns text lines into a player, and the test attaches that player and steps the
 * runtime by hand. Because the list keeps call order and frame numbers, a test can check when a
 * handler ran as well as whether it ran. A script has to be attached before the frames in which
 * its lines fall due.
 */
using System.Numerics;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Engine;

public class UiInputTests
{
    /// <summary>
    /// The controls are assigned inside the scene callback, so the null-forgiving return relies on
    /// WithScene having run it. Button handlers add the frame number, which lets a test pin a click
    /// to one frame.
    /// </summary>
    private static (Runtime rt, Button a, Button b, Slider s) Panel(List<string> calls)
    {
        Button? a = null, b = null;
        Slider? s = null;
        var rt = Harness.WithScene(_ =>
        {
            var canvas = Canvas.Create();
            var panel = UI.Element("Panel", canvas.transform);
            panel.Fill();
            a = MakeButton(panel.transform, "Answer1", new Vector2(-200, 0), () => calls.Add("a@" + Time.frameCount));
            b = MakeButton(panel.transform, "Answer2", new Vector2(200, 0), () => calls.Add("b@" + Time.frameCount));
            var sr = UI.Element("Power", canvas.transform).Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(400, 40));
            sr.gameObject.AddComponent<Image>();
            s = sr.gameObject.AddComponent<Slider>();
            s.minValue = 0;
            s.maxValue = 10;
            s.onValueChanged.AddListener(v => calls.Add("value " + v));
            // Reads the slider at the moment of release, so a release reported ahead of the new
            // value would record the wrong number.
            s.onRelease.AddListener(() => calls.Add("released " + s.value));
        });
        return (rt, a!, b!, s!);
    }

    private static Button MakeButton(Transform parent, string name, Vector2 pos, Action onClick)
    {
        var rt = UI.Element(name, parent).Place(new Vector2(0.5f, 0.5f), pos, new Vector2(160, 120));
        rt.gameObject.AddComponent<Image>();
        var btn = rt.gameObject.AddComponent<Button>();
        btn.onClick.AddListener(onClick);
        return btn;
    }

    /// <summary>
    /// Asserts a clean parse first, so a typo in a test's own script fails here with the parser's
    /// message and not later as a missing call.
    /// </summary>
    private static ScriptedInput Script(params string[] lines)
    {
        var s = ScriptedInput.Parse(lines, out var err);
        Assert.Null(err);
        return s!;
    }

    [Fact]
    public void Tap_calls_the_handler_in_the_first_frame_at_or_after_its_time()
    {
        var calls = new List<string>();
        var (rt, _, _, _) = Panel(calls);
        Script("0.5 tap Canvas/Panel/Answer2", "1.0 tap Answer1").Attach(rt);
        // Thirty steps make 0.5 s: 29 stop one frame short of the first tap, and the next must
        // deliver it.
        rt.Step(29);
        Assert.Empty(calls);
        rt.Step();
        Assert.Equal(0.5, rt.Clock.time, 6);
        int frameAtHalf = rt.Clock.frameCount;
        Assert.Equal(new[] { "b@" + frameAtHalf }, calls);
        rt.Run(0.6);
        Assert.Equal(2, calls.Count);
        Assert.StartsWith("a@", calls[1]);
    }

    [Fact]
    public void Tap_on_a_non_interactable_button_or_a_closed_one_does_nothing()
    {
        var calls = new List<string>();
        var (rt, a, b, _) = Panel(calls);
        a.interactable = false;
        // This button stays active and interactable, so only its zero scale can stop the tap.
        b.transform.localScale = Vector3.Zero;
        Script("0.1 tap Answer1", "0.2 tap Answer2").Attach(rt);
        rt.Run(0.5);
        Assert.Empty(calls);
    }

    [Fact]
    public void Covering_element_blocks_taps_unless_its_group_passes_them_through()
    {
        var calls = new List<string>();
        var (rt, a, _, _) = Panel(calls);
        // Added after the buttons under the same parent, so it lies over them.
        var cover = UI.Element("Cover", a.transform.parent!);
        cover.Fill();
        cover.gameObject.AddComponent<Image>();
        Script("0.1 tap Answer1").Attach(rt);
        rt.Run(0.2);
        Assert.Empty(calls);
        cover.gameObject.AddComponent<UIGroup>().blocksRaycasts = false;
        // Down and up queued for the same frame must still make one click, with the cover in place
        // but letting the pointer through.
        rt.Input.QueuePointerDown(a.GetComponent<RectTransform>()!.WorldCenter);
        rt.Input.QueuePointerUp(a.GetComponent<RectTransform>()!.WorldCenter);
        rt.Step();
        Assert.Single(calls);
    }

    [Fact]
    public void Slide_sets_the_value_then_calls_the_release_handler()
    {
        var calls = new List<string>();
        var (rt, _, _, s) = Panel(calls);
        Script("0.1 slide Power 7.5").Attach(rt);
        rt.Run(0.2);
        Assert.Equal(new[] { "value 7.5", "released 7.5" }, calls);
    }

    [Fact]
    public void Dragging_the_slider_moves_its_value_and_release_reports_once()
    {
        var calls = new List<string>();
        var (rt, _, _, s) = Panel(calls);
        rt.Step();
        var rect = s.GetComponent<RectTransform>()!;
        var c = rect.WorldCenter;
        // The track is 400 wide, so 200 left of centre is its low end, value 0. The later move to
        // 100 right of centre is 300 of 400 along, or 7.5 on the 0 to 10 range.
        rt.Input.QueuePointerDown(c + new Vector2(-200, 0));
        rt.Step();
        Assert.Equal(0, s.value, 3);
        rt.Input.QueuePointerMove(c + new Vector2(100, 0));
        rt.Step();
        Assert.Equal(7.5f, s.value, 3);
        Assert.DoesNotContain(calls, x => x.StartsWith("released"));
        rt.Input.QueuePointerUp(c + new Vector2(100, 0));
        rt.Step();
        Assert.Single(calls, x => x.StartsWith("released"));
    }

    [Theory]
    [InlineData("0.5 jump Answer1", "line 1: unknown action")]
    [InlineData("x tap Answer1", "line 1: bad time")]
    [InlineData("# comment\n\n1 slide Power", "line 3: slide needs")]
    [InlineData("1 key Spacebarr", "line 1: unknown key")]
    [InlineData("1 tap", "line 1: expected")]
    [InlineData("1 key -1", "line 1: unknown key \"-1\"")]
    [InlineData("1 key 999", "line 1: unknown key \"999\"")]
    [InlineData("1 key 10", "line 1: unknown key")]
    [InlineData("1 key Space,Enter", "line 1: unknown key")]
    [InlineData("1 key None", "line 1: unknown key")]
    [InlineData("1 point 100", "line 1: point needs")]
    [InlineData("1 point 1281 10", "line 1: point needs")]
    [InlineData("1 point 10 -0.5", "line 1: point needs")]
    [InlineData("1 point NaN 10", "line 1: point needs")]
    [InlineData("1 point 10 10 -1", "line 1: point needs")]
    [InlineData("1 point 10 10 1 2", "line 1: point needs")]
    public void Malformed_script_lines_name_the_line(string script, string expected)
    {
        var s = ScriptedInput.Parse(script.Split('\n'), out var err);
        Assert.Null(s);
        Assert.Contains(expected, err);
    }

    [Fact]
    public void Point_presses_where_the_picture_shows_it_counting_from_the_top_left_and_can_hold()
    {
        var calls = new List<string>();
        Button? low = null;
        var rt = Harness.WithScene(_ =>
        {
            var canvas = Canvas.Create();
            // One button near the bottom edge, one near the top: a point read with y up would hit the other.
            low = MakeButton(canvas.transform, "Low", new Vector2(-300, -280), () => calls.Add("low@" + Time.timeAsDouble.ToString("0.00")));
            MakeButton(canvas.transform, "High", new Vector2(-300, 280), () => calls.Add("high"));
        });
        // The picture is 1280 by 720 with its centre at 640, 360. Low sits 300 left and 280 below,
        // so it is pressed at 340, 640; High is at 340, 80. The bottom right corner is a valid
        // point that hits neither button.
        Script("0.5 point 340 640", "1 point 340 80.5", "2 point 1280 720", "3 point 340 640 1.5").Attach(rt);

        rt.Run(2.6);
        Assert.Equal(new[] { "low@0.50", "high" }, calls);
        rt.Run(1);
        // At 3.6 s the press made at 3 s is still held, so the tint has changed but no click is
        // recorded. The click comes on release, 3 + 1.5 = 4.5 s.
        Assert.Equal(low!.pressedTint, low.CurrentTint);
        Assert.Equal(2, calls.Count);
        rt.Run(1);
        Assert.Equal("low@4.50", calls[^1]);
        Assert.Equal(Color.white, low.CurrentTint);
    }

    [Fact]
    public void Key_action_is_seen_as_pressed_in_its_frame()
    {
        var rt = Harness.WithScene(_ => new GameObject("k").AddComponent<KeyWatcher>());
        // The key is written in lower case and must still match Key.Space.
        Script("0.25 key space").Attach(rt);
        rt.Run(0.5);
        var w = GameObject.Find("k")!.GetComponent<KeyWatcher>()!;
        Assert.Single(w.Frames);
        Assert.InRange(w.Frames[0], 0.25, 0.25 + Harness.Frame);
    }

    private sealed class KeyWatcher : Component
    {
        public readonly List<double> Frames = new();
        public override void Update()
        {
            // Adds one entry for each frame that reports the key as newly down, so a press seen in
            // two frames would break the Single check.
            if (Runtime.Current!.Input.GetKeyDown(Key.Space)) Frames.Add(Time.timeAsDouble);
        }
    }
}
