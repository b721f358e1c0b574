using Xunit;

namespace CountAlong.Tests.Host;

public class OverlayRegionsTests
{
    [Theory]
    [InlineData(1, 16)]
    [InlineData(2, 16)]
    [InlineData(3, 4)]
    public void RegionsStayApartAndCoverEveryQuad(int seed, int room)
    {
        var rand = new Random(seed);
        Span<PixelBounds> regions = stackalloc PixelBounds[room];
        int count = 0;
        var added = new List<PixelBounds>();
        for (int i = 0; i < 60; i++)
        {
            int x = rand.Next(0, 1200), y = rand.Next(0, 700);
            var b = new PixelBounds(x, y, x + rand.Next(1, 120), y + rand.Next(1, 60));
            added.Add(b);
            count = OverlayCache.AddRegion(regions, count, b);
            Assert.InRange(count, 1, room);
        }
        for (int i = 0; i < count; i++)
            for (int k = i + 1; k < count; k++)
                Assert.False(regions[i].Overlaps(regions[k]), $"regions {i} and {k} overlap");
        foreach (var b in added)
        {
            bool inside = false;
            for (int i = 0; i < count; i++)
                inside |= regions[i].X0 <= b.X0 && regions[i].Y0 <= b.Y0 && regions[i].X1 >= b.X1 && regions[i].Y1 >= b.Y1;
            Assert.True(inside, $"{b} is not covered");
        }
    }

    [Fact]
    public void ApartQuadsKeepTheirOwnRegions()
    {
        Span<PixelBounds> regions = stackalloc PixelBounds[16];
        int count = OverlayCache.AddRegion(regions, 0, new PixelBounds(0, 0, 100, 100));
        count = OverlayCache.AddRegion(regions, count, new PixelBounds(500, 500, 600, 600));
        count = OverlayCache.AddRegion(regions, count, new PixelBounds(50, 50, 150, 80));
        Assert.Equal(2, count);
        Assert.Contains(new PixelBounds(0, 0, 150, 100), regions[..count].ToArray());
    }
}
