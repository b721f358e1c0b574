/*
 * Collects the words an ad card shows for one language. For opens the string table of that
 * language, reads entries that share a key prefix, and returns them as AdCardWords. Fixed texts
 * are finished at once, while the network, kind and countdown texts are delegates that complete
 * their line when called.
 */
using System.Globalization;
using CountAlong.Engine;
using CountAlong.Engine.Ads;
using CountAlong.Game.Language;

namespace CountAlong.Game.Ads;

/// <summary>The ad card's words in the interface language, from the language table, shaped for display.</summary>
public static class AdCardLanguage
{
    public const string KeyPrefix = "ad.card.";

    public static AdCardWords For(string language)
    {
        var table = new StringTable(MultiLanguageScript.TablePath, language);
        // Any language other than English takes the Arabic path, for both shaping and font.
        bool arabic = language != MultiLanguageScript.English;
        // Shaped and in the chosen digits, as the interface's own texts are.
        string Show(string logical) => NumsTypeController.ConvertToEasternArabicNumerals(arabic ? ArabicShaper.Fix(logical, true, false) : logical);
        string Get(string key) => table.getString(KeyPrefix + key);

        string primary = Show(Get("network.primary")), placement = Show(Get("network.placement"));
        // Left unshaped here because each becomes part of a longer line, and Show has to work on
        // the complete line.
        string simulated = Get("simulated"), closesIn = Get("closes_in");
        var kinds = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Interstitial"] = Get("kind.interstitial"),
            ["Video"] = Get("kind.video"),
            ["Rewarded video"] = Get("kind.rewarded"),
        };
        return new AdCardWords
        {
            ad = Show(Get("ad")),
            network = n => n == AdSimulation.primary.displayName ? primary : n == AdSimulation.placement.displayName ? placement : n,
            kindLine = k => Show((kinds.TryGetValue(k, out var said) ? said : k) + " · " + simulated),
            closesIn = s => Show(string.Format(CultureInfo.InvariantCulture, closesIn, s)),
            font = arabic ? MultiLanguageScript.ar_font ?? Assets.Load<FontAsset>(MultiLanguageScript.ArabicFontPath) : null,
        };
    }
}
