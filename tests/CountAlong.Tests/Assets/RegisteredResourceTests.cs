/*
 * Checks that a factory given to Assets.Register runs at the first Load of its path and that later
 * loads get the same object.
 */
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Packaging;

public class RegisteredResourceTests
{
    [Fact]
    public void AResourceRegisteredByItsMakerIsMadeAtItsFirstLoadOnly()
    {
        int made = 0;
        var path = "Test/MadeAtFirstLoad-" + Guid.NewGuid().ToString("N");
        Assets.Register(path, () =>
        {
            made++;
            return new Material("made", Color.white);
        });
        Assert.Equal(0, made);

        var first = Assets.Load<Material>(path);
        var again = Assets.Load<Material>(path);

        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.Equal(1, made);
        // A path registered for one type gives null when another is asked for.
        Assert.Null(Assets.Load<AnimatorController>(path));
    }
}
