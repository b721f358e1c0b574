using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Host;

/// <summary>
/// Runs with one --seed and no --now repeat: the same questions and the same log, however far apart on
/// the wall clock they start. The wall clock's millisecond is what made two such runs differ.
/// </summary>
public class SeededRunTests : EntryPointRun
{
    private const string Power = "1 tap Level1\n4 slide PowerSlider 6\n";
    private const string Gate = "1 tap Canvas/ParentsButton\n";
    private const string Answers = "5 tap Board1\n5.7 tap Board2\n6.4 tap Board3\n";

    // The lines that name a question: what a child is asked must be in the log to compare.
    [Theory]
    [InlineData("Addition", 8, Answers, "num1 + num2")]
    [InlineData("Subtraction", 6, null, "res=")]
    [InlineData("GuessTheNumber", 4, null, "questionV=")]
    [InlineData("GreaterSmaller", 7, Power, "result questionType")]
    [InlineData("LearnCounting", 7, "5 tap Board1\n5.5 tap Board2\n6 tap Board3\n", "rigthAnswer=")]
    [InlineData("WelcomePage", 3, Gate, "parents' gate: question shown")]
    public void TwoRunsWithOneSeedLogTheSameQuestions(string scene, int seconds, string? input, string question)
    {
        string[] Play(string name)
        {
            var data = Path.Combine(_dir.Path, name);
            var args = new List<string> { "--headless", "--seconds", seconds.ToString(), "--scene", scene, "--seed", "7", "--data-dir", data };
            if (input != null)
            {
                var file = _dir.File(name + ".input");
                File.WriteAllText(file, input);
                args.AddRange(new[] { "--input", file });
            }
            var (code, _, stderr) = Main(args.ToArray());
            Assert.True(code == 0, stderr);
            return File.ReadAllLines(Path.Combine(data, "log.txt"));
        }

        var first = Play("first");
        // Another millisecond of the wall clock, which a seeded run must not read.
        Thread.Sleep(7);
        var second = Play("second");

        Assert.Contains(first, line => line.Contains(question, StringComparison.Ordinal));
        Assert.Equal(first, second);
    }

    [Fact]
    public void ASeedFixesTheTimeDrawsAreSeededFromButNotTheDateShown()
    {
        var fixedStart = new DateTime(2026, 3, 1, 10, 0, 0);
        var cases = new (DateTime? Now, int? Seed)[] { (fixedStart, null), (fixedStart, 7), (null, 7), (null, 8) };
        foreach (var (now, seed) in cases)
        {
            var a = new Clock(now, seed);
            Thread.Sleep(3);
            var b = new Clock(now, seed);
            Assert.Equal(a.SeedingNow, b.SeedingNow);
            // A fixed start is what both clocks read; a seed alone leaves the date the machine's.
            if (now != null) Assert.Equal(a.Now, a.SeedingNow);
            else Assert.Equal(DateTime.Now, a.Now, TimeSpan.FromMinutes(1));
        }
        Assert.NotEqual(new Clock(null, 7).SeedingNow.Millisecond, new Clock(null, 8).SeedingNow.Millisecond);
        // Unseeded, a child's run draws from the wall clock as it always has.
        var unseeded = new Clock();
        var before = unseeded.SeedingNow;
        Thread.Sleep(3);
        Assert.True(unseeded.SeedingNow > before);
        Assert.Equal(DateTime.Now, unseeded.SeedingNow, TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void ANewRuntimeWithASeedStartsTheSharedGeneratorFromItWhateverCameBefore()
    {
        int[] Draws(int before)
        {
            for (int i = 0; i < before; i++) Rand.Range(0, 100);
            _ = new Runtime(null, headless: true, seed: 11);
            return Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 1000)).ToArray();
        }

        Assert.Equal(Draws(0), Draws(5));
    }
}
