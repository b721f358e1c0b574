namespace CountAlong.Game.Shell;

/// <summary>
/// The remote settings record. Field names are the JSON keys and their order is the cached form's
/// order; a key absent from a JSON keeps the initial value.
/// </summary>
public sealed class SettingsData
{
    public int MinimumLoadsForFirstStoreSuggetion = 100;
    public int NumLevelLoadsIntervalForStoreSuggestion = 15;
    public int NumMinutesBetweenAds = 4;
    public int NumVideosFor1DayFree = 4;
    public bool isToShowAds = true;
    public bool comTovarinLumototsUseAdinCubeAds = false;
    public int NumHoursForFreeOfAdsAfterInstall = 2;
}

/// <summary>The applied settings for the whole process; built-in defaults until a record is applied.</summary>
public static class GameConstants
{
    public static int MinimumLoadsForFirstStoreSuggetion = 100;
    public static int NumLevelLoadsIntervalForStoreSuggestion = 15;
    public static int NumMinutesBetweenAds = 4;
    public static int NumVideosFor1DayFree = 4;
    public static bool comTovarinLumototsUseAdinCubeAds = false;
    public static int NumHoursForFreeOfAdsAfterInstall = 2;
    public static int totalAdsShown = 0;

    internal static void ResetState()
    {
        MinimumLoadsForFirstStoreSuggetion = 100;
        NumLevelLoadsIntervalForStoreSuggestion = 15;
        NumMinutesBetweenAds = 4;
        NumVideosFor1DayFree = 4;
        comTovarinLumototsUseAdinCubeAds = false;
        NumHoursForFreeOfAdsAfterInstall = 2;
        totalAdsShown = 0;
    }

    /// <summary>Copies the six tunables of a record (the ad switch stays in the record).</summary>
    public static void Apply(SettingsData record)
    {
        MinimumLoadsForFirstStoreSuggetion = record.MinimumLoadsForFirstStoreSuggetion;
        NumLevelLoadsIntervalForStoreSuggestion = record.NumLevelLoadsIntervalForStoreSuggestion;
        NumMinutesBetweenAds = record.NumMinutesBetweenAds;
        NumVideosFor1DayFree = record.NumVideosFor1DayFree;
        comTovarinLumototsUseAdinCubeAds = record.comTovarinLumototsUseAdinCubeAds;
        NumHoursForFreeOfAdsAfterInstall = record.NumHoursForFreeOfAdsAfterInstall;
    }
}
