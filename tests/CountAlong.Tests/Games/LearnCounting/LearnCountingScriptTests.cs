using System.Text.Json;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Games.LearnCounting;

/// <summary>The executable played from a script on a fresh data folder, as a parent would check it.</summary>
public class LearnCountingScriptTests : EntryPointRun
{
    [Fact]
    public void Taps_on_the_three_boards_give_one_right_answer_and_one_hop_and_the_house_leads_home()
    {
        var input = _dir.File("input.txt");
        File.WriteAllLines(input, new[]
        {
            "1.5 tap Board1", "1.8 tap Board2", "2.1 tap Board3",
            "4 tap Player",
            "5 tap HomeHouse",
        });
        var (code, _, _) = Main("--headless", "--seconds", "6", "--scene", "LearnCounting", "--data-dir", _dir.Path, "--input", input);

        Assert.Equal(0, code);
        var log = File.ReadAllLines(_dir.File("log.txt"));
        Assert.Single(log, l => l == "right answer");
        Assert.Single(log, l => l == "Person controller into jump");
        Assert.InRange(log.Count(l => l == "wrong answer"), 0, 2);
        Assert.DoesNotContain(log, l => l.StartsWith("input line", StringComparison.Ordinal));
        // The tap on the child reaches its own press and the mouse step; the game's listener ignores both.
        Assert.Single(log, l => l == "1- OnMouseDown");
        Assert.Equal(2, log.Count(l => l == "************ callListeners ***********"));
        using var prefs = JsonDocument.Parse(File.ReadAllText(_dir.File(PrefStore.FileName)));
        Assert.Equal(1, prefs.RootElement.GetProperty("LearnUpDownCountingRoundNum").GetInt32());
        Assert.Equal("WelcomePage", Runtime.Current!.Scenes.ActiveScene.name);
        Assert.Contains("\"Learn Counting\"", File.ReadAllText(_dir.File("analytics.jsonl")));
    }
}
