/*
 * Runs one ad card test for three pairings of language and digit style, in a scene that holds only
 * the ad manager. The language and digits are static state set before the ad manager is added. The
 * test then lets a simulated ad load, shows it, and compares four of the card's texts with strings
 * built here from the string table.
 */
using CountAlong.Engine;
using CountAlong.Engine.Ads;
using CountAlong.Game.Ads;
using CountAlong.Game.Language;
using Xunit;

namespace CountAlong.Tests.Ads;

/// <summary>The ad card speaks the interface's language, as every other screen of the game does.</summary>
public class AdCardLanguageTests
{
    [Theory]
    [InlineData(MultiLanguageScript.English, NumsTypeController.WESTERN)]
    [InlineData(MultiLanguageScript.Arabic, NumsTypeController.WESTERN)]
    [InlineData(MultiLanguageScript.Arabic, NumsTypeController.EASTERN)]
    public void The_card_of_a_game_scene_is_in_the_interface_language(string language, string digits)
    {
        var rt = Harness.WithScene(_ =>
        {
            Prefs.SetString("currentLanguage", language);
            NumsTypeController.numType = digits;
            MultiLanguageScript.currentLang = language;
            // The ad loads in 0.1 s, well inside the 0.3 s run below, and with no second network
            // given the card has to carry the primary one's name.
            AdSimulation.Configure(new SimulatedNetwork("Primary network") { loadDelaySeconds = 0.1f }, null);
            new GameObject(AdsScript.OBJECT_NAME).AddComponent<AdsScript>();
        });
        rt.Run(0.3);
        Assert.True(GameObject.Find(AdsScript.OBJECT_NAME)!.GetComponent<AdsScript>()!.ShowInterstitialAd(false));
        // 1.2 s into a five-second card leaves 3.8 s, which the countdown rounds up to 4.
        rt.Run(1.2);

        string Shown(string name) => GameObject.Find("AdPlaceholder/AdCard/" + name)!.GetComponent<CountAlong.Engine.Text>()!.text;
        var label = GameObject.Find("AdPlaceholder/AdCard/AdBadge/AdLabel")!.GetComponent<CountAlong.Engine.Text>()!;
        var table = new StringTable(MultiLanguageScript.TablePath, language);
        // Arabic is shaped before its digits are converted, because the card holds the final
        // display form and not the table's logical text.
        string Expected(string logical) => NumsTypeController.ConvertToEasternArabicNumerals(
            language == MultiLanguageScript.Arabic ? ArabicShaper.Fix(logical, true, false) : logical);

        Assert.Equal(Expected(table.getString("ad.card.ad")), label.text);
        Assert.Equal(Expected(table.getString("ad.card.network.primary")), Shown("AdNetwork"));
        Assert.Equal(Expected(table.getString("ad.card.kind.interstitial") + " · " + table.getString("ad.card.simulated")), Shown("AdKind"));
        // Four whole seconds left of five.
        Assert.Equal(Expected(string.Format(table.getString("ad.card.closes_in"), 4)), Shown("AdCountdown"));
        if (language == MultiLanguageScript.Arabic)
        {
            Assert.Same(Assets.Load<FontAsset>(MultiLanguageScript.ArabicFontPath), label.EffectiveFont);
            // A Latin "Ad" left in any of the four texts would mean that one skipped the
            // translation.
            Assert.DoesNotContain("Ad", label.text + Shown("AdNetwork") + Shown("AdKind") + Shown("AdCountdown"));
            Assert.Equal(digits == NumsTypeController.EASTERN, Shown("AdCountdown").Contains('٤'));
        }
        else
        {
            Assert.Equal("Closes by itself in 4 s — or tap to close", Shown("AdCountdown"));
        }
        Assert.Equal(0, rt.ExceptionCount);
    }
}
