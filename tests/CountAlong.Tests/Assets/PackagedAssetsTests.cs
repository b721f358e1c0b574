/*
 * Checks the asset files shipped with the game, both through the engine's loader and straight from
 * disk. SpritePaths and ClipPaths spell out what the game loads by name, and one test loads every
 * entry; the others hold the numerals sheet, audio formats, clip lengths, file sizes, the settings
 * record and the README to their rules. Several tests gather the offenders in a list and assert at
 * the end, so that one run names them all. Tests that use Assets call Harness.New first; those
 * that only read files under Root do not.
 */
using System.Buffers.Binary;
using System.Text.Json;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Packaging;

/// <summary>The committed assets: every path the game asks for is found, formats and sizes hold.</summary>
public class PackagedAssetsTests
{
    private static string Root => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Both ends are included, which is why the count is to - from + 1: Range("a/", 1, 3) gives
    /// a/1, a/2 and a/3.
    /// </summary>
    private static IEnumerable<string> Range(string prefix, int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(i => prefix + i);

    /// <summary>
    /// The numbering has gaps and two spellings (right_3 and right3 are separate files), so the
    /// names are listed and not generated.
    /// </summary>
    private static readonly string[] RightClips =
    [
        "right_1", "right_2", "right_3", "right_5_ahha_great", "right_6_great2", "right_7_great", "right_8_super",
        "right3", "right4", "right5", "right6", "right7",
    ];

    private static readonly string[] WrongClips =
    [
        "wrong_2_oo_wrong", "wrong_3_oo_wrong", "wrong_4_tototo_wrong", "wrong_5_totototo", "wrong_9_wrong_try",
        "wrong1", "wrong2", "wrong3", "wrong4", "wrong5",
    ];

    /// <summary>
    /// Shared by ClipPaths and the length test, so a prompt added here must exist and also end
    /// within a second.
    /// </summary>
    private static readonly string[] Prompts =
        ["o_greater_than", "o_less_than", "o_equals", "o_neighbor_n", "o_the_small_n", "o_the_big2_n", "o_plus", "o_minus"];

    /// <summary>
    /// Paths carry no extension. The first range makes five folders of ten pictures, cat1/1 to
    /// cat5/10, so 50 sprites, and the second adds 13 candies.
    /// </summary>
    public static IEnumerable<string> SpritePaths() =>
        Range("Images/count/objects/cat", 1, 5).SelectMany(c => Range(c + "/", 1, 10))
        .Concat(Range("Candies/Gift/candy", 1, 13))
        .Concat([
            "Images/count/operators/o_plus", "Images/count/operators/o_minus", "Images/count/operators/o_equals",
            "Images/count/operators/question_sign - ltr",
            "Images/forward", "Images/backward",
            "Images/WelcomePage/sound-on", "Images/WelcomePage/sound-off",
            "Images/main menu/sound-on", "Images/main menu/sound-off",
            "Images/flags/arabic", "Images/flags/english",
            "Images/ui/button_round", "Images/ui/button_round_green", "Images/ui/button_round_blue",
            "Images/ui/btn_play", "Images/ui/btn_pause", "Images/ui/btn_home", "Images/ui/btn_back", "Images/ui/btn_close",
            "Images/ui/btn_ok", "Images/ui/btn_replay", "Images/ui/btn_levels", "Images/ui/btn_trash", "Images/ui/btn_lock",
            "Images/ui/btn_quit", "Images/ui/btn_music",
            "Images/ui/star_full", "Images/ui/star_empty",
            "Images/ui/board", "Images/ui/board_square", "Images/ui/card", "Images/ui/panel", "Images/ui/cell",
            "Images/ui/title", "Images/ui/score_badge", "Images/ui/timer_back", "Images/ui/timer_fill",
            "Images/ui/slider_track", "Images/ui/slider_fill", "Images/ui/slider_handle", "Images/ui/spring",
            "Images/bg/menu", "Images/bg/learn_numbers", "Images/bg/guess_the_number", "Images/bg/counting_up_down",
            "Images/bg/greater_smaller", "Images/bg/addition", "Images/bg/subtraction", "Images/bg/loading",
            "Images/menu/tile_learn_numbers", "Images/menu/tile_counting_up_down", "Images/menu/tile_greater_smaller",
            "Images/menu/tile_guess_the_number", "Images/menu/tile_addition", "Images/menu/tile_subtraction",
            "Images/tractor/tractor", "Images/tractor/cart", "Images/tractor/wheel", "Images/tractor/tyre",
            "Images/loading/logo", "Images/loading/bar_back", "Images/loading/bar_fill", "Images/icon/app",
            "Images/greater_smaller/flag", "Images/counting/sign",
            "Images/fx/sparkle", "Images/fx/star_small", "Images/fx/confetti", "Images/fx/dust",
        ]);

    public static IEnumerable<string> ClipPaths() =>
        Range("sounds/numbers/ar/", 0, 10)
        .Concat(Prompts.Select(p => "sounds/numbers/ar/" + p))
        .Concat(RightClips.Select(c => "sounds/numbers/ar/result/right/" + c))
        .Concat(WrongClips.Select(c => "sounds/numbers/ar/result/wrong/" + c))
        .Concat([
            "sounds/numbers/ar/result/right/right", "sounds/numbers/ar/result/voxlo/how_much",
            "sounds/instructions/learn_numbers", "sounds/instructions/guess_the_number",
            "sounds/instructions/counting_up_down", "sounds/instructions/pelli_drag_to_correct_answer",
            "sounds/Effects/CounterCoin", "sounds/Effects/jingle_positive_003", "sounds/buttonPop",
            "sounds/magic-chime-01", "sounds/cartoon-squeak", "sounds/numbers/happykids",
            "sounds/Effects/airplane_engine", "sounds/Effects/timer_warning_1", "sounds/Effects/timer_warning_2",
            "sounds/Effects/board_open", "sounds/Effects/board_close",
            "sounds/music/menu", "sounds/music/games",
        ]);

    [Fact]
    public void Every_path_the_game_asks_for_loads_through_the_resource_loader()
    {
        Harness.New();
        var missing = new List<string>();
        foreach (var p in SpritePaths())
            if (Assets.Load<Sprite>(p) == null) missing.Add("sprite " + p);
        // A material counts as found only with a picture: ?. turns a missing material into null,
        // so one comparison covers both cases.
        foreach (var p in new[] { "Materials/airplane_01", "Materials/airplane_02" })
            if (Assets.Load<Material>(p)?.textureFile == null) missing.Add("material " + p);
        // Written as !(length > 0) because a missing clip gives null, and null > 0 is false;
        // length <= 0 would be false too and let the missing clip pass.
        foreach (var p in ClipPaths())
            if (!(Assets.Load<AudioClip>(p)?.length > 0)) missing.Add("clip " + p);
        foreach (var p in new[] { "Font/Arabic/HACEN SAUDI ARABIA XL", "Font/English/COOPERBLACKSTD" })
            if (Assets.Load<FontAsset>(p)?.Fallback == null) missing.Add("font with fallback " + p);
        foreach (var p in new[] { "Texts/Languages", "Texts/AppsSettingsJson" })
            if (string.IsNullOrEmpty(Assets.LoadText(p)?.text)) missing.Add("text " + p);

        Assert.True(missing.Count == 0, string.Join("\n", missing));
        // A path that loads but makes the loader log something fails here, though nothing is
        // missing.
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Numerals_sheet_holds_both_digit_styles_and_the_style_button()
    {
        Harness.New();
        var sheet = Assets.LoadSheet("Images/count/numbers/nums");
        Assert.NotNull(sheet);
        // Numerals 0 to 10 plus one button for each of two styles make 24 names. Both sides are
        // sorted because the order of the sheet's keys does not matter; an extra sprite fails as
        // much as a missing one.
        var expected = new[] { "ar", "hi" }
            .SelectMany(style => Enumerable.Range(0, 11).Select(n => $"{style}_{n}").Append(style + "_numType"))
            .OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(expected, sheet!.Keys.OrderBy(n => n, StringComparer.Ordinal));
        // Numerals are shown at up to 400 px: the cells must not be tiny.
        Assert.All(sheet.Values.Where(s => !s.name.EndsWith("numType", StringComparison.Ordinal)),
            s => Assert.True(s.fullWidth >= 256 && s.fullHeight >= 256, s.name));
        // Cut to their shown texels, the pictures on one page keep apart, so sampling one never reads another.
        foreach (var page in sheet.Values.GroupBy(s => s.textureFile))
            foreach (var a in page)
                foreach (var b in page.Where(b => b != a))
                    Assert.True(a.rect.x + a.rect.width < b.rect.x || b.rect.x + b.rect.width < a.rect.x
                        || a.rect.y + a.rect.height < b.rect.y || b.rect.y + b.rect.height < a.rect.y, a.name + " touches " + b.name);
        // A scene shows one style: each style is one picture of its own, and the home screen's style
        // buttons a small one, so that it loads no whole style for its button.
        var digits = sheet.Values.Where(s => !s.name.EndsWith("numType", StringComparison.Ordinal))
            .GroupBy(s => s.textureFile).Select(g => g.Select(s => s.name[..2]).Distinct().ToArray()).ToList();
        // There is one entry per picture that holds numerals, listing the style prefixes found on
        // it. The first two letters are taken as the style, as in ar_10 and hi_10, so a prefix
        // must stay two letters long.
        Assert.Equal(2, digits.Count);
        Assert.All(digits, styles => Assert.Single(styles));
        var buttons = sheet.Values.Where(s => s.name.EndsWith("numType", StringComparison.Ordinal)).Select(s => s.textureFile).Distinct().ToList();
        // Single also demands that both buttons share one picture, and that picture must hold no
        // numeral.
        Assert.DoesNotContain(buttons.Single(), sheet.Values.Where(s => !s.name.EndsWith("numType", StringComparison.Ordinal)).Select(s => s.textureFile));
        // The numerals were always drawn without mipmaps; the small buttons' picture must keep that look.
        Assert.All(sheet.Values, s => Assert.True(Assets.DrawnWithoutMipmaps(s.textureFile), s.name));
    }

    [Fact]
    public void No_file_is_over_one_megabyte_and_all_together_stay_under_forty()
    {
        var files = Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Select(f => new FileInfo(f)).ToList();
        // An empty folder would pass both limits, so its contents are checked first.
        Assert.NotEmpty(files);
        // A file of exactly 1,048,576 bytes is still allowed; the path and size of each larger one
        // appear in the failure.
        var big = files.Where(f => f.Length > 1024 * 1024).Select(f => $"{Path.GetRelativePath(Root, f.FullName)} {f.Length}");
        Assert.Empty(big);
        Assert.True(files.Sum(f => f.Length) < 40L * 1024 * 1024, $"assets hold {files.Sum(f => f.Length)} bytes");
    }

    [Fact]
    public void Short_clips_are_mono_16_bit_22050_Hz_wav_and_music_is_mono_vorbis()
    {
        var wrong = new List<string>();
        foreach (var f in Directory.EnumerateFiles(Root, "*.wav", SearchOption.AllDirectories))
        {
            var b = File.ReadAllBytes(f);
            // Fixed offsets in a RIFF header whose fmt chunk comes first: format at 20, channels
            // at 22, rate at 24, bits at 34. A WAV with another chunk ahead of fmt would be read
            // at the wrong places.
            short format = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)), channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
            int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
            short bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34));
            // Format 1 is uncompressed PCM.
            if (format != 1 || channels != 1 || rate != 22050 || bits != 16)
                wrong.Add($"{Path.GetRelativePath(Root, f)}: format {format}, {channels} ch, {rate} Hz, {bits} bit");
        }
        foreach (var f in Directory.EnumerateFiles(Root, "*.ogg", SearchOption.AllDirectories))
        {
            var b = File.ReadAllBytes(f);
            // The Vorbis identification header is found by its type byte 1 and the word vorbis, 7
            // bytes in all. A 4-byte version follows, so the channel count lies 7 + 4 = 11 bytes
            // from the start.
            int id = b.AsSpan().IndexOf("\u0001vorbis"u8);
            // The id < 0 test has to come first: IndexOf gives -1 when there is no such header,
            // and b[10] would then be some unrelated byte.
            if (id < 0 || b[id + 11] != 1) wrong.Add(Path.GetRelativePath(Root, f) + ": not mono Vorbis");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Spoken_prompts_end_before_the_number_that_follows_them()
    {
        // A question plays its prompt, the number 1.0 s later and the "smaller/bigger" tail at 2.3 s,
        // each cutting what still plays: a prompt must end within a second, a number within 1.3 s.
        Harness.New();
        var tooLong = new List<string>();
        foreach (var p in Prompts)
            if (Assets.Load<AudioClip>("sounds/numbers/ar/" + p)!.length > 1.0f) tooLong.Add(p);
        foreach (var n in Range("sounds/numbers/ar/", 0, 10))
            if (Assets.Load<AudioClip>(n)!.length > 1.3f) tooLong.Add(n);
        Assert.Empty(tooLong);
        // The coin sound repeats every 0.8 s while the score counts up.
        Assert.True(Assets.Load<AudioClip>("sounds/Effects/CounterCoin")!.length < 0.8f);
        // Background loops of 30 to 60 s.
        foreach (var m in new[] { "sounds/music/menu", "sounds/music/games" })
            Assert.InRange(Assets.Load<AudioClip>(m)!.length, 30f, 60f);
    }

    [Fact]
    public void Packaged_settings_record_holds_the_initial_values_in_field_order()
    {
        Harness.New();
        using var doc = JsonDocument.Parse(Assets.LoadText("Texts/AppsSettingsJson")!.text);
        // EnumerateObject keeps the order of the document. Value.ToString gives 100 for a number
        // and a capitalised True or False for a boolean, which is why the expected values are
        // spelled so.
        var fields = doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.ToString())).ToArray();
        // Names, values, order and count must all agree, so a field added to the record has to be
        // added here at the same position.
        Assert.Equal(new[]
        {
            ("MinimumLoadsForFirstStoreSuggetion", "100"), ("NumLevelLoadsIntervalForStoreSuggestion", "15"),
            ("NumMinutesBetweenAds", "4"), ("NumVideosFor1DayFree", "4"), ("isToShowAds", "True"),
            ("comTovarinLumototsUseAdinCubeAds", "False"), ("NumHoursForFreeOfAdsAfterInstall", "2"),
        }, fields);
    }

    [Fact]
    public void Every_path_in_the_assets_readme_exists()
    {
        // The README's tables are what the scene authors pick paths from; keep them true.
        var readme = File.ReadAllLines(Path.Combine(Root, "README.md"));
        var missing = new List<string>();
        // Only table rows that begin with one of these folders are read; headings, separators and
        // prose drop out, as would a row under a folder not listed here.
        foreach (var line in readme.Where(l => l.StartsWith("| Images/", StringComparison.Ordinal)
                     || l.StartsWith("| sounds/", StringComparison.Ordinal) || l.StartsWith("| Candies/", StringComparison.Ordinal)
                     || l.StartsWith("| Materials/", StringComparison.Ordinal)))
        {
            // The row starts with a bar, so piece 0 is what precedes it and piece 1 is the first
            // column.
            string cell = line.Split('|')[1].Trim();
            // README paths have no extension, so a file with that name and any extension will do.
            // If the folder itself is missing, EnumerateFiles throws and fails the test without
            // filling the list.
            foreach (var path in ExpandReadmeCell(cell))
                if (!Directory.EnumerateFiles(Path.GetDirectoryName(Path.Combine(Root, path))!,
                        Path.GetFileName(path) + ".*").Any())
                    missing.Add(path + " (from: " + cell + ")");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    /// <summary>"A/x, y" gives A/x and A/y; "A/x1 … x3" gives A/x1, A/x2, A/x3.</summary>
    private static IEnumerable<string> ExpandReadmeCell(string cell)
    {
        // The folder of the first part, up to and including its last slash, is lent to later parts
        // that have none.
        var parts = cell.Split(", ");
        string first = parts[0];
        int slash = first.LastIndexOf('/');
        string dir = first[..(slash + 1)];
        foreach (var part in parts)
        {
            string p = part.Contains('/') ? part : dir + part;
            var range = p.Split(" … ");
            if (range.Length == 2)
            {
                string a = range[0], b = range[1].Contains('/') ? range[1] : dir + range[1];
                // digitsA is the index where the trailing digits begin, not how many there are:
                // A/x12 has length 5 and two trailing digits, so it is 3, and a[3..] is 12.
                int digitsA = a.Length - a.Reverse().TakeWhile(char.IsDigit).Count();
                int digitsB = b.Length - b.Reverse().TakeWhile(char.IsDigit).Count();
                // Both ends must finish in digits, as int.Parse throws when there are none.
                int from = int.Parse(a[digitsA..], System.Globalization.CultureInfo.InvariantCulture);
                int to = int.Parse(b[digitsB..], System.Globalization.CultureInfo.InvariantCulture);
                // Names take the prefix of the first end and plain numbers, so x01 … x03 would
                // give x1, x2, x3; a start above the end gives nothing.
                for (int i = from; i <= to; i++) yield return a[..digitsA] + i;
            }
            else yield return p;
        }
    }
}
