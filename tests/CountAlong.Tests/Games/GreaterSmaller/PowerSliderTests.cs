/*
 * Checks how letting go of a slider turns into jump force, for the slider in the Greater/Smaller
 * scene and for a separate drag handle with a spring. The scene tests call SlideTo, which moves
 * the slider and releases it, then read jumpPower on the player, the log or the slider as it sinks
 * back. The handle is tested in a small scene built by hand, with the drag events called directly
 * in the order begin, drag, end.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Games.Jumping;
using Xunit;
using static CountAlong.Game.Games.Jumping.PlayerGreaterSmallerScript;

namespace CountAlong.Tests.Games.GreaterSmaller;

public class PowerSliderTests
{
    /// <summary>
    /// The force is ten times the table entry, and values between two entries are interpolated. For
    /// 10.5 that is halfway between 426 and 480, so 453 and a force of 4530. Values beyond the
    /// table take its end entries: 13 gives 4800 and -2 gives 1000.
    /// </summary>
    [Theory]
    [InlineData(4f, 2800f)]
    [InlineData(2.5f, 2170f)]
    [InlineData(10f, 4260f)]
    [InlineData(10.5f, 4530f)]
    [InlineData(0f, 1000f)]
    [InlineData(11f, 4800f)]
    [InlineData(13f, 4800f)]
    [InlineData(-2f, 1000f)]
    public void The_slider_value_becomes_a_force_through_the_table(float value, float force)
    {
        var run = GreaterSmallerRun.AtLevel(0);
        var power = run.slider.GetComponent<PowerSliderScript2>()!;
        // The slider's own range is widened so that 13 and -2 reach the script as they are, and
        // the limits tested are those of the table.
        run.slider.maxValue = 20;
        run.slider.minValue = -5;
        run.slider.SlideTo(value);
        Assert.Equal(force, run.player.jumpPower, 2);
        Assert.Equal(force / 10f, power.forceOf(value, out _, out _), 2);
    }

    [Fact]
    public void A_release_at_a_whole_value_uses_that_entry_alone_and_logs_both_entries()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        run.slider.SlideTo(7);
        // One line is logged before the power is worked out (0) and one after (365). At a whole
        // value the fraction is zero, so the next entry, 385, adds nothing and the force is 365 *
        // 10.
        Assert.Contains("powerVal =0 indexVal=7 val7  multiplier[indexVal] =365  multiplier [indexVal + 1] =385", Log.Lines);
        Assert.Contains("powerVal =365 indexVal=7 val7  multiplier[indexVal] =365  multiplier [indexVal + 1] =385", Log.Lines);
        Assert.Equal(3650f, run.player.jumpPower);
        Assert.Equal(PlayerState.OnJump, run.player.playerState);
    }

    [Fact]
    public void After_a_release_the_slider_sinks_to_its_bottom_in_steps_of_eight()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        run.slider.SlideTo(10);
        // The first step down happens within the release itself: 10 - 8 = 2. The next one would
        // pass zero and has to stop at 0.
        Assert.Equal(2f, run.slider.value);
        run.rt.Run(0.03);
        Assert.Equal(0f, run.slider.value);
        var power = run.slider.GetComponent<PowerSliderScript2>()!;
        Assert.False(power.slidToZeroBack(0).MoveNext(), "at the bottom it ends at the first check");
    }

    [Fact]
    public void The_scale_reads_ten_down_to_one_in_the_chosen_digits()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        var nums = run.slider.transform.Find("Trutorial/NumsContainer")!;
        Assert.Equal(10, nums.childCount);
        string style = CountAlong.Game.Language.NumsTypeController.numType;
        for (int i = 0; i < 10; i++)
        {
            var child = nums.GetChild(i);
            // Child 0 is ten and child 9 is one. Child 3, for example, shows 7 and is anchored at
            // 0.7 of the height.
            Assert.Equal(style + "_" + (10 - i), child.gameObject.GetComponent<Image>()!.sprite!.name);
            // Each label stands where the handle is at its value.
            Assert.Equal((10 - i) / 10f, child.gameObject.GetComponent<RectTransform>()!.anchorMin.Y, 3);
        }
    }

    [Fact]
    public void The_drag_handle_stretches_its_spring_within_its_track_and_launches_the_character_on_release()
    {
        PowerSliderScript? handle = null;
        GameObject? spring = null;
        PlayerGreaterSmallerScript? jumper = null;
        var rt = Harness.WithScene(_ =>
        {
            var canvas = Canvas.Create();
            var top = UI.Element("Top", canvas.transform).Place(new Vector2(0.5f, 0), new Vector2(0, 500), new Vector2(10, 10));
            spring = UI.Element("Spring", canvas.transform).Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(60, 0)).gameObject;
            var knob = UI.Element("Handle", canvas.transform).Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(80, 80));
            knob.gameObject.AddComponent<Image>();
            var character = new GameObject("Character");
            character.AddComponent<Rigidbody>().useGravity = false;
            jumper = character.AddComponent<PlayerGreaterSmallerScript>();
            // The handle's references are filled in right after it is added, before the first step
            // runs the scene.
            handle = knob.gameObject.AddComponent<PowerSliderScript>();
            handle.player = character;
            handle.topOfSlider = top.transform;
            handle.springTexture = spring;
        });
        rt.Step();
        var e = new PointerEventData();
        handle!.OnBeginDrag(e);
        Assert.False(UIGroup.BlocksRaycasts(handle.gameObject));
        e.position = new Vector2(640, 400);
        handle.OnDrag(e);
        Assert.Equal(400f, handle.transform.position.Y);
        Assert.Equal(400f, spring!.transform.position.Y);
        // The handle went from 100 to 400. The spring's height is half of those 300 units, and its
        // width stays at 60.
        Assert.Equal(new Vector2(60, 150), spring.GetComponent<RectTransform>()!.sizeDelta);
        // 600 lies above the top marker at 500. Such a move is ignored as a whole, so the handle
        // stays at 400 and does not jump to the limit.
        e.position = new Vector2(640, 600);
        handle.OnDrag(e);
        Assert.Equal(400f, handle.transform.position.Y);
        handle.OnEndDrag(e);
        // Ten times the 300 units of the last accepted position. The ignored move to 600 adds no
        // force.
        Assert.Equal(3000f, jumper!.jumpPower);
        Assert.Equal(PlayerState.OnJump, jumper.playerState);
        Assert.True(UIGroup.BlocksRaycasts(handle.gameObject));
    }
}
