/*
 * Checks the friend's body and state through one jump: its equipment at the start, the flight, the
 * single result, the roll on the spot, the run back and the pose in which it may jump again. Tests
 * follow playerState from OnStartPlace through OnJump, AnimatingJumpResult and
 * TurningBackToStartPlace, and some set a pose or state by hand to reach a case directly. Timing
 * leans on the player script's own constants, so the expectations move with them. The last test
 * needs no friend and drops a plain body into a zone.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Games.Jumping;
using CountAlong.Game.Scenes;
using Xunit;
using static CountAlong.Game.Games.Jumping.PlayerGreaterSmallerScript;
using static CountAlong.Game.Progression.QuestionGenerator;

namespace CountAlong.Tests.Games.GreaterSmaller;

public class JumpingPlayerTests
{
    [Fact]
    public void The_friend_is_equipped_for_the_jump_whatever_its_template()
    {
        var run = GreaterSmallerRun.AtLevel(4);
        var c = run.character;
        Assert.Equal(PlayerControllerGS.StartPlace, c.transform.position);
        Assert.Equal(new Vector3(5, 5, 5), c.transform.localScale);
        var body = c.GetComponent<Rigidbody>()!;
        Assert.Equal(3.02f, body.mass);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.constraints);
        var box = c.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(0.14f, 3.01f, 0.14f), box.size);
        Assert.Equal(2962f, run.player.jumpPower);
        Assert.Equal(0.15f, run.player.walkSpeed);
        var animator = c.GetComponentInChildren<Animator>()!;
        // Same asks for the very instance that Assets.Load returns, so a copy of the controller
        // with equal content would fail.
        Assert.Same(Assets.Load<AnimatorController>(Characters.JumbOnly), animator.runtimeAnimatorController);
        Assert.Equal(Characters.Idle, animator.currentState);
    }

    [Fact]
    public void Two_zones_entered_in_one_flight_give_one_result()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        run.slider.SlideTo(8);
        // Thirty steps are about half a second, early enough that the real landing at 8 has not
        // yet been reported.
        run.rt.Step(30);
        Assert.Equal(PlayerState.OnJump, run.player.playerState);
        // Both reports of one physics step, as at the seam of two zones.
        run.player.OnTriggerEnter(GreaterSmallerRun.Ground("Zones/C3")!);
        run.player.OnTriggerEnter(GreaterSmallerRun.Ground("Zones/C4")!);
        // And the controller on its own takes one result per jump.
        run.game.checkResult("C5");
        Assert.Equal(new[] { "C3" }, run.Results());
        // The flight towards 8 goes on physically. Six more seconds let it finish, and its real
        // landing must not add a second result.
        run.rt.Run(6);
        Assert.Equal(new[] { "C3" }, run.Results());
    }

    [Fact]
    public void After_a_right_answer_the_friend_rises_rolls_lands_standing_on_its_zone_and_runs_back()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        run.Ask(QuestionTypeEnum.EQUALS_TO, 6);
        Assert.Equal("C6", run.JumpTo(6));
        double landed = run.rt.Clock.time;
        var t = run.character.transform;
        var animator = run.character.GetComponentInChildren<Animator>()!;
        float x = t.position.X, ground = PlayerControllerGS.StartPlace.Y, top = t.position.Y;
        Assert.Equal(Characters.Roll, animator.currentState);
        // With X frozen the friend cannot drift off its zone while it rises and falls, which is
        // why the loop below can compare X exactly.
        Assert.Equal(RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX, run.character.GetComponent<Rigidbody>()!.constraints);
        string? stateAtTouchDown = null;
        // Stops 0.1 seconds before ResultSeconds, while the friend is still showing its result and
        // has not started to turn.
        while (run.rt.Clock.time - landed < ResultSeconds - 0.1)
        {
            run.rt.Step();
            top = MathF.Max(top, t.position.Y);
            Assert.Equal(x, t.position.X);
            // The friend starts near the ground, so being low counts as touching down only once it
            // has been more than 1 unit up. The null check keeps the first such frame.
            if (stateAtTouchDown == null && top > ground + 1f && t.position.Y < ground + 0.5f) stateAtTouchDown = animator.currentState;
        }
        Assert.InRange(top, ground + 13f, ground + 16f);
        Assert.InRange(t.position.Y, ground - 0.1f, ground + 0.1f);
        // The roll is over before the feet are down: it comes down standing, not folded over.
        Assert.Equal(Characters.Idle, stateAtTouchDown);
        Assert.Equal(PlayerState.AnimatingJumpResult, run.player.playerState);
        // The 0.1 seconds left over from the loop, the turn, and 0.05 seconds of margin bring the
        // clock just past the start of the run.
        run.rt.Run(0.1 + TurnBeforeRunSeconds + 0.05);
        Assert.Equal(Characters.Run, animator.currentState);
        Assert.Equal(PlayerState.TurningBackToStartPlace, run.player.playerState);
        run.RunUntilReady();
        // The zones lie towards smaller X, so the friend comes back with X growing. It may overrun
        // the start by up to one unit but must not stop short.
        Assert.InRange(t.position.X, PlayerControllerGS.StartPlace.X, PlayerControllerGS.StartPlace.X + 1f);
        Assert.Equal(PlayerControllerGS.StartPlace.Z, t.position.Z, 3);
    }

    /// <summary>
    /// Facing the zones is a heading of 270 degrees. So 245 is 25 off and passes, 300 is exactly 30
    /// off and still passes, while 200 and 310 are 70 and 40 off. In distance, 0.9 passes and 1.2
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 245f, true)]
    [InlineData(0.3f, 300f, true)]
    [InlineData(0.3f, 200f, false)]
    [InlineData(0.3f, 310f, false)]
    [InlineData(-0.9f, 270f, true)]
    [InlineData(1.2f, 270f, false)]
    public void Back_at_the_start_it_may_jump_within_one_unit_and_thirty_degrees_of_facing_the_zones(float dx, float heading, bool ready)
    {
        var run = GreaterSmallerRun.AtLevel(0);
        var turning = run.character.GetComponent<PlayerControllerGS>()!;
        // Left enabled, this component could go on turning the friend and change the pose under
        // test.
        turning.enabled = false;
        run.character.transform.position = PlayerControllerGS.StartPlace + new Vector3(dx, 0, 0);
        run.character.transform.eulerAngles = new Vector3(0, heading, 0);
        run.player.playerState = PlayerState.RotatingToStandAndWaitForJump;
        run.rt.Step(3);
        Assert.Equal(ready ? PlayerState.OnStartPlace : PlayerState.RotatingToStandAndWaitForJump, run.player.playerState);
    }

    [Fact]
    public void Let_go_before_the_turn_is_done_a_jump_still_reaches_its_label()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        run.character.GetComponent<PlayerControllerGS>()!.enabled = false;
        // 25 degrees off the heading of 270, which is inside the tolerance for jumping. The
        // farthest label is used, where a skewed flight would stray most.
        run.character.transform.eulerAngles = new Vector3(0, 245, 0);
        Assert.Equal("C10", run.JumpTo(10));
    }

    [Fact]
    public void A_flight_that_finds_no_zone_ends_as_a_wrong_jump_and_the_friend_comes_back()
    {
        var run = GreaterSmallerRun.AtLevel(0);
        run.Ask(QuestionTypeEnum.EQUALS_TO, 4);
        var zones = GreaterSmallerRun.Ground("Zones")!;
        zones.SetActive(false);
        // Waiting one second longer than FlightTimeout lets the timeout supply the result. With a
        // shorter wait JumpTo would return null.
        Assert.Equal(NoZone, run.JumpTo(4, maxSeconds: FlightTimeout + 1));
        Assert.Contains("wrong jump", Log.Lines);
        Assert.False(run.game.isInJump);
        run.RunUntilReady();
        Assert.Equal(PlayerState.OnStartPlace, run.player.playerState);
        Assert.Equal(4, run.questions.question);

        // A lost flight is the rare case: the next one is judged as usual.
        zones.SetActive(true);
        Assert.Equal("C4", run.JumpTo(4));
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    [Fact]
    public void A_zone_lights_up_for_a_second_when_any_body_falls_into_it()
    {
        // No level is opened, so a zone is shown to light up without a friend or a running round.
        var run = new GreaterSmallerRun();
        var zone = GreaterSmallerRun.Ground("Zones/C2")!;
        var box = new GameObject("Ball");
        box.transform.position = zone.transform.position + new Vector3(0, 4, 0);
        box.AddComponent<Rigidbody>();
        box.AddComponent<BoxCollider>();
        var light = zone.GetComponent<MeshRenderer>()!;
        Assert.True(run.RunUntil(() => light.enabled, 3));
        // 0.9 seconds and then 1.1 seconds in total bracket the one second for which the zone
        // stays lit.
        run.rt.Run(0.9);
        Assert.True(light.enabled);
        run.rt.Run(0.2);
        Assert.False(light.enabled);
    }
}
