using System.Diagnostics;
using Xunit;

namespace CountAlong.Tests.Host;

public class StopSignalsTests
{
    // `timeout` forwards SIGTERM to the game and then to its process group: the game gets it twice at once.
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.001, true)]
    [InlineData(1.5, true)]
    [InlineData(3.0, false)]
    public void A_repeat_soon_after_the_first_signal_is_the_same_stop_a_later_one_ends_the_process(double secondsLater, bool handled)
    {
        using var signals = new StopSignals();
        long first = Stopwatch.GetTimestamp();
        Assert.True(signals.Take(first));
        Assert.True(signals.Requested);
        Assert.Equal(handled, signals.Take(first + (long)(secondsLater * Stopwatch.Frequency)));
    }
}
