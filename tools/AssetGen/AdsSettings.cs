namespace CountAlong.AssetGen;

/// <summary>
/// The ad identifiers and the simulated networks' behaviour, as keys of the packaged client settings.
/// The identifiers are the desktop stand-ins' own; a build against real networks changes them here.
/// </summary>
internal static class AdsSettings
{
    public static IEnumerable<(string Key, object Value)> ClientSettings()
    {
        yield return ("adsPlacementGameId", "sim-placement-game-0001");
        yield return ("adsBannerAdUnitId", "sim-primary/banner-games");
        yield return ("adsInterstitialAdUnitId", "sim-primary/interstitial-games");
        yield return ("adsTestDevices", new[] { "SIM-TEST-DEVICE-1", "SIM-TEST-DEVICE-2", "SIM-TEST-DEVICE-3", "SIM-TEST-DEVICE-4" });
        yield return ("adsPrimaryNetworkName", "Primary network");
        yield return ("adsPrimaryLoadDelaySeconds", 1.0);
        yield return ("adsPrimaryFillRate", 1.0);
        yield return ("adsPlacementNetworkName", "Placement network");
        yield return ("adsPlacementLoadDelaySeconds", 1.0);
        yield return ("adsPlacementFillRate", 1.0);
        yield return ("adsPlaceholderSeconds", 5.0);
    }
}
