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

    /// <summary>Brings every number into its range of <see cref="SettingsLimits"/>; the names of the fields changed.</summary>
    public List<string> ClampToLimits()
    {
        var changed = new List<string>();
        int Clamp(string name, int value, SettingsLimits.Range range)
        {
            int clamped = Math.Clamp(value, range.Min, range.Max);
            if (clamped != value) changed.Add(name + " " + value + " -> " + clamped);
            return clamped;
        }
        MinimumLoadsForFirstStoreSuggetion = Clamp(nameof(MinimumLoadsForFirstStoreSuggetion), MinimumLoadsForFirstStoreSuggetion, SettingsLimits.LoadsBeforeFirstStoreSuggestion);
        NumLevelLoadsIntervalForStoreSuggestion = Clamp(nameof(NumLevelLoadsIntervalForStoreSuggestion), NumLevelLoadsIntervalForStoreSuggestion, SettingsLimits.LoadsBetweenStoreSuggestions);
        NumMinutesBetweenAds = Clamp(nameof(NumMinutesBetweenAds), NumMinutesBetweenAds, SettingsLimits.MinutesBetweenAds);
        NumVideosFor1DayFree = Clamp(nameof(NumVideosFor1DayFree), NumVideosFor1DayFree, SettingsLimits.VideosForFreeDay);
        NumHoursForFreeOfAdsAfterInstall = Clamp(nameof(NumHoursForFreeOfAdsAfterInstall), NumHoursForFreeOfAdsAfterInstall, SettingsLimits.HoursFreeAfterInstall);
        return changed;
    }
}

/// <summary>
/// The sensible range of each remote tunable. The server is outside this program: a value past these is
/// taken to its nearest bound instead of being applied as it came (a negative grace period, an ad
/// every minute of ten thousand, a free day that needs no video).
/// </summary>
public static class SettingsLimits
{
    public readonly record struct Range(int Min, int Max);

    public static readonly Range LoadsBeforeFirstStoreSuggestion = new(0, 10_000);
    public static readonly Range LoadsBetweenStoreSuggestions = new(1, 10_000);
    /// <summary>Up to a day between two ads.</summary>
    public static readonly Range MinutesBetweenAds = new(0, 24 * 60);
    public static readonly Range VideosForFreeDay = new(1, 100);
    /// <summary>Up to 30 days without ads after installation.</summary>
    public static readonly Range HoursFreeAfterInstall = new(0, 30 * 24);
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

    /// <summary>Copies the six tunables of a record (the ad switch stays in the record), each within its range.</summary>
    public static void Apply(SettingsData record)
    {
        record.ClampToLimits();
        MinimumLoadsForFirstStoreSuggetion = record.MinimumLoadsForFirstStoreSuggetion;
        NumLevelLoadsIntervalForStoreSuggestion = record.NumLevelLoadsIntervalForStoreSuggestion;
        NumMinutesBetweenAds = record.NumMinutesBetweenAds;
        NumVideosFor1DayFree = record.NumVideosFor1DayFree;
        comTovarinLumototsUseAdinCubeAds = record.comTovarinLumototsUseAdinCubeAds;
        NumHoursForFreeOfAdsAfterInstall = record.NumHoursForFreeOfAdsAfterInstall;
    }
}
