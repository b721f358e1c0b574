using System.Text.Json;
using CountAlong.Engine;
using CountAlong.Tests.Services;
using Xunit;

namespace CountAlong.Tests.Shell;

/// <summary>Black-box runs of the executable's entry point, headless, as a parent's script would drive it.</summary>
public class ScriptedPlayTests : EntryPointRun
{
    private static readonly string[] EnglishWords = { "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten" };

    [Fact]
    public void A_script_written_from_the_logged_question_passes_the_gate_and_chooses_level_3_of_Addition()
    {
        // The writer's first run only opens the gate; with the same --now the second run meets the same question.
        string[] now = { "--now", "2026-03-01T10:00:00" };
        string first = Path.Combine(_dir.Path, "first"), second = Path.Combine(_dir.Path, "second");
        var input = _dir.File("input.txt");
        File.WriteAllLines(input, new[] { "1 tap Canvas/ParentsButton" });
        Assert.Equal(0, Main(["--headless", "--seconds", "2", "--scene", "WelcomePage", "--data-dir", first, "--input", input, .. now]).code);
        var asked = File.ReadAllLines(Path.Combine(first, "log.txt")).Single(l => l.StartsWith("parents' gate: question shown: ", StringComparison.Ordinal));
        var words = asked["parents' gate: question shown: ".Length..].Split(" times ");
        string answer = (Array.IndexOf(EnglishWords, words[0]) * Array.IndexOf(EnglishWords, words[1])).ToString();

        File.WriteAllLines(input, new[]
        {
            "1 tap Canvas/ParentsButton",
            $"2 key {answer[0]}",
            $"2.2 tap Canvas/ParentsGater(Clone)/BackgroundPanel/Window/Pad/Digit{answer[1]}",
            "2.4 key Enter",
            "3 tap Canvas/ParentsPanel(Clone)/BackgroundPanel/Window/Levels/AdditionGame",
            "4 slide Canvas/SelectLevel(Clone)/BackgroundPanel/Window/LevelsSelectorSlider 3",
            "5 tap Canvas/SelectLevel(Clone)/BackgroundPanel/Window/Ok",
        });
        var (code, _, _) = Main(["--headless", "--seconds", "6", "--scene", "WelcomePage", "--data-dir", second, "--input", input, .. now]);

        Assert.Equal(0, code);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(second, PrefStore.FileName)));
        Assert.Equal(30, prefs.RootElement.GetProperty("AdditionGameRoundNum").GetInt32());
        var log = File.ReadAllLines(Path.Combine(second, "log.txt"));
        Assert.Contains(asked, log);
        Assert.DoesNotContain(log, l => l.StartsWith("input line", StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_shows_the_record_downloaded_from_the_settings_url()
    {
        // All the fields are given in the order in which the game logs them, so the log line can
        // be compared with this text as a whole.
        const string record = "{\"MinimumLoadsForFirstStoreSuggetion\":100,\"NumLevelLoadsIntervalForStoreSuggestion\":15," +
            "\"NumMinutesBetweenAds\":6,\"NumVideosFor1DayFree\":4,\"isToShowAds\":true,\"comTovarinLumototsUseAdinCubeAds\":false," +
            "\"NumHoursForFreeOfAdsAfterInstall\":1}";
        using var server = new SettingsServer(SettingsServer.Ok(record));

        // No scene is named here, so the game takes its normal start and must have reached
        // WelcomePage within the 15 seconds.
        var (code, _, _) = Main("--headless", "--seconds", "15", "--data-dir", _dir.Path, "--settings-url", server.BaseUrl);

        Assert.Equal(0, code);
        var log = File.ReadAllLines(_dir.File("log.txt"));
        Assert.Contains(record, log);
        Assert.Single(server.Requests);
        Assert.Equal("WelcomePage", Runtime.Current!.Scenes.ActiveScene.name);
    }
}
