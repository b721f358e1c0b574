using Xunit;
using CountAlong.Drawing;

namespace CountAlong.Tests.Host;

/// <summary>Which pictures a scene change lets go: those the new scene has not used.</summary>
public class SceneCacheTests
{
    /// <summary>
    /// Runs <paramref name="steps"/>: a name is a picture drawn (loaded when not kept), "/" a scene
    /// change, "take" letting go of what the scene has not used. <paramref name="taken"/> lists what
    /// each take let go, takes separated by ";".
    /// </summary>
    [Theory]
    [InlineData("home btn / game btn take", "home")]
    [InlineData("home btn / game take / home btn take", "btn,home;game")]
    [InlineData("a / take take", "a;")]
    [InlineData("a / / take", "a")]
    [InlineData("a b / b take / take", "a;b")]
    [InlineData("a / take a take", "a;")]
    [InlineData("a / a take a b / take", ";a,b")]
    public void A_scene_change_lets_go_of_what_the_new_scene_has_not_drawn(string steps, string taken)
    {
        var cache = new SceneCache<string>();
        var takes = new List<string>();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "/") cache.NewScene();
            else if (step == "take")
            {
                var gone = new List<string>();
                cache.TakeUnused(gone);
                gone.Sort(StringComparer.Ordinal);
                takes.Add(string.Join(",", gone));
            }
            else if (cache.TryUse(step, out var kept)) Assert.Equal(step, kept);
            else cache.Add(step, step);
        }
        Assert.Equal(taken, string.Join(";", takes));
    }

    [Fact]
    public void Taking_everything_empties_the_cache()
    {
        var cache = new SceneCache<int>();
        cache.Add("a", 1);
        cache.Add("b", 2);
        var all = new List<int>();
        cache.TakeAll(all);
        Assert.Equal(new[] { 1, 2 }, all.Order());
        Assert.Equal(0, cache.Count);
        Assert.False(cache.TryUse("a", out _));
    }
}
