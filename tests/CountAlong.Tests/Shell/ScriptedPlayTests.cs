/*
 * Calls the program's entry point with command-line arguments and judges the run by its exit code
 * and by the preferences and log it leaves in the data folder. One test plays a timed input
 * script, the other downloads settings from a local server.
 */
using System.Text.Json;
using CountAlong.Engine;
using CountAlong.Tests.Services;
using Xunit;

namespace CountAlong.Tests.Shell;

/// <summary>Black-box runs of the executable's entry point, headless, as a parent's script would drive it.</summary>
public class ScriptedPlayTests : EntryPointRun
{
    [Fact]
    public void A_script_passes_the_parents_gate_and_chooses_level_3_of_Addition()
    {
        // Each line holds the second at which it acts, the action and the object's path; slide
        // adds the value to set. The gaps give each window time to open.
        var input = _dir.File("input.txt");
        File.WriteAllLines(input, new[]
        {
            "1 tap Canvas/ParentsButton",
            "2 tap Canvas/ParentsGater(Clone)/BackgroundPanel/Window/RightAnswer",
            "3 tap Canvas/ParentsPanel(Clone)/BackgroundPanel/Window/Levels/AdditionGame",
            "4 slide Canvas/SelectLevel(Clone)/BackgroundPanel/Window/LevelsSelectorSlider 3",
            "5 tap Canvas/SelectLevel(Clone)/BackgroundPanel/Window/Ok",
        });

        // Six seconds leave room for the last tap at second five.
        var (code, _, _) = Main("--headless", "--seconds", "6", "--scene", "WelcomePage", "--data-dir", _dir.Path, "--input", input);

        Assert.Equal(0, code);
        using var prefs = JsonDocument.Parse(File.ReadAllText(_dir.File(PrefStore.FileName)));
        // A chosen level is stored as a number of rounds, ten for each level, so 3 becomes 30.
        Assert.Equal(30, prefs.RootElement.GetProperty("AdditionGameRoundNum").GetInt32());
        // The log must hold no complaint about a line of the script.
        Assert.DoesNotContain(File.ReadAllLines(_dir.File("log.txt")), l => l.StartsWith("input line", StringComparison.Ordinal));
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
