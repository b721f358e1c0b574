/*
 * Runs the settings downloader against small local servers and checks the values in GameConstants,
 * the stored GameSettings record with its LoadGameSettingsTimeStamp, and the log. Start sets the
 * clock and creates the downloader, and RunUntilApplied steps frames until a record is logged as
 * applied. The stamp decides what a start does: a recent one applies the cached record, one over a
 * day old sends a request. If the request fails, the cached record is used, or the packaged one
 * when there is no cache. Tests with two starts rely on the stored values surviving the first.
 */
using CountAlong.Engine;
using CountAlong.Game.Shell;
using Xunit;

namespace CountAlong.Tests.Shell;

public class RemoteSettingsTests : ShellFixture
{
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why Start writes that name in full.
    /// </summary>
    private const string Path = "/services/apps_settings/tiddlequest.php";
    // Values that differ from the built-in defaults and from the packaged fixture record (7, 6, 3).
    private const string ServerRecord =
        "{\"MinimumLoadsForFirstStoreSuggetion\":50,\"NumLevelLoadsIntervalForStoreSuggestion\":9,\"NumMinutesBetweenAds\":11," +
        "\"NumVideosFor1DayFree\":2,\"isToShowAds\":false,\"comTovarinLumototsUseAdinCubeAds\":true,\"NumHoursForFreeOfAdsAfterInstall\":5}";

    // The real-time half of the download limit, shortened so that a silent server costs a test little.
    private const float ShortLimit = 0.3f;

    /// <summary>
    /// Returns after a single frame, so callers can look at the downloader while its request is
    /// still out.
    /// </summary>
    private PrepareResourcesInBGScript Start(double hoursAfterT0, string? baseUrl, float timeLimit = ShortLimit)
    {
        At(hoursAfterT0);
        Assets.Root = System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", "Shell");
        LaunchSettings.SettingsUrl = baseUrl;
        var downloader = new GameObject("PrepareResourcesInBG").AddComponent<PrepareResourcesInBGScript>();
        // Set before the first frame runs, so the request never starts under the default limit.
        downloader.timeLimitSeconds = timeLimit;
        Runtime.Current!.Step();
        return downloader;
    }

    /// <summary>
    /// Moves both clocks past the limit: game time by running frames, which takes little real time,
    /// and real time by sleeping 300 + 50 ms.
    /// </summary>
    private static void RunPastLimit(double gameSeconds)
    {
        Runtime.Current!.Run(gameSeconds);
        Thread.Sleep((int)(ShortLimit * 1000) + 50);
    }

    // Frames run while the request is out, as in the game; a real-time deadline ends a hung test.
    private static void RunUntilApplied()
    {
        var rt = Runtime.Current!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The awaited line is the whole record written out from its first field, so it appears
        // even when the server sent only one of the fields.
        while (!Log.Lines.Any(l => l.StartsWith("{\"MinimumLoads", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
        {
            rt.Step();
            Thread.Sleep(1);
        }
        Assert.True(DateTime.UtcNow < deadline, "no settings record was applied");
    }

    /// <summary>
    /// Fills the cache for a later start. The server is gone when this returns, so a later request
    /// cannot reach it by accident.
    /// </summary>
    private void DownloadOnce(double hoursAfterT0)
    {
        using var server = new SettingsServer(SettingsServer.Ok(ServerRecord));
        Start(hoursAfterT0, server.BaseUrl);
        RunUntilApplied();
    }

    private static string ClosedPort()
    {
        // Port 0 lets the system pick a free port; once the listener stops, nothing answers there
        // and a connection fails without waiting for the time limit.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port;
    }

    [Fact]
    public void First_start_downloads_caches_stamps_and_applies_the_record()
    {
        using var server = new SettingsServer(SettingsServer.Ok(ServerRecord));
        // The extra slash must not show up doubled in the request line checked below.
        Start(0, server.BaseUrl + "/");
        RunUntilApplied();

        Assert.Equal(new[] { "GET " + Path + " HTTP/1.1" }, server.Requests);
        Assert.Equal(11, GameConstants.NumMinutesBetweenAds);
        Assert.Equal(2, GameConstants.NumVideosFor1DayFree);
        Assert.Equal(5, GameConstants.NumHoursForFreeOfAdsAfterInstall);
        Assert.Equal(50, GameConstants.MinimumLoadsForFirstStoreSuggetion);
        Assert.True(GameConstants.comTovarinLumototsUseAdinCubeAds);
        Assert.Contains(ServerRecord, Log.Lines);
        Assert.Equal(ServerRecord, SettingsControllerScript.getSetting("GameSettings", ""));
        Assert.StartsWith("2026-03-01T10:00:00.", SettingsControllerScript.getSetting("LoadGameSettingsTimeStamp", ""));
        // On disk the setting is found under the hash of its name.
        Assert.Contains(SecureStore.HashKey("GameSettings"), KeysOnDisk());
    }

    [Fact]
    public void Three_hours_later_the_cache_is_applied_without_a_request()
    {
        DownloadOnce(0);
        // Back to the built-in defaults, so the 11 seen later can only come from the cache.
        GameConstants.ResetState();

        // Answers with 99, so a request would show in the applied value as well as in the request
        // list.
        using var server = new SettingsServer(SettingsServer.Ok("{\"NumMinutesBetweenAds\":99}"));
        // The first download was stamped a few frames after T0, so whole hours are counted from then.
        var downloader = Start(3.01, server.BaseUrl);
        Runtime.Current!.Run(2);

        Assert.Empty(server.Requests);
        Assert.Equal(11, GameConstants.NumMinutesBetweenAds);
        Assert.Equal(11, downloader.getSettings()!.NumMinutesBetweenAds);
        Assert.Contains("Hours since last LoadGameSettingsTimeStamp:3", Log.Lines);
    }

    [Fact]
    public void Twenty_five_hours_later_a_new_request_goes_out_and_the_defaults_hold_until_it_ends()
    {
        DownloadOnce(0);
        GameConstants.ResetState();

        using var silent = new SettingsServer(null);
        // With 30 seconds of real time allowed, the request is still pending while the next checks
        // run.
        var downloader = Start(25.01, silent.BaseUrl, 30f);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (silent.Requests.Count == 0 && DateTime.UtcNow < deadline) Thread.Sleep(2);

        Assert.Single(silent.Requests);
        // The two differ on purpose while the request is out: getSettings already returns the
        // cached 11, whereas GameConstants keeps its default of 4.
        Assert.Equal(11, downloader.getSettings()!.NumMinutesBetweenAds);
        Assert.Equal(4, GameConstants.NumMinutesBetweenAds);

        // The server never answers: after the time limit the cached record is kept, stamped anew and applied.
        downloader.timeLimitSeconds = ShortLimit;
        // Start time 11:00:36 plus 31 seconds gives 11:01:07, hence the minute in the stamp below.
        // The sleep then covers the real-time half of the limit.
        Runtime.Current!.Run(31);
        Thread.Sleep(400);
        Runtime.Current!.Step();
        Assert.Contains(Log.Lines, l => l.StartsWith("settings download failed: no answer within", StringComparison.Ordinal));
        Assert.Equal(11, GameConstants.NumMinutesBetweenAds);
        Assert.StartsWith("2026-03-02T11:01:", SettingsControllerScript.getSetting("LoadGameSettingsTimeStamp", ""));
    }

    [Fact]
    public void Two_days_later_without_network_the_cached_record_is_stamped_again_and_applied()
    {
        DownloadOnce(0);
        GameConstants.ResetState();

        Start(48, ClosedPort());
        RunUntilApplied();

        Assert.Equal(11, GameConstants.NumMinutesBetweenAds);
        Assert.Equal(ServerRecord, SettingsControllerScript.getSetting("GameSettings", ""));
        // A failed request renews the stamp too, so the next attempt waits another day instead of
        // coming at every start.
        Assert.StartsWith("2026-03-03T10:00", SettingsControllerScript.getSetting("LoadGameSettingsTimeStamp", ""));
    }

    [Fact]
    public void Without_network_and_cache_the_packaged_record_is_used_and_the_next_attempt_comes_a_day_later()
    {
        Start(0, ClosedPort());
        RunUntilApplied();
        Assert.Equal(7, GameConstants.NumMinutesBetweenAds);
        Assert.Contains("\"NumMinutesBetweenAds\":7", SettingsControllerScript.getSetting("GameSettings", ""));

        using var server = new SettingsServer(SettingsServer.Ok(ServerRecord));
        // The stamp was set a few frames after T0, so only 23 whole hours have passed at this
        // start and the cache is used. At 25.01 hours the request goes out.
        Start(24, server.BaseUrl);
        Runtime.Current!.Run(1);
        Assert.Empty(server.Requests);
        Assert.Equal(7, GameConstants.NumMinutesBetweenAds);

        Start(25.01, server.BaseUrl);
        RunUntilApplied();
        Assert.Single(server.Requests);
        Assert.Equal(11, GameConstants.NumMinutesBetweenAds);
    }

    /// <summary>
    /// A null response stands for a server that accepts the request and stays silent. The server
    /// error carries a valid record, so the status alone has to reject it. The oversized body comes
    /// once with a length and once without, where the limit can only take effect during reading.
    /// </summary>
    public static TheoryData<string, string?> Failures => new()
    {
        { "garbage", SettingsServer.Ok("<html><body>Welcome to the hotel network</body></html>") },
        { "empty body", SettingsServer.Ok("") },
        { "blank body", SettingsServer.Ok("  \n") },
        { "not an object", SettingsServer.Ok("[1,2,3]") },
        { "no field of the record", SettingsServer.Ok("{\"error\":\"maintenance\"}") },
        { "server error", SettingsServer.Answer(500, "Internal Server Error", ServerRecord) },
        { "70 KiB", SettingsServer.Ok("{\"NumMinutesBetweenAds\":11,\"pad\":\"" + new string('x', 70 * 1024) + "\"}") },
        { "70 KiB without a length", SettingsServer.Unsized("{\"NumMinutesBetweenAds\":11,\"pad\":\"" + new string('x', 70 * 1024) + "\"}") },
        { "never answers", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_bad_answer_counts_as_a_failed_request(string what, string? response)
    {
        using var server = new SettingsServer(response);
        Start(0, server.BaseUrl);
        // Only silence needs the clocks pushed; the other answers end the request by themselves.
        if (what == "never answers") RunPastLimit(1);
        RunUntilApplied();

        Assert.Contains(Log.Lines, l => l.StartsWith("settings download failed: ", StringComparison.Ordinal));
        // 7 and 6 come from the packaged record; the server's record would have given 11 and 2.
        Assert.Equal(7, GameConstants.NumMinutesBetweenAds);
        Assert.Equal(6, GameConstants.NumVideosFor1DayFree);
        Assert.NotEqual("", SettingsControllerScript.getSetting("LoadGameSettingsTimeStamp", ""));
    }

    [Fact]
    public void A_silent_server_is_given_up_only_when_both_clocks_have_run_past_the_limit()
    {
        using var silent = new SettingsServer(null);
        Assert.Equal(30f, new PrepareResourcesInBGScript().timeLimitSeconds);
        Start(0, silent.BaseUrl, 1f);
        // Forty game seconds pass in far less than one real second, so only one of the two clocks
        // is beyond the limit and the request must go on.
        Runtime.Current!.Run(40);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("settings download failed", StringComparison.Ordinal));

        Thread.Sleep(1100);
        Runtime.Current!.Step();
        Assert.Contains(Log.Lines, l => l.StartsWith("settings download failed: no answer within 1 s", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_without_a_field_keeps_its_initial_value()
    {
        using var server = new SettingsServer(SettingsServer.Ok("{\"NumVideosFor1DayFree\":3}"));
        Start(0, server.BaseUrl);
        RunUntilApplied();

        Assert.Equal(3, GameConstants.NumVideosFor1DayFree);
        // The missing field falls back to the built-in 4, not to the packaged 7: one known field
        // is enough for the answer to count as a success.
        Assert.Equal(4, GameConstants.NumMinutesBetweenAds);
    }

    /// <summary>
    /// Each address takes the same path as a failed request and ends with the packaged record. The
    /// ftp case points at this machine, so there the scheme alone is the reason for refusal.
    /// </summary>
    [Theory]
    [InlineData("http://192.0.2.10")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("")]
    public void Plain_http_to_another_machine_is_refused_without_a_request(string baseUrl)
    {
        Start(0, baseUrl);
        RunUntilApplied();

        Assert.Contains(Log.Lines, l => l.StartsWith("settings download failed: ", StringComparison.Ordinal));
        Assert.Equal(7, GameConstants.NumMinutesBetweenAds);
    }

    [Fact]
    public void A_second_downloader_removes_itself_and_only_one_download_runs()
    {
        using var server = new SettingsServer(SettingsServer.Ok(ServerRecord));
        var first = Start(0, server.BaseUrl);
        var second = new GameObject("PrepareResourcesInBG").AddComponent<PrepareResourcesInBGScript>();
        RunUntilApplied();
        // Gives the second object a few frames in which to be removed before its state is checked.
        Runtime.Current!.Step(3);

        Assert.True(second.isDestroyed);
        Assert.False(first.isDestroyed);
        Assert.Same(first, PrepareResourcesInBGScript.instanceRef);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void The_downloader_outlives_scene_changes()
    {
        // Silence keeps the request pending across the scene change. The time-out logged
        // afterwards shows that the downloader went on working in the new scene.
        using var silent = new SettingsServer(null);
        var downloader = Start(0, silent.BaseUrl);
        SceneRegistry.Register("RemoteSettingsNextScene", _ => new GameObject("Other"));
        Runtime.Current!.Scenes.LoadScene("RemoteSettingsNextScene");
        RunPastLimit(1);
        RunUntilApplied();

        Assert.False(downloader.isDestroyed);
        Assert.Contains(Log.Lines, l => l.StartsWith("settings download failed: no answer", StringComparison.Ordinal));
    }
}
