using Xunit;

namespace CountAlong.Tests.Host;

public class SetUpGarbageTests
{
    [Theory]
    // allocated now, a second ago, at the last collection (KiB)     collect
    [InlineData(3000, 2990, 0, true)]        // a set-up piled 3 MiB up and went quiet
    [InlineData(3000, 1000, 0, false)]       // still allocating: wait
    [InlineData(3000, 2990, 2500, false)]    // little since the last collection
    [InlineData(1024, 1024, 0, true)]        // exactly the threshold, quiet
    public void GarbageIsCollectedOnceASetUpHasPiledItUpAndGoneQuiet(long now, long atLook, long atCollect, bool collect)
    {
        Assert.Equal(collect, SetUpGarbage.Settled(now * 1024, atLook * 1024, atCollect * 1024));
    }
}
