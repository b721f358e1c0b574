/*
 * Runs the whole program through its entry point with a scripted input file, then reads the
 * landing zone from the log it writes to the data folder.
 */
using Xunit;

namespace CountAlong.Tests.Games.GreaterSmaller;

/// <summary>The fair jumps as a child's script plays them from a fresh data folder: a level card, then the slider.</summary>
public class CalibrationLaunchTests : EntryPointRun
{
    public static TheoryData<int, int> Cases()
    {
        // Three levels with ten labels each give 30 cases; level numbers here start at 1, as in
        // the card names.
        var data = new TheoryData<int, int>();
        foreach (int level in new[] { 1, 4, 7 })
            for (int k = 1; k <= 10; k++) data.Add(level, k);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Letting_go_at_label_k_logs_zone_k(int level, int k)
    {
        var input = _dir.File("input.txt");
        File.WriteAllLines(input, new[] { "1 tap Level" + level, "2 slide PowerSlider " + k });
        var (code, _, _) = Main("--headless", "--seconds", "9", "--scene", "GreaterSmaller", "--data-dir", _dir.Path, "--input", input);

        Assert.Equal(0, code);
        var results = File.ReadAllLines(_dir.File("log.txt")).Where(l => l.StartsWith("result string = ", StringComparison.Ordinal)).ToArray();
        // Comparing the whole list also demands exactly one landing per run.
        Assert.Equal(new[] { "result string = C" + k }, results);
    }
}
