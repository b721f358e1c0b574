using System.Text.Json;

namespace CountAlong.AssetGen;

/// <summary>
/// The ad identifiers and the simulated networks' behaviour. The identifiers are the desktop stand-ins'
/// own; a build against real networks replaces this file's values, not the code.
/// </summary>
internal static class AdsSettings
{
    public static void Make(Output o)
    {
        var settings = new Dictionary<string, object>
        {
            ["placementGameId"] = "sim-placement-game-0001",
            ["bannerAdUnitId"] = "sim-primary/banner-games",
            ["interstitialAdUnitId"] = "sim-primary/interstitial-games",
            ["testDevices"] = new[] { "SIM-TEST-DEVICE-1", "SIM-TEST-DEVICE-2", "SIM-TEST-DEVICE-3", "SIM-TEST-DEVICE-4" },
            ["primaryNetworkName"] = "Primary network",
            ["primaryLoadDelaySeconds"] = 1.0,
            ["primaryFillRate"] = 1.0,
            ["placementNetworkName"] = "Placement network",
            ["placementLoadDelaySeconds"] = 1.0,
            ["placementFillRate"] = 1.0,
            ["placeholderSeconds"] = 5.0,
        };
        o.Text("Texts/AdsSettings.json", JsonSerializer.Serialize(settings, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
