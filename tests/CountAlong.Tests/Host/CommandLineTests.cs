/*
 * Pins down how command-line arguments become launch options, or a single line of error text. Good
 * argument lists go through Ok, which insists on a result without an error, and the tests then
 * read the fields; bad ones call the parser directly and compare the whole message, so rewording a
 * message means changing it here too. Scripted input files are written to a temporary folder
 * first, because the parser reads them while it parses.
 */
using CountAlong.Engine;
using CountAlong.Tests.Services;
using Xunit;

namespace CountAlong.Tests.Host;

public class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder, and Dispose clears up after each one.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Parses arguments that must be accepted. The error is checked first, so a refusal fails with
    /// the parser's own message in the output instead of a bare null.
    /// </summary>
    private static LaunchOptions Ok(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.Null(r.Error);
        Assert.NotNull(r.Options);
        return r.Options!;
    }

    [Fact]
    public void EveryOptionLandsInItsField()
    {
        var input = _dir.File("input.txt");
        // Five lines but three actions: the comment and the empty line are skipped, which is why
        // the count below is 3 and the slide sits at index 1.
        File.WriteAllLines(input, new[] { "# a comment", "", "0.5 tap Canvas/Button", "1 slide Canvas/Slider 7", "2 key Space" });

        // The page address holds "=" and "&" and must arrive whole, and the seed's value starts
        // with a dash yet must not be taken for an option.
        var o = Ok("--data-dir", "/tmp/x", "--scene", "Demo", "--headless", "--fixed-step", "--seconds", "2.5",
            "--now", "2026-03-01T10:00:00", "--input", input, "--settings-url", "https://settings.example/api",
            "--page-url", "https://page.example/?lang=ar&x=1", "--log-stdout", "--stats", "--seed", "-7");

        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("Demo", o.Scene);
        Assert.True(o.Headless);
        Assert.True(o.FixedStep);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(new DateTime(2026, 3, 1, 10, 0, 0), o.Now);
        Assert.Equal(input, o.InputFile);
        Assert.Equal(3, o.Input!.Actions.Count);
        Assert.Equal(ScriptedInput.Kind.Slide, o.Input.Actions[1].kind);
        Assert.Equal("https://settings.example/api", o.SettingsUrl);
        Assert.Equal("https://page.example/?lang=ar&x=1", o.PageUrl);
        Assert.True(o.LogStdout);
        Assert.True(o.Stats);
        Assert.Equal(-7, o.Seed);
        // Three states: 0 when the option is absent, the default interval when it is given bare,
        // and the number after "=" when there is one.
        Assert.Equal(0, o.CheckDrawing);
        Assert.Equal(CommandLine.DefaultCheckEvery, Ok("--check-drawing").CheckDrawing);
        Assert.Equal(3, Ok("--check-drawing=3", "--scene", "Demo").CheckDrawing);
        Assert.Null(o.Screenshot);
    }

    [Fact]
    public void NoOptionsMeanAWindowedRunOnTheMachineClockWithDefaults()
    {
        var o = Ok();
        Assert.False(o.Headless);
        Assert.Null(o.Seconds);
        Assert.Null(o.Now);
        Assert.Null(o.Scene);
        Assert.Null(o.DataDir);
        Assert.Null(o.Input);

        // Values are accepted both as the next argument and after "=". A screenshot is allowed
        // here because the run has a window.
        var w = Ok("--screenshot", "out/shot.png", "--seconds=3");
        Assert.Equal("out/shot.png", w.Screenshot);
        Assert.Equal(3, w.Seconds);
    }

    [Theory]
    [InlineData("2026-03-01", 2026, 3, 1, 0, 0, 0)]
    [InlineData("2026-03-01T10:05", 2026, 3, 1, 10, 5, 0)]
    [InlineData("2026-12-31T23:59:59", 2026, 12, 31, 23, 59, 59)]
    [InlineData("2026-02-28 07:30:15", 2026, 2, 28, 7, 30, 15)]
    public void NowTakesIsoDatesAndTimes(string text, int y, int mo, int d, int h, int mi, int s)
    {
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), Ok("--now", text).Now);
    }

    [Fact]
    public void NowWithAnOffsetIsTheSameInstantInLocalTime()
    {
        var o = Ok("--now", "2026-03-01T10:00:00Z");
        // The expected value is worked out with the machine's own time zone, so the test holds
        // anywhere: at two hours ahead of UTC, 10:00Z becomes 12:00. DateTime equality compares
        // the ticks only, so the Kind is not checked.
        var expected = new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero).ToLocalTime().DateTime;
        Assert.Equal(expected, o.Now);
    }

    [Fact]
    public void HelpNeedsNothingElse()
    {
        // In the next two calls --headless comes without --seconds, which is an error by itself;
        // asking for help or the version must win over that check.
        Assert.True(CommandLine.Parse(new[] { "--help" }).Help);
        Assert.True(CommandLine.Parse(new[] { "--headless", "--help" }).Help);
        Assert.True(CommandLine.Parse(new[] { "--headless", "--version" }).Version);
    }

    /// <summary>
    /// Pairs of arguments and the exact message. A following "--headless" counts as a missing
    /// value, while "-1" is taken as the value and refused for its range. "1e308" is a valid
    /// double, so it gets past the number check and meets the upper limit of 604800, which is 7 ×
    /// 24 × 3600 seconds.
    /// </summary>
    public static TheoryData<string[], string> Unusable => new()
    {
        { new[] { "--bogus" }, "unknown option --bogus; try --help" },
        { new[] { "--scene", "Demo", "-v" }, "unknown option -v; try --help" },
        { new[] { "Demo" }, "unexpected argument \"Demo\"; try --help" },
        { new[] { "--scene" }, "option --scene needs a value" },
        { new[] { "--data-dir", "--headless" }, "option --data-dir needs a value" },
        { new[] { "--seconds" }, "option --seconds needs a value" },
        { new[] { "--input=" }, "option --input needs a value" },
        { new[] { "--data-dir", "   " }, "option --data-dir needs a value" },
        { new[] { "--headless" }, "--headless needs --seconds" },
        { new[] { "--headless", "--seconds", "2", "--screenshot", "a.png" }, "--screenshot needs a window; drop --headless" },
        { new[] { "--seconds", "soon" }, "--seconds needs a positive number of seconds, not \"soon\"" },
        { new[] { "--seconds", "-1" }, "--seconds needs a positive number of seconds, not \"-1\"" },
        { new[] { "--seconds", "0" }, "--seconds needs a positive number of seconds, not \"0\"" },
        { new[] { "--seconds", "1e308" }, "--seconds can be at most 604800 (a week of game time), not \"1e308\"" },
        { new[] { "--now", "yesterday" }, "--now needs an ISO-8601 date and time such as 2026-03-01T10:00:00, not \"yesterday\"" },
        { new[] { "--now", "2026-13-01" }, "--now needs an ISO-8601 date and time such as 2026-03-01T10:00:00, not \"2026-13-01\"" },
        { new[] { "--stats=yes" }, "option --stats takes no value" },
        { new[] { "--seed", "1.5" }, "--seed needs a whole number, not \"1.5\"" },
        { new[] { "--check-drawing=0" }, "--check-drawing=N needs a positive whole number of frames, not \"0\"" },
        { new[] { "--check-drawing=often" }, "--check-drawing=N needs a positive whole number of frames, not \"often\"" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void UnusableOptionsGiveOneLineNamingTheProblem(string[] args, string message)
    {
        var r = CommandLine.Parse(args);
        // An error excludes the other outcomes: no options come back and help is not asked for.
        Assert.Null(r.Options);
        Assert.False(r.Help);
        Assert.Equal(message, r.Error);
    }

    [Fact]
    public void AnUnreadableInputFileIsNamed()
    {
        // The path is only named and nothing is written there, so reading it has to fail. The
        // cases below tell apart a missing file, a missing folder and a folder given as the file.
        var missing = _dir.File("nope.txt");
        var r = CommandLine.Parse(new[] { "--input", missing });
        Assert.Equal($"cannot read input file {missing}: no such file", r.Error);

        var folder = _dir.File("missing-folder/in.txt");
        Assert.Equal($"cannot read input file {folder}: no such folder", CommandLine.Parse(new[] { "--input", folder }).Error);

        Assert.Equal($"cannot read input file {_dir.Path}: it is a folder, not a file", CommandLine.Parse(new[] { "--input", _dir.Path }).Error);
    }

    /// <summary>
    /// Line numbers count from 1 and include comments and blank lines: in "# header", an empty
    /// line, then "1 jump", the bad line is number 3. Good lines before the bad one do not save the
    /// script; the whole parse is refused.
    /// </summary>
    [Theory]
    [InlineData("0 tap Canvas/Button\nlater tap Canvas/Button", "input line 2: bad time \"later\"")]
    [InlineData("# header\n\n1 jump Canvas/Button", "input line 3: unknown action \"jump\"")]
    [InlineData("1 slide Canvas/Slider much", "input line 1: slide needs PATH and a number VALUE")]
    [InlineData("1 tap", "input line 1: expected \"T tap PATH\", \"T slide PATH VALUE\", \"T key NAME\" or \"T point X Y\"")]
    [InlineData("0 key Space\n\n3 key -1", "input line 3: unknown key \"-1\"")]
    [InlineData("2 point 640 900", "input line 1: point needs X from 0 to 1280, Y from 0 to 720 and an optional HOLD from 0 to 600 seconds")]
    [InlineData("0.5 key Space\n1 key Hyper", "input line 2: unknown key \"Hyper\"")]
    public void AMalformedInputLineIsNamedWithItsNumber(string content, string problem)
    {
        var file = _dir.File("script.txt");
        File.WriteAllText(file, content);
        var r = CommandLine.Parse(new[] { "--input", file });
        Assert.Null(r.Options);
        Assert.Equal($"{file}: {problem}", r.Error);
        Assert.DoesNotContain('\n', r.Error!);
    }
}
