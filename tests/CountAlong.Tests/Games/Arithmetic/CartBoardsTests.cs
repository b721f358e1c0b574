using System.Globalization;
using CountAlong.Engine;
using CountAlong.Game.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace CountAlong.Tests.Games.Arithmetic;

/// <summary>How the two carts' boards stand to each other while a round is played.</summary>
public class CartBoardsTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(4, 0)]
    [InlineData(6, 3)]
    [InlineData(10, 0)]
    [InlineData(10, 10)]
    public void In_addition_the_incoming_board_never_overlaps_the_waiting_one(int sum, int left)
    {
        var run = ArithmeticRun.Load("Addition", sum, ArithmeticRun.RoundForSplit(sum, left));
        var c = run.addition;
        var right = c.rightBoard!.transform;
        var waiting = c.leftBoard!.transform;
        float half = TractorTemplates.BoardSize.X * 0.5f;
        float Gap() => (right.position.X - half) - (waiting.position.X + half);
        float smallest = Gap();
        var started = c.tractorGO;
        run.AnswerRight();
        // Until the round's objects go: the join, the pause and the pull-off.
        for (int i = 0; i < 60 * 30 && c.tractorGO == started; i++)
        {
            smallest = MathF.Min(smallest, Gap());
            run.rt.Step();
        }
        output.WriteLine("sum " + sum + " = " + left + " + " + (sum - left) + ": smallest gap " + smallest.ToString("0.00", CultureInfo.InvariantCulture));
        Assert.True(smallest > 0.2f, "the boards came within " + smallest + " of each other");
    }

    /// <summary>A count stands in the middle of its board, however small: one shape at the very centre.</summary>
    [Theory]
    [InlineData("Addition", 1, 1)]
    [InlineData("Addition", 1, 0)]
    [InlineData("Addition", 4, 1)]
    [InlineData("Addition", 10, 3)]
    [InlineData("Subtraction", 1, 1)]
    [InlineData("Subtraction", 1, 2)]
    [InlineData("Subtraction", 3, 8)]
    public void Each_board_shows_its_count_in_its_middle_before_and_after_the_answer(string scene, int question, int split)
    {
        bool addition = scene == "Addition";
        var run = ArithmeticRun.LoadSplit(scene, question, split);
        var c = run.game;
        foreach (var board in new[] { c.leftBoard, c.rightBoard })
        {
            Assert.InRange(run.LayoutError(board), 0f, 0.05f);
            if (run.SlotsOn(board).Length == 1)
            {
                var p = run.Slot(run.SlotsOn(board)[0]).transform.position;
                Assert.InRange(p.X - board!.transform.position.X, -0.05f, 0.05f);
                Assert.InRange(p.Y - board.transform.position.Y, -0.05f, 0.05f);
            }
        }
        run.AnswerRight();
        if (addition) run.RunUntil(() => c.tractorMovement!.righSide, 10);
        run.rt.Run(1.5);
        // The shapes have travelled to their places on their new board.
        Assert.Equal(question, run.SlotsOn(c.leftBoard).Length);
        Assert.InRange(run.LayoutError(c.leftBoard), 0f, 0.15f);
        if (!addition) Assert.InRange(run.LayoutError(c.rightBoard), 0f, 0.15f);
    }

    /// <summary>
    /// The rear cart waits where it was left until the tractor couples it at the round end; from then on
    /// it is pulled on a rope that the child can see, never rolling off by itself.
    /// </summary>
    [Theory]
    [InlineData("Addition", 5, 2)]
    [InlineData("Subtraction", 4, 6)]
    [InlineData("Subtraction", 10, 10)]
    public void The_rear_cart_moves_only_when_it_is_seen_pulled(string scene, int question, int split)
    {
        bool addition = scene == "Addition";
        var run = ArithmeticRun.LoadSplit(scene, question, split);
        var c = run.game;
        var cart2 = GameObject.Find("cart2")!.transform.Find("wooden-cart")!;
        var cart1 = GameObject.Find("cart1")!.transform.Find("wooden-cart")!;
        var rope = cart2.Find("TowRope")!.gameObject;
        var started = c.tractorGO;
        run.AnswerRight();
        float last = cart2.position.X;
        bool pulled = false;
        for (int i = 0; i < 60 * 40 && c.tractorGO == started; i++)
        {
            run.rt.Step();
            if (c.tractorGO != started) break;
            float moved = cart2.position.X - last;
            last = cart2.position.X;
            bool closeBehind = cart1.position.X - cart2.position.X < 8.75f + 3.5f;
            if (moved > 0.01f && cart2.position.X < TractorTemplates.ViewHalfHeight * 16f / 9f + 4f)
                Assert.True(closeBehind || rope.activeSelf, $"the rear cart moved by {moved} at x {cart2.position.X} with nothing seen pulling it");
            pulled |= rope.activeSelf;
        }
        Assert.NotSame(started, c.tractorGO);
        Assert.True(pulled, "the rope showed while the tractor, far ahead, pulled the rear cart away");
    }
}
