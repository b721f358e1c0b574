/*
 * Checks the ad grace period and the free day earned by watching videos, both worked out from time
 * stamps kept through SettingsControllerScript. Each test calls At to start a run at an offset in
 * hours from a fixed time, acts, then calls At again to move the clock. The preference store is
 * shared between those runs, so stamps and counts carry over, while the log starts empty each
 * time. The last tests cover the stored form of settings and how bad values are handled.
 */
using System.Globalization;
using CountAlong.Engine;
using CountAlong.Game.Shell;
using Xunit;

namespace CountAlong.Tests.Shell;

public class SettingsStoreTests : ShellFixture
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(1.99, false)]
    [InlineData(2, true)]
    [InlineData(50, true)]
    public void Ads_are_due_once_two_whole_hours_have_passed_since_the_first_check(double hoursLater, bool due)
    {
        // The first check has no stamp to compare with, so it writes one and reports no ads; the
        // second run measures from it.
        At(0);
        Assert.False(SettingsControllerScript.isToShowAds());
        Assert.True(Store.HasKey(SecureStore.HashKey("appInstallTimeStamp")));
        // The stamp is filed under the hashed key only, so a lookup by the plain name must miss.
        Assert.False(Store.HasKey("appInstallTimeStamp"));

        At(hoursLater);
        Assert.Equal(due, SettingsControllerScript.isToShowAds());
        // Hours are cut to whole numbers before the comparison: 1.99 logs 1 and stays below the
        // limit of 2.
        Assert.Contains("Hours since last VideoRewardRunTimeStamp:" + (int)hoursLater, Log.Lines);
    }

    /// <summary>
    /// The number still needed follows 4 - videos % 4, so it is back at 4 after the fourth video
    /// and 3 after the fifth, while the day already earned goes on.
    /// </summary>
    [Theory]
    [InlineData(0, 4, false)]
    [InlineData(3, 1, false)]
    [InlineData(4, 4, true)]
    [InlineData(5, 3, true)]
    public void Each_fourth_video_earns_a_free_day(int videos, int stillNeeded, bool free)
    {
        At(0);
        for (int i = 0; i < videos; i++) SettingsControllerScript.saveVideoRewardRunTimeStamp();

        Assert.Equal(stillNeeded, SettingsControllerScript.countPointForOneFreeDay());
        Assert.Equal(free, SettingsControllerScript.isFreeForOneDay());
        // The stored count is a running total that earning a day does not reset.
        Assert.Equal(videos.ToString(CultureInfo.InvariantCulture), SettingsControllerScript.getSetting("PointsForFreeDay", "0"));
    }

    [Fact]
    public void The_eighth_video_restarts_the_free_day()
    {
        At(0);
        for (int i = 0; i < 4; i++) SettingsControllerScript.saveVideoRewardRunTimeStamp();
        At(20);
        for (int i = 0; i < 4; i++) SettingsControllerScript.saveVideoRewardRunTimeStamp();

        At(30);
        Assert.True(SettingsControllerScript.isFreeForOneDay());
        // Counted from the eighth video at hour 20: 24 - (30 - 20) = 14. Counting from the fourth
        // at hour 0 would give -6 and no free day.
        Assert.Equal(14, SettingsControllerScript.hoursToEndFreeFor1Day());
    }

    /// <summary>
    /// Hours left are 24 minus the whole hours passed, so 24.99 still gives 0 and free, and 25
    /// gives -1 and not free.
    /// </summary>
    [Theory]
    [InlineData(0, true, 24)]
    [InlineData(24, true, 0)]
    [InlineData(24.99, true, 0)]
    [InlineData(25, false, -1)]
    [InlineData(-3, true, 27)] // the clock was set back: the free day goes on
    public void A_free_day_lasts_while_fewer_than_25_whole_hours_have_passed(double hoursLater, bool free, long hoursLeft)
    {
        At(0);
        for (int i = 0; i < 4; i++) SettingsControllerScript.saveVideoRewardRunTimeStamp();

        At(hoursLater);
        Assert.Equal(free, SettingsControllerScript.isFreeForOneDay());
        Assert.Equal(hoursLeft, SettingsControllerScript.hoursToEndFreeFor1Day());
    }

    [Fact]
    public void Without_a_free_day_nothing_is_free_and_no_hours_are_left()
    {
        At(0);
        Assert.False(SettingsControllerScript.isFreeForOneDay());
        // Zero hours left does not by itself mean the day is over: the last hour of a free day
        // reports 0 too.
        Assert.Equal(0, SettingsControllerScript.hoursToEndFreeFor1Day());
        Assert.Equal(4, SettingsControllerScript.countPointForOneFreeDay());
    }

    [Fact]
    public void An_installation_stamp_in_the_future_keeps_the_grace_period()
    {
        At(10);
        SettingsControllerScript.isToShowAds();

        At(0);
        Assert.False(SettingsControllerScript.isToShowAds());
        // The difference is negative, 0 - 10, and so below the two-hour limit.
        Assert.Contains("Hours since last VideoRewardRunTimeStamp:-10", Log.Lines);
    }

    [Fact]
    public void Deleting_all_data_removes_every_key_and_restarts_the_grace_period()
    {
        At(0);
        // These two keys go straight through Prefs, so the removal must reach beyond what the
        // settings methods wrote.
        Prefs.SetInt("AdditionGameRoundNum", 20);
        Prefs.SetString("currentLanguage", "English");
        SettingsControllerScript.isToShowAds();
        SettingsControllerScript.saveVideoRewardRunTimeStamp();
        Assert.NotEmpty(KeysOnDisk());

        At(5);
        SettingsControllerScript.removeAllSettings(true);
        Assert.Empty(KeysOnDisk());

        // This check writes a new stamp at hour 5, which makes ads due at 7; a surviving stamp
        // from hour 0 would make them due here.
        Assert.False(SettingsControllerScript.isToShowAds());
        At(6);
        Assert.False(SettingsControllerScript.isToShowAds());
        At(7);
        Assert.True(SettingsControllerScript.isToShowAds());
    }

    [Fact]
    public void Removing_one_key_leaves_the_others()
    {
        At(0);
        SettingsControllerScript.saveSetting("a", "1");
        // An empty value counts as present: reading it back must not give the default.
        SettingsControllerScript.saveSetting("b", "");
        SettingsControllerScript.removeSetting("a");

        Assert.Equal("default", SettingsControllerScript.getSetting("a", "default"));
        Assert.Equal("", SettingsControllerScript.getSetting("b", "default"));
        Assert.Single(KeysOnDisk());
    }

    [Fact]
    public void Stamps_are_stored_as_round_trip_ISO_text_of_the_local_time()
    {
        At(0);
        SettingsControllerScript.isToShowAds();
        Assert.Equal("2026-03-01T10:00:00.0000000", SettingsControllerScript.getSetting("appInstallTimeStamp", ""));
    }

    [Fact]
    public void A_stamp_that_does_not_parse_counts_as_long_over()
    {
        At(0);
        SettingsControllerScript.saveSetting("appInstallTimeStamp", "last Tuesday");
        SettingsControllerScript.saveSetting("VideoRewardRunTimeStamp", "2026-13-45T99:00");

        Assert.True(SettingsControllerScript.isToShowAds());
        Assert.False(SettingsControllerScript.isFreeForOneDay());
        // An unreadable stamp is read as some two thousand years old, which makes ads due and a
        // free day long expired.
        Assert.True(SettingsControllerScript.hoursToEndFreeFor1Day() < -24L * 365 * 2000);
        Assert.Contains("time stamp unreadable, counted as long past: last Tuesday", Log.Lines);
    }

    [Fact]
    public void A_set_size_below_one_from_the_server_does_not_stop_the_count()
    {
        At(0);
        // A set size of 0 acts as 1, so one video earns the day and 1 - 1 % 1 = 1 is needed for
        // the next; a plain remainder by zero would throw.
        GameConstants.NumVideosFor1DayFree = 0;
        SettingsControllerScript.saveVideoRewardRunTimeStamp();

        Assert.True(SettingsControllerScript.isFreeForOneDay());
        Assert.Equal(1, SettingsControllerScript.countPointForOneFreeDay());
    }
}
