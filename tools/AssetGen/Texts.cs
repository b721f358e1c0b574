using System.Text.Json;
using System.Xml.Linq;

namespace CountAlong.AssetGen;

/// <summary>Fonts with their licences, the manifest, the string table, the packaged settings record and the client settings.</summary>
internal static class Texts
{
    public static void Make(Output o)
    {
        string src = Tools.SourceDir();
        o.Bytes("Font/NotoSansArabic-Bold.ttf", File.ReadAllBytes(Fonts.ArabicFile));
        o.Bytes("Font/Comfortaa-Bold.ttf", File.ReadAllBytes(Fonts.LatinFile));
        o.Text("Font/OFL-NotoSansArabic.txt", File.ReadAllText(Path.Combine(src, "licences", "OFL-NotoSansArabic.txt")));
        o.Text("Font/OFL-Comfortaa.txt", File.ReadAllText(Path.Combine(src, "licences", "OFL-Comfortaa.txt")));
        // The object pictures are rendered from the colour emoji font; its licence sits beside them.
        o.Text("Images/count/objects/OFL-NotoColorEmoji.txt",
            File.ReadAllText(Path.Combine(src, "licences", "OFL-NotoColorEmoji.txt")));

        o.Text("manifest.json", """
            {
              "aliases": {
                "Font/Arabic/HACEN SAUDI ARABIA XL": "Font/NotoSansArabic-Bold",
                "Font/English/COOPERBLACKSTD": "Font/Comfortaa-Bold"
              },
              "fontFallbacks": {
                "Font/NotoSansArabic-Bold": "Font/Comfortaa-Bold",
                "Font/Comfortaa-Bold": "Font/NotoSansArabic-Bold"
              }
            }

            """);

        // The packaged settings record holds the initial values, fields in their fixed order.
        var settings = new Dictionary<string, object>
        {
            ["MinimumLoadsForFirstStoreSuggetion"] = 100,
            ["NumLevelLoadsIntervalForStoreSuggestion"] = 15,
            ["NumMinutesBetweenAds"] = 4,
            ["NumVideosFor1DayFree"] = 4,
            ["isToShowAds"] = true,
            ["comTovarinLumototsUseAdinCubeAds"] = false,
            ["NumHoursForFreeOfAdsAfterInstall"] = 2,
        };
        o.Text("Texts/AppsSettingsJson.json", JsonSerializer.Serialize(settings));

        // Addresses and identifiers that belong to a build rather than to the code. The settings server
        // name is a placeholder under the reserved .example domain until the real one is set here.
        var client = new Dictionary<string, object> { ["settingsServer"] = "https://settings.countalong.example" };
        foreach (var (key, value) in AdsSettings.ClientSettings()) client[key] = value;
        o.Text("Texts/ClientSettings.json", JsonSerializer.Serialize(client, new JsonSerializerOptions { WriteIndented = true }) + "\n");

        string table = File.ReadAllText(Path.Combine(src, "texts", "Languages.xml"));
        CheckTable(table);
        o.Text("Texts/Languages.xml", table);
    }

    /// <summary>Both languages must carry the same keys, once each, none empty.</summary>
    private static void CheckTable(string xml)
    {
        var root = XDocument.Parse(xml).Root!;
        List<string> Keys(string lang)
        {
            var el = root.Element(lang) ?? throw new InvalidDataException("string table lacks " + lang);
            foreach (var e in el.Elements())
                if (string.IsNullOrWhiteSpace(e.Value)) throw new InvalidDataException($"{lang}: empty {e.Attribute("name")}");
            return el.Elements().Select(e => (string?)e.Attribute("name") ?? "").ToList();
        }
        var en = Keys("English");
        var ar = Keys("Arabic");
        var dup = en.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (dup.Count > 0) throw new InvalidDataException("duplicate keys: " + string.Join(", ", dup));
        var diff = en.Except(ar).Concat(ar.Except(en)).ToList();
        if (diff.Count > 0) throw new InvalidDataException("keys not in both languages: " + string.Join(", ", diff));
    }
}
