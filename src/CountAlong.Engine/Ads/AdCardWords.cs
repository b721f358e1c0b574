namespace CountAlong.Engine.Ads;

/// <summary>
/// What the simulated ad card says. The engine knows no languages: the game hands in its own words
/// (<see cref="AdSimulation.words"/>), already shaped for display; these defaults are English.
/// </summary>
public sealed class AdCardWords
{
    public string ad = "Ad";
    /// <summary>A network's display name as the card shows it.</summary>
    public Func<string, string> network = static n => n;
    /// <summary>The line under the name, from the ad's kind ("Interstitial", "Video", "Rewarded video").</summary>
    public Func<string, string> kindLine = static k => k + " · simulated, no real advertisement";
    /// <summary>The countdown line for the whole seconds left.</summary>
    public Func<int, string> closesIn = static s => "Closes by itself in " + s.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s — or tap to close";
    /// <summary>A font with the language's letters; null keeps the default font.</summary>
    public FontAsset? font;
}
