using CountAlong.Engine;
using CountAlong.Engine.Ads;

namespace CountAlong.Game.Ads;

/// <summary>
/// Ad identifiers and the behaviour of the two simulated networks, from the packaged text asset
/// "Texts/AdsSettings". A missing or unreadable asset leaves the defaults below, logged.
/// </summary>
public sealed class AdsSettings
{
    public const string ASSET = "Texts/AdsSettings";

    public string placementGameId = "";
    public string bannerAdUnitId = "";
    public string interstitialAdUnitId = "";
    public string[] testDevices = Array.Empty<string>();

    public string primaryNetworkName = "Primary network";
    public float primaryLoadDelaySeconds = 1f;
    public float primaryFillRate = 1f;
    public string placementNetworkName = "Placement network";
    public float placementLoadDelaySeconds = 1f;
    public float placementFillRate = 1f;
    public float placeholderSeconds = 5f;

    public static AdsSettings Load()
    {
        var asset = Assets.LoadText(ASSET);
        if (asset == null)
        {
            Log.Once("ads-settings-missing", "ADS : no " + ASSET + ", ad identifiers left empty");
            return new AdsSettings();
        }
        return JsonRecord.FromJson<AdsSettings>(asset.text);
    }

    /// <summary>Sets up the simulated networks once per run, unless a test already did.</summary>
    public void ApplyToSimulation()
    {
        if (AdSimulation.isConfigured) return;
        AdSimulation.Configure(
            new SimulatedNetwork(primaryNetworkName) { loadDelaySeconds = primaryLoadDelaySeconds, fillRate = primaryFillRate },
            new SimulatedNetwork(placementNetworkName) { loadDelaySeconds = placementLoadDelaySeconds, fillRate = placementFillRate },
            placeholderSeconds);
    }
}
