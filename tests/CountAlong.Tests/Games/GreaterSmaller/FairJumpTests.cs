using CountAlong.Engine;
using CountAlong.Game.Scenes;
using Xunit;

namespace CountAlong.Tests.Games.GreaterSmaller;

/// <summary>
/// The heart of the game: letting go at the label k lands in zone k, for every level's friend; a value
/// between two labels lands in one of their zones, and a value past the ends in the zone at that end.
/// </summary>
public class FairJumpTests
{
    public static TheoryData<int> Levels => new() { 0, 1, 2, 3, 4, 5, 6 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Letting_go_at_each_label_lands_in_its_zone(int level)
    {
        for (int k = 1; k <= 10; k++)
        {
            var run = GreaterSmallerRun.AtLevel(level);
            Assert.Equal(Characters.Friends[level].name + "(Clone)", run.character.name);
            Assert.Equal("C" + k, run.JumpTo(k));
            Assert.Equal(0, run.rt.ExceptionCount);
        }
    }

    [Theory]
    [InlineData(0f, 1, 1)]
    [InlineData(0.5f, 1, 1)]
    [InlineData(1.5f, 1, 2)]
    [InlineData(4.5f, 4, 5)]
    [InlineData(7.25f, 7, 8)]
    [InlineData(9.5f, 9, 10)]
    [InlineData(9.99f, 9, 10)]
    [InlineData(-3f, 1, 1)]
    [InlineData(14f, 10, 10)]
    public void A_value_between_labels_lands_in_a_neighbouring_zone(float value, int low, int high)
    {
        var run = GreaterSmallerRun.AtLevel(0);
        var zone = run.JumpTo(value);
        Assert.NotNull(zone);
        Assert.InRange(int.Parse(zone![1..]), low, high);
    }
}
