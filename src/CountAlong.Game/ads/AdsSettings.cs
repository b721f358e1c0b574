/*
 * Carries the ad identifiers and the tuning of the simulated networks from the client settings to
 * the ad code. AdsScript.Start calls Load for a fresh instance, then ApplyToSimulation, and
 * afterwards reads the identifiers and test devices from that instance when it builds ads and
 * requests.
 */
using CountAlong.Engine.Ads;
using CountAlong.Game.Shell;

namespace CountAlong.Game.Ads;

/// <summary>
/// Ad identifiers and the behaviour of the two simulated networks, from the packaged client settings;
/// a key that is missing keeps the default below (logged once by the client settings).
/// </summary>
public sealed class AdsSettings
{
    public string placementGameId = "";
    public string bannerAdUnitId = "";
    public string interstitialAdUnitId = "";
    public string[] testDevices = Array.Empty<string>();

    /// <summary>
    /// These initial values double as the fallbacks that Load passes on, so a default is changed
    /// here and nowhere else.
    /// </summary>
    public string primaryNetworkName = "Primary network";
    public float primaryLoadDelaySeconds = 1f;
    public float primaryFillRate = 1f;
    public string placementNetworkName = "Placement network";
    public float placementLoadDelaySeconds = 1f;
    public float placementFillRate = 1f;
    public float placeholderSeconds = 5f;

    public static AdsSettings Load()
    {
        var s = new AdsSettings();
        // Each field is handed in as its own fallback. With no "adsPlaceholderSeconds" key, for
        // example, 5 goes in and 5 comes back.
        s.placementGameId = ClientSettings.GetString("adsPlacementGameId", s.placementGameId);
        s.bannerAdUnitId = ClientSettings.GetString("adsBannerAdUnitId", s.bannerAdUnitId);
        s.interstitialAdUnitId = ClientSettings.GetString("adsInterstitialAdUnitId", s.interstitialAdUnitId);
        // Takes no fallback, so the result replaces the field's initial empty array whatever the
        // settings hold.
        s.testDevices = ClientSettings.GetStrings("adsTestDevices");
        s.primaryNetworkName = ClientSettings.GetString("adsPrimaryNetworkName", s.primaryNetworkName);
        s.primaryLoadDelaySeconds = ClientSettings.GetFloat("adsPrimaryLoadDelaySeconds", s.primaryLoadDelaySeconds);
        s.primaryFillRate = ClientSettings.GetFloat("adsPrimaryFillRate", s.primaryFillRate);
        s.placementNetworkName = ClientSettings.GetString("adsPlacementNetworkName", s.placementNetworkName);
        s.placementLoadDelaySeconds = ClientSettings.GetFloat("adsPlacementLoadDelaySeconds", s.placementLoadDelaySeconds);
        s.placementFillRate = ClientSettings.GetFloat("adsPlacementFillRate", s.placementFillRate);
        s.placeholderSeconds = ClientSettings.GetFloat("adsPlaceholderSeconds", s.placeholderSeconds);
        return s;
    }

    /// <summary>Sets up the simulated networks once per run, unless a test already did.</summary>
    public void ApplyToSimulation()
    {
        // The first configuration stays in force: a later scene's AdsScript loads its own
        // instance, but its delays, fill rates and names are not applied. A test that wants other
        // values must configure the simulation before Start runs.
        if (AdSimulation.isConfigured) return;
        // The arguments are positional, primary network first and placement network second; both
        // have the same type, so the compiler would not catch a swap.
        AdSimulation.Configure(
            new SimulatedNetwork(primaryNetworkName) { loadDelaySeconds = primaryLoadDelaySeconds, fillRate = primaryFillRate },
            new SimulatedNetwork(placementNetworkName) { loadDelaySeconds = placementLoadDelaySeconds, fillRate = placementFillRate },
            placeholderSeconds);
    }
}
