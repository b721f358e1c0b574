using CountAlong.Engine;
using CountAlong.Game.Shell;
using Xunit;

namespace CountAlong.Tests.Shell;

/// <summary>What the downloader does with answers a hostile or broken server gives.</summary>
public class SettingsAnswerTests : ShellFixture
{
    private const string Good = "{\"NumMinutesBetweenAds\":11,\"NumVideosFor1DayFree\":2}";

    private void Download(string? baseUrl)
    {
        At(0);
        Assets.Root = System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", "Shell");
        LaunchSettings.SettingsUrl = baseUrl;
        new GameObject("PrepareResourcesInBG").AddComponent<PrepareResourcesInBGScript>().timeLimitSeconds = 2f;
        var rt = Runtime.Current!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Log.Lines.Any(l => l.StartsWith("{\"MinimumLoads", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
        {
            rt.Step();
            Thread.Sleep(1);
        }
        Assert.True(DateTime.UtcNow < deadline, "no settings record was applied");
    }

    private static string Redirect(string location) =>
        "HTTP/1.1 302 Found\r\nLocation: " + location + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";

    private static string Failure => Log.Lines.Single(l => l.StartsWith("settings download failed: ", StringComparison.Ordinal));

    [Theory]
    [InlineData("{\"NumMinutesBetweenAds\":\"five\"}")]
    [InlineData("{\"NumMinutesBetweenAds\":11,\"isToShowAds\":\"yes\"}")]
    [InlineData("{\"NumVideosFor1DayFree\":2.5}")]
    [InlineData("{\"NumHoursForFreeOfAdsAfterInstall\":1e30}")]
    [InlineData("{\"NumMinutesBetweenAds\":null}")]
    public void An_answer_with_a_field_of_the_wrong_type_fails_and_the_cached_record_stays(string body)
    {
        using (var first = new SettingsServer(SettingsServer.Ok(Good))) Download(first.BaseUrl);
        // A day and more later the cache is stale and a new answer is asked for.
        Runtime.Current!.Shutdown();
        using var bad = new SettingsServer(SettingsServer.Ok(body));
        At(26);
        Assets.Root = System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", "Shell");
        LaunchSettings.SettingsUrl = bad.BaseUrl;
        Log.Reset();
        new GameObject("PrepareResourcesInBG").AddComponent<PrepareResourcesInBGScript>().timeLimitSeconds = 2f;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Log.Lines.Any(l => l.StartsWith("{\"MinimumLoads", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
        {
            Runtime.Current!.Step();
            Thread.Sleep(1);
        }

        Assert.Contains("field", Failure);
        Assert.Equal(11, GameConstants.NumMinutesBetweenAds);
        Assert.Equal(2, GameConstants.NumVideosFor1DayFree);
        Assert.Contains("\"NumMinutesBetweenAds\":11", SettingsControllerScript.getSetting("GameSettings", ""));
    }

    [Fact]
    public void Extreme_values_are_applied_within_their_ranges()
    {
        using var server = new SettingsServer(SettingsServer.Ok(
            "{\"NumHoursForFreeOfAdsAfterInstall\":-1000000,\"NumVideosFor1DayFree\":0,\"NumMinutesBetweenAds\":2147483647," +
            "\"MinimumLoadsForFirstStoreSuggetion\":-1,\"NumLevelLoadsIntervalForStoreSuggestion\":0}"));
        Download(server.BaseUrl);

        Assert.Equal(SettingsLimits.HoursFreeAfterInstall.Min, GameConstants.NumHoursForFreeOfAdsAfterInstall);
        Assert.Equal(SettingsLimits.VideosForFreeDay.Min, GameConstants.NumVideosFor1DayFree);
        Assert.Equal(SettingsLimits.MinutesBetweenAds.Max, GameConstants.NumMinutesBetweenAds);
        Assert.Equal(SettingsLimits.LoadsBeforeFirstStoreSuggestion.Min, GameConstants.MinimumLoadsForFirstStoreSuggetion);
        Assert.Equal(SettingsLimits.LoadsBetweenStoreSuggestions.Min, GameConstants.NumLevelLoadsIntervalForStoreSuggestion);
        Assert.Contains(Log.Lines, l => l.StartsWith("settings: values out of range", StringComparison.Ordinal) && l.Contains("-1000000 -> 0"));
    }

    [Theory]
    [InlineData("http://192.0.2.10/services/apps_settings/tiddlequest.php", "redirect to a refused address")]
    [InlineData("ftp://127.0.0.1/x", "not http")]
    [InlineData("/services/apps_settings/tiddlequest.php", "more than 3 redirects")]
    public void A_redirect_is_followed_only_to_a_checked_address_and_only_three_times(string location, string reason)
    {
        using var server = new SettingsServer(Redirect(location));
        Download(server.BaseUrl);

        Assert.Contains(reason, Failure);
        Assert.Equal(7, GameConstants.NumMinutesBetweenAds);
        Assert.InRange(server.Requests.Count, 1, 4);
    }

    [Fact]
    public void A_redirect_to_another_loopback_server_is_followed()
    {
        using var target = new SettingsServer(SettingsServer.Ok(Good));
        using var server = new SettingsServer(Redirect(target.BaseUrl + "/services/apps_settings/tiddlequest.php"));
        Download(server.BaseUrl);

        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("settings download failed", StringComparison.Ordinal));
        Assert.Equal(11, GameConstants.NumMinutesBetweenAds);
    }

    [Theory]
    [InlineData("http://user:password@192.0.2.10")]
    [InlineData("http://user:password@192.0.2.10:99999")]
    public void A_refused_address_is_logged_without_its_credentials(string baseUrl)
    {
        Download(baseUrl);

        Assert.Contains("192.0.2.10", Failure);
        Assert.DoesNotContain(Log.Lines, l => l.Contains("password") || l.Contains("user:"));
    }
}
