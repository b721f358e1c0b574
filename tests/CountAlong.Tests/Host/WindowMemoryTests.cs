using Xunit;

namespace CountAlong.Tests.Host;

/// <summary>When a windowed run pauses, and how a remembered window size comes back.</summary>
public class WindowMemoryTests
{
    [Fact]
    public void A_window_pauses_when_minimised_or_after_it_had_the_focus_and_lost_it()
    {
        // (focused, minimised) frame by frame, and whether the run is paused after each.
        var frames = new (bool focused, bool minimised, bool paused)[]
        {
            (false, false, false), // never had the focus: a run under a bare X server plays on
            (false, true, true),
            (false, false, false),
            (true, false, false),
            (false, false, true),  // lost it
            (true, false, false),
            (true, true, true),
        };
        var watch = new FocusWatch(enabled: true);
        foreach (var (focused, minimised, paused) in frames) Assert.Equal(paused, watch.ShouldPause(focused, minimised));

        // A fixed-step or scripted run never pauses.
        var scripted = new FocusWatch(enabled: false);
        foreach (var (focused, minimised, _) in frames) Assert.False(scripted.ShouldPause(focused, minimised));
    }

    [Theory]
    [InlineData(900, 600, 1920, 1080, 900, 600)]
    [InlineData(5000, 3000, 1280, 720, 1280, 720)]
    [InlineData(2000, 500, 1280, 720, 1280, 500)]
    [InlineData(100, 50, 1280, 720, WindowPlacement.MinWidth, WindowPlacement.MinHeight)]
    // No monitor size known: only the smallest window applies.
    [InlineData(2500, 1400, 0, 0, 2500, 1400)]
    public void A_remembered_size_is_clamped_to_the_screen_and_the_smallest_window(int w, int h, int mw, int mh, int ew, int eh) =>
        Assert.Equal((ew, eh), WindowPlacement.Clamp(w, h, mw, mh));
}
