/*
 * Turns the argument list into a ParseResult that carries run options, a help or version request,
 * or one line naming the problem. CommandLine.Parse walks the arguments from left to right,
 * copying an immutable LaunchOptions for every option it accepts and returning at the first one it
 * cannot use. Rules that involve two options wait until the walk is over, and the scripted input
 * file is read last, so a bad command line fails before that file is touched. Bad dates, numbers
 * and an unreadable input file come back as error text, not as exceptions. TryParseNow and Reason
 * serve Parse, while Version reads the assembly's own metadata.
 */
using System.Globalization;
using CountAlong.Engine;

namespace CountAlong;

/// <summary>Everything the command line chose for one run.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Null when --data-dir is not given; the usage text promises the per-user data folder in that
    /// case.
    /// </summary>
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public bool FixedStep { get; init; }
    /// <summary>Game seconds after which the run ends; null runs until the window closes.</summary>
    public double? Seconds { get; init; }
    /// <summary>Local date and time at start; null uses the machine's clock.</summary>
    public DateTime? Now { get; init; }
    /// <summary>
    /// The path as typed. Parse reads the file itself and puts the result in Input, so the two are
    /// either both set or both null in a successful result.
    /// </summary>
    public string? InputFile { get; init; }
    public ScriptedInput? Input { get; init; }
    public string? Screenshot { get; init; }
    public string? SettingsUrl { get; init; }
    public string? PageUrl { get; init; }
    public bool LogStdout { get; init; }
    public bool Stats { get; init; }
    /// <summary>Every how many drawn frames --check-drawing draws the frame again plainly and compares; 0: never.</summary>
    public int CheckDrawing { get; init; }
    /// <summary>The shared random generator's seed; null seeds it from the clock.</summary>
    public int? Seed { get; init; }
}

/// <summary>Outcome of reading the command line: options to run with, a request for help, or one line naming the problem.</summary>
public sealed record ParseResult(LaunchOptions? Options, bool Help, string? Error)
{
    public static ParseResult Ok(LaunchOptions o) => new(o, false, null);
    public static ParseResult Fail(string message) => new(null, false, message);
    public static readonly ParseResult ShowHelp = new(null, true, null);
    /// <summary>
    /// Options and Error are null and Help is false here, so a caller has to test Version before it
    /// takes a null Options for a failure.
    /// </summary>
    public static readonly ParseResult ShowVersion = new(null, false, null) { Version = true };

    /// <summary>True for --version: print the version and exit.</summary>
    public bool Version { get; init; }
}

/// <summary>Reads the command-line options of the executable, including the scripted input file.</summary>
public static class CommandLine
{
    /// <summary>
    /// Plain text, not interpolated: the 604800 and the 10 in it repeat MaxSeconds and
    /// DefaultCheckEvery and must be changed together with them.
    /// </summary>
    public const string Usage =
        """
        Usage: CountAlong [options]
          --data-dir DIR        folder of prefs.json, log.txt, analytics.jsonl and the device identifier
                                (default: the per-user data folder)
          --scene NAME          start in this scene instead of the first one
          --headless            no window, no GPU, no audio; 1/60 s of game time per frame, as fast as
                                possible (needs --seconds)
          --fixed-step          with a window: 1/60 s of game time per frame, whatever the real time
          --seconds S           quit after S seconds of game time (at most 604800, a week)
          --now ISO-8601        local date and time at start (e.g. 2026-03-01T10:00:00); then advances
                                with game time
          --input FILE          scripted input: "T tap PATH", "T slide PATH VALUE", "T key NAME" per line
                                (# comments and blank lines are skipped)
          --screenshot FILE     with a window: save the last frame as PNG when quitting
          --settings-url URL    base address of the settings server
          --page-url URL        host page address whose query string the game reads
          --log-stdout          also print the log to standard output
          --stats               at quit, print frame timings and bytes allocated per frame
          --seed N              seed of the random choices, so that a run can be repeated
          --check-drawing[=N]   every N drawn frames (10) also draw the frame whole the plain way and
                                compare; a difference is logged and the run exits 1
          --help                show this text
          --version             print the version
        Exit status: 0 clean run (also after SIGTERM or Ctrl+C), 1 an exception escaped a component or the
        screenshot was not written, 2 unusable options, no display, or the data folder is in use.
        """;

    /// <summary>Every how many drawn frames --check-drawing compares, unless told.</summary>
    public const int DefaultCheckEvery = 10;

    /// <summary>A week of game time, far beyond any session; larger values are typing slips.</summary>
    public const double MaxSeconds = 7 * 24 * 3600;

    /// <summary>
    /// Forms without a zone, tried first by TryParseNow. The F digits are optional, so fractions of
    /// one to seven digits match; a date alone means midnight.
    /// </summary>
    private static readonly string[] DateFormats =
    {
        "yyyy-MM-dd", "yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss", "yyyy-MM-ddTHH:mm:ss.FFFFFFF",
        "yyyy-MM-dd HH:mm", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd HH:mm:ss.FFFFFFF",
    };

    /// <summary>
    /// Forms whose K takes a Z or an offset such as +02:00. They exist with the T separator only,
    /// so "2026-03-01 10:00:00Z" is refused.
    /// </summary>
    private static readonly string[] ZonedFormats =
    {
        "yyyy-MM-ddTHH:mmK", "yyyy-MM-ddTHH:mm:ssK", "yyyy-MM-ddTHH:mm:ss.FFFFFFFK",
    };

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        // Each accepted option replaces this record with a changed copy, so the last of a repeated
        // option wins: "--seed 1 --seed 2" runs with 2.
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? value = null;
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            if (eq > 0)
            {
                value = a[(eq + 1)..];
                a = a[..eq];
            }

            // Takes the value after '=' if there was one, otherwise the next argument. It captures
            // the loop's i, and advancing it there keeps the loop from reading the value again as
            // an option.
            bool TakeValue(out string v)
            {
                if (value != null)
                {
                    v = value;
                    return true;
                }
                // Only a double dash marks the next argument as an option. "--seed -5" therefore
                // takes -5, while "--scene --stats" reports a missing value; a value that itself
                // begins with "--" has to be written with '='.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    v = args[++i];
                    return true;
                }
                v = "";
                return false;
            }

            switch (a)
            {
                // Returns at once, so later arguments are not checked, but a mistake before it has
                // already been reported instead.
                case "--help":
                case "-h":
                    return ParseResult.ShowHelp;
                case "--version":
                    return ParseResult.ShowVersion;
                case "--headless": o = o with { Headless = true }; break;
                case "--fixed-step": o = o with { FixedStep = true }; break;
                case "--log-stdout": o = o with { LogStdout = true }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--check-drawing":
                {
                    int every = DefaultCheckEvery;
                    // The count is optional and so is read only from the '=' form; in
                    // "--check-drawing 5" the 5 becomes an unexpected argument. NumberStyles.None
                    // admits digits alone, which refuses signs and spaces, and the test on every
                    // refuses 0.
                    if (value != null && (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out every) || every <= 0))
                        return ParseResult.Fail($"--check-drawing=N needs a positive whole number of frames, not \"{value}\"");
                    o = o with { CheckDrawing = every };
                    break;
                }
                case "--data-dir":
                case "--scene":
                case "--seconds":
                case "--now":
                case "--input":
                case "--screenshot":
                case "--settings-url":
                case "--page-url":
                case "--seed":
                {
                    // An empty value, as in "--scene=", does pass TakeValue, so the blank test is
                    // what turns it into the same error as a missing one.
                    if (!TakeValue(out var v) || string.IsNullOrWhiteSpace(v)) return ParseResult.Fail($"option {a} needs a value");
                    switch (a)
                    {
                        case "--data-dir": o = o with { DataDir = v }; break;
                        case "--scene": o = o with { Scene = v }; break;
                        case "--screenshot": o = o with { Screenshot = v }; break;
                        case "--settings-url": o = o with { SettingsUrl = v }; break;
                        case "--page-url": o = o with { PageUrl = v }; break;
                        case "--input": o = o with { InputFile = v }; break;
                        case "--seconds":
                            // Float style also accepts exponents, so 1e3 is 1000 seconds. IsFinite
                            // is needed because NaN would slip through both comparisons, s <= 0
                            // and s > MaxSeconds being false for it. The limit itself, 604800, is
                            // allowed.
                            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0)
                                return ParseResult.Fail($"--seconds needs a positive number of seconds, not \"{v}\"");
                            if (s > MaxSeconds)
                                return ParseResult.Fail($"--seconds can be at most {MaxSeconds} (a week of game time), not \"{v}\"");
                            o = o with { Seconds = s };
                            break;
                        case "--seed":
                            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                                return ParseResult.Fail($"--seed needs a whole number, not \"{v}\"");
                            o = o with { Seed = seed };
                            break;
                        case "--now":
                            if (!TryParseNow(v, out var now))
                                return ParseResult.Fail($"--now needs an ISO-8601 date and time such as 2026-03-01T10:00:00, not \"{v}\"");
                            o = o with { Now = now };
                            break;
                    }
                    break;
                }
                default:
                    return ParseResult.Fail((a.StartsWith('-') ? $"unknown option {a}" : $"unexpected argument \"{a}\"") + "; try --help");
            }
            // The pattern covers the four names joined by "or", and value is set only by the '='
            // form, so "--stats=1" fails here. A new plain switch has to be added to this list, or
            // a value given to it would be silently dropped.
            if (value != null && a is "--headless" or "--fixed-step" or "--log-stdout" or "--stats")
                return ParseResult.Fail($"option {a} takes no value");
        }

        // Checked after the loop so that the order of the options does not matter: "--seconds 5
        // --headless" and the reverse are equally good.
        if (o.Headless && o.Seconds == null) return ParseResult.Fail("--headless needs --seconds");
        if (o.Headless && o.Screenshot != null) return ParseResult.Fail("--screenshot needs a window; drop --headless");

        if (o.InputFile != null)
        {
            string[] lines;
            // Reading a folder as a file raises UnauthorizedAccessException in .NET, which Reason
            // would report as "permission denied"; this test gives the real cause first.
            if (Directory.Exists(o.InputFile)) return ParseResult.Fail($"cannot read input file {o.InputFile}: it is a folder, not a file");
            try
            {
                // Only failures to do with the path or access become an error line; other
                // exceptions pass on to the caller.
                lines = File.ReadAllLines(o.InputFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return ParseResult.Fail($"cannot read input file {o.InputFile}: {Reason(e)}");
            }
            var script = ScriptedInput.Parse(lines, out var error);
            // A null script means that the lines could not be understood; the message then names
            // the file followed by the parser's own error.
            if (script == null) return ParseResult.Fail($"{o.InputFile}: {error}");
            o = o with { Input = script };
        }
        return ParseResult.Ok(o);
    }

    /// <summary>The program's version, as its file carries it (without the build's source revision).</summary>
    public static string Version
    {
        get
        {
            var attribute = typeof(CommandLine).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false);
            string v = attribute.Length > 0 ? ((System.Reflection.AssemblyInformationalVersionAttribute)attribute[0]).InformationalVersion : "0";
            // The build appends its source revision after a '+', so "1.4.0+abc123" gives "1.4.0".
            // With no version attribute the result is "0".
            int plus = v.IndexOf('+');
            return plus < 0 ? v : v[..plus];
        }
    }

    /// <summary>A local date and time; a stated zone or offset is converted to local time.</summary>
    public static bool TryParseNow(string text, out DateTime now)
    {
        var inv = CultureInfo.InvariantCulture;
        // The zoneless forms go first, so a time without a zone is taken as it stands. The result
        // has Kind Unspecified, as has the one made below.
        if (DateTime.TryParseExact(text, DateFormats, inv, DateTimeStyles.None, out now)) return true;
        if (DateTimeOffset.TryParseExact(text, ZonedFormats, inv, DateTimeStyles.None, out var zoned))
        {
            // The instant is moved to the machine's own zone: 10:00:00+02:00 becomes 08:00:00 on a
            // machine set to UTC. The same text can therefore start the game at different local
            // times on different machines.
            now = DateTime.SpecifyKind(zoned.ToLocalTime().DateTime, DateTimeKind.Unspecified);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Short wording for the common failures of reading the input file; other exceptions keep their
    /// own message.
    /// </summary>
    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException => "no such file",
        DirectoryNotFoundException => "no such folder",
        UnauthorizedAccessException => "permission denied",
        _ => e.Message,
    };
}
