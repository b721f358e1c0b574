using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using CountAlong.Engine;
using CountAlong.Game.Ads;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Shell;

/// <summary>
/// What the progress page shows, gathered once when it opens: per game and per day of the last
/// <see cref="Days"/> days (index 0 is today) the seconds played and the right and wrong answers, from
/// analytics.jsonl; the stored round counters; and how many lines of the file were skipped and why.
/// </summary>
public sealed class ProgressData
{
    public const int Days = 14;
    public const int WeekDays = 7;

    /// <summary>The games in the order the page lists them (the menu's order).</summary>
    public static readonly RoundsRun.GameType[] Games = Array.ConvertAll(GameCatalogue.Games, g => g.Type);

    public DateOnly Today { get; }
    public DateTime Now { get; }
    private readonly double[] _seconds = new double[Games.Length * Days];
    private readonly int[] _right = new int[Games.Length * Days];
    private readonly int[] _wrong = new int[Games.Length * Days];
    private readonly bool[] _played = new bool[Games.Length * Days];
    private readonly int[] _rounds = new int[Games.Length];
    private readonly int[] _rightEver = new int[Games.Length];

    public long LinesRead;
    public int Malformed, UnknownEvents, WrongTypes, Future;
    public double ReadMilliseconds;
    public bool FileMissing;

    public ProgressData(DateTime now)
    {
        Now = now;
        Today = DateOnly.FromDateTime(now);
    }

    public int Skipped => Malformed + UnknownEvents + WrongTypes + Future;

    public double Seconds(int game, int day) => _seconds[game * Days + day];
    public int Right(int game, int day) => _right[game * Days + day];
    public int Wrong(int game, int day) => _wrong[game * Days + day];
    /// <summary>Whether the game sent any event that day, or had play time in it.</summary>
    public bool Played(int game, int day) => _played[game * Days + day];
    /// <summary>The stored round counter: where the game stands in its level table (the level chooser moves it).</summary>
    public int Rounds(int game) => _rounds[game];
    public void SetRounds(int game, int rounds) => _rounds[game] = Math.Max(0, rounds);

    /// <summary>
    /// Rounds the child actually played: every right answer in the whole history completes a round. Null
    /// for games that send no answers, whose history only says how long they were played.
    /// </summary>
    public int? RoundsPlayed(int game) => HasAnswers(Games[game]) ? _rightEver[game] : null;

    /// <summary>Right answers over all answers of a day, or null without answers.</summary>
    public double? RightShare(int game, int day)
    {
        int all = Right(game, day) + Wrong(game, day);
        return all == 0 ? null : Right(game, day) / (double)all;
    }

    /// <summary>The games that send one event per answer; the others only say how long they were played.</summary>
    public static bool HasAnswers(RoundsRun.GameType game) => GameCatalogue.Of(game)?.HasAnswers == true;

    /// <summary>Totals over days 0 .. <paramref name="days"/> − 1.</summary>
    public Totals Sum(int days)
    {
        var t = new Totals();
        for (int g = 0; g < Games.Length; g++)
        {
            bool played = false;
            for (int d = 0; d < days && d < Days; d++)
            {
                t.Seconds += Seconds(g, d);
                t.Right += Right(g, d);
                t.Wrong += Wrong(g, d);
                played |= Played(g, d);
            }
            if (played) t.Games.Add(g);
        }
        return t;
    }

    /// <summary>Whether anything at all is known: play time, answers or completed rounds.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (int r in _rounds) if (r > 0) return false;
            foreach (bool p in _played) if (p) return false;
            return true;
        }
    }

    public sealed class Totals
    {
        public double Seconds;
        public int Right, Wrong;
        /// <summary>Indexes into <see cref="Games"/>, in page order.</summary>
        public readonly List<int> Games = new();
    }

    private const int NoGame = -1, UnknownEvent = -2;

    // Each game's own events, credited to that game's place on the page; built from the catalogue, so
    // a game's place can change without its events landing on another game.
    private static readonly (byte[] Name, int Game)[] EventNames = BuildEventNames();

    private static (byte[], int)[] BuildEventNames()
    {
        var names = new List<(byte[], int)>();
        void Add(string name, int game)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(name);
            if (bytes.Length == 0) return;
            if (!names.Exists(n => n.Item1.AsSpan().SequenceEqual(bytes))) names.Add((bytes, game));
        }
        for (int g = 0; g < Games.Length; g++)
        {
            var entry = GameCatalogue.Of(Games[g])!;
            foreach (var e in entry.AnswerEvents) Add(e, g);
            foreach (var e in entry.LeaveEvents) Add(e, g);
        }
        Add("Settings", NoGame);
        Add(AdsScript.ANALYTICS_EVENT, NoGame);
        return names.ToArray();
    }

    /// <summary>The page index of an analytics event name; -1 for events of no game, -2 for names nobody sends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int GameOfEvent(ReadOnlySpan<byte> name)
    {
        // Called for every line of a long history: the length and the first letter rule out most names at once.
        if (name.IsEmpty) return UnknownEvent;
        var names = EventNames;
        byte first = name[0];
        for (int i = 0; i < names.Length; i++)
        {
            var candidate = names[i].Name;
            if (candidate.Length == name.Length && candidate[0] == first && name.SequenceEqual(candidate)) return names[i].Game;
        }
        return UnknownEvent;
    }

    // ----- reading -----

    private const int MaxLine = 64 * 1024;

    /// <summary>
    /// Reads analytics.jsonl at <paramref name="path"/> line by line into a new result for <paramref name="now"/>.
    /// Lines that do not parse, events nobody sends, fields of the wrong type and stamps after
    /// <paramref name="now"/> are skipped and counted. A missing file is an empty result; other I/O
    /// failures keep what was read before them.
    /// </summary>
    public static ProgressData Read(string path, DateTime now) => Read(path, now, null);

    /// <summary>As <see cref="Read(string, DateTime)"/>, in <paramref name="parts"/> parts when given (tests split small files).</summary>
    internal static ProgressData Read(string path, DateTime now, int? parts)
    {
        var data = new ProgressData(now);
        var watch = Stopwatch.StartNew();
        try
        {
            long[] bounds = Split(path, parts);
            if (bounds.Length == 2) ReadPart(path, data, 0, bounds[1]);
            else
            {
                var pieces = new ProgressData[bounds.Length - 1];
                Parallel.For(0, pieces.Length, i =>
                {
                    pieces[i] = new ProgressData(now);
                    ReadPart(path, pieces[i], bounds[i], bounds[i + 1]);
                });
                foreach (var piece in pieces) data.Merge(piece);
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            data.FileMissing = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("progress: cannot read " + Analytics.FileName + " (" + e.GetType().Name + ")");
        }
        catch (AggregateException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            Log.Write("progress: cannot read " + Analytics.FileName + " (" + e.InnerException.GetType().Name + ")");
        }
        data.ReadMilliseconds = watch.Elapsed.TotalMilliseconds;
        return data;
    }

    private const long PartBytes = 4 * 1024 * 1024;

    // A long history is read in parts on several cores, each part starting at a line start. Lines the
    // game appends while the page reads are left for the next opening.
    private static long[] Split(string path, int? wanted)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = RandomAccess.GetLength(handle);
        int parts = wanted ?? (int)Math.Clamp(length / PartBytes, 1, Math.Clamp(Environment.ProcessorCount, 1, 8));
        var bounds = new List<long>(parts + 1) { 0 };
        Span<byte> probe = stackalloc byte[4096];
        for (int i = 1; i < parts; i++)
        {
            long at = Math.Max(length * i / parts, bounds[^1]);
            while (at < length)
            {
                int n = RandomAccess.Read(handle, probe, at);
                if (n <= 0) { at = length; break; }
                int nl = probe[..n].IndexOf((byte)'\n');
                if (nl >= 0) { at += nl + 1; break; }
                at += n;
            }
            if (at < length && at > bounds[^1]) bounds.Add(at);
        }
        bounds.Add(length);
        return bounds.ToArray();
    }

    private static void ReadPart(string path, ProgressData into, long from, long to)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        fs.Seek(from, SeekOrigin.Begin);
        into.ReadStream(fs, to - from);
    }

    private void Merge(ProgressData part)
    {
        for (int i = 0; i < _seconds.Length; i++)
        {
            _seconds[i] += part._seconds[i];
            _right[i] += part._right[i];
            _wrong[i] += part._wrong[i];
            _played[i] |= part._played[i];
        }
        for (int g = 0; g < _rightEver.Length; g++) _rightEver[g] += part._rightEver[g];
        LinesRead += part.LinesRead;
        Malformed += part.Malformed;
        UnknownEvents += part.UnknownEvents;
        WrongTypes += part.WrongTypes;
        Future += part.Future;
    }

    /// <summary>Aggregates the lines of the next <paramref name="limit"/> bytes of <paramref name="stream"/>; the buffer is reused, a line is never made a string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ReadStream(Stream stream, long limit = long.MaxValue)
    {
        var buffer = new byte[256 * 1024];
        int start = 0, end = 0;
        bool skippingLongLine = false;
        while (limit > 0)
        {
            if (start > 0 && start == end) start = end = 0;
            if (end == buffer.Length)
            {
                if (start > 0)
                {
                    Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                    end -= start;
                    start = 0;
                }
                else
                {
                    // One line fills the whole buffer: no event is that long, so drop it up to its end.
                    if (!skippingLongLine) Malformed++;
                    skippingLongLine = true;
                    start = end = 0;
                }
            }
            int n = stream.Read(buffer, end, (int)Math.Min(buffer.Length - end, limit));
            if (n <= 0) break;
            end += n;
            limit -= n;
            while (true)
            {
                int nl = buffer.AsSpan(start, end - start).IndexOf((byte)'\n');
                if (nl < 0) break;
                if (skippingLongLine) skippingLongLine = false;
                else Line(buffer.AsSpan(start, nl));
                start += nl + 1;
            }
        }
        // A last line without its newline may be half written by the game right now; it is read like any other.
        if (!skippingLongLine && end > start) Line(buffer.AsSpan(start, end - start));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Line(ReadOnlySpan<byte> line)
    {
        if (line.Length > 0 && line[^1] == (byte)'\r') line = line[..^1];
        if (line.IsEmpty || line.Length > MaxLine) { if (!line.IsEmpty) Malformed++; return; }
        LinesRead++;
        Event ev;
        var kind = FastParse(line, out ev) ? LineKind.Ok : ParseLine(line, out ev);
        switch (kind)
        {
            case LineKind.Malformed: Malformed++; return;
            case LineKind.WrongType: WrongTypes++; return;
            case LineKind.Unknown: UnknownEvents++; return;
        }
        if (ev.Game == NoGame) return;
        if (ev.Time > Now)
        {
            Future++;
            return;
        }
        Add(ev);
    }

    private enum LineKind { Ok, Malformed, WrongType, Unknown }

    private struct Event
    {
        public DateTime Time;
        public int Game;
        public bool Right, Wrong;
        public double Seconds;
        public bool HasSeconds;
    }

    // The engine writes every line in one shape: {"time":"…","event":"…","params":{"Key":number,…}}.
    // Reading that shape directly is several times faster than a general JSON reader; a line in any
    // other shape (spaces, other order, escapes, other value types) goes to ParseLine, which decides.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool FastParse(ReadOnlySpan<byte> s, out Event ev)
    {
        ev = default;
        if (!s.StartsWith("{\"time\":\""u8)) return false;
        s = s[9..];
        if (s.Length < 23 || !TryParseStamp(s[..23], out ev.Time)) return false;
        s = s[23..];
        if (!s.StartsWith("\",\"event\":\""u8)) return false;
        s = s[11..];
        int q = s.IndexOfAny((byte)'"', (byte)'\\');
        if (q < 0 || s[q] != '"') return false;
        ev.Game = GameOfEvent(s[..q]);
        if (ev.Game == UnknownEvent) return false;
        s = s[q..];
        if (!s.StartsWith("\",\"params\":{"u8)) return false;
        s = s[12..];
        if (s.Length > 0 && s[0] == '}') return s.SequenceEqual("}}"u8);
        while (true)
        {
            if (s.Length == 0 || s[0] != '"') return false;
            s = s[1..];
            q = s.IndexOfAny((byte)'"', (byte)'\\');
            if (q < 0 || s[q] != '"' || q + 1 >= s.Length || s[q + 1] != ':') return false;
            var key = s[..q];
            s = s[(q + 2)..];
            if (s.Length > 0 && s[0] == '"')
            {
                // A text value: fine for parameters that are not read, a wrong type for those that are.
                if (key.SequenceEqual("Right Answer"u8) || key.SequenceEqual("Wrong Answer"u8) || key.SequenceEqual("Time For Level"u8)) return false;
                int close = s[1..].IndexOfAny((byte)'"', (byte)'\\');
                if (close < 0 || s[1 + close] != '"') return false;
                s = s[(close + 2)..];
            }
            else
            {
                if (!Utf8Parser.TryParse(s, out double value, out int used) || used == 0 || !double.IsFinite(value)) return false;
                s = s[used..];
                if (key.SequenceEqual("Right Answer"u8)) { if (value <= 0) return false; ev.Right = true; }
                else if (key.SequenceEqual("Wrong Answer"u8)) { if (value <= 0) return false; ev.Wrong = true; }
                else if (key.SequenceEqual("Time For Level"u8))
                {
                    if (value < 0) return false;
                    ev.Seconds = value;
                    ev.HasSeconds = true;
                }
            }
            if (s.Length > 0 && s[0] == ',') { s = s[1..]; continue; }
            return s.SequenceEqual("}}"u8);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static LineKind ParseLine(ReadOnlySpan<byte> line, out Event ev)
    {
        ev = default;
        bool hasTime = false, hasName = false, wrongType = false;
        try
        {
            var reader = new Utf8JsonReader(line, new JsonReaderOptions { MaxDepth = 8 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return LineKind.Malformed;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("time"u8))
                {
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.String) wrongType = true;
                    else if (!TryParseStamp(ref reader, out ev.Time)) return LineKind.Malformed;
                    else hasTime = true;
                }
                else if (reader.ValueTextEquals("event"u8))
                {
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.String) wrongType = true;
                    else
                    {
                        ev.Game = reader.ValueIsEscaped ? GameOfEvent(System.Text.Encoding.UTF8.GetBytes(reader.GetString()!)) : GameOfEvent(reader.ValueSpan);
                        hasName = true;
                    }
                }
                else if (reader.ValueTextEquals("params"u8))
                {
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.StartObject)
                    {
                        wrongType = true;
                        reader.Skip();
                        continue;
                    }
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        if (reader.ValueTextEquals("Right Answer"u8)) { reader.Read(); if (IsCount(ref reader)) ev.Right = true; else wrongType = true; }
                        else if (reader.ValueTextEquals("Wrong Answer"u8)) { reader.Read(); if (IsCount(ref reader)) ev.Wrong = true; else wrongType = true; }
                        else if (reader.ValueTextEquals("Time For Level"u8))
                        {
                            reader.Read();
                            if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double s) && double.IsFinite(s) && s >= 0)
                            {
                                ev.Seconds = s;
                                ev.HasSeconds = true;
                            }
                            else wrongType = true;
                        }
                        else
                        {
                            reader.Read();
                            reader.Skip();
                        }
                    }
                    if (reader.TokenType != JsonTokenType.EndObject) return LineKind.Malformed;
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.CurrentDepth != 0) return LineKind.Malformed;
            if (reader.Read()) return LineKind.Malformed;
        }
        catch (JsonException)
        {
            return LineKind.Malformed;
        }
        if (wrongType) return LineKind.WrongType;
        if (!hasTime || !hasName) return LineKind.Malformed;
        if (ev.Game == UnknownEvent) return LineKind.Unknown;
        return LineKind.Ok;
    }

    // An answer is sent with the value 1; any positive number counts as one answer.
    private static bool IsCount(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double v) && v > 0;

    /// <summary>"yyyy-MM-ddTHH:mm:ss.fff" (the milliseconds may be missing), local time.</summary>
    private static bool TryParseStamp(ref Utf8JsonReader reader, out DateTime time) =>
        TryParseStamp(reader.ValueIsEscaped ? System.Text.Encoding.UTF8.GetBytes(reader.GetString()!) : reader.ValueSpan, out time);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool TryParseStamp(ReadOnlySpan<byte> s, out DateTime time)
    {
        time = default;
        if (s.Length != 19 && s.Length != 23) return false;
        if (s[4] != '-' || s[7] != '-' || s[10] != 'T' || s[13] != ':' || s[16] != ':') return false;
        if (!Digits(s.Slice(0, 4), out int year) || !Digits(s.Slice(5, 2), out int month) || !Digits(s.Slice(8, 2), out int day)
            || !Digits(s.Slice(11, 2), out int hour) || !Digits(s.Slice(14, 2), out int minute) || !Digits(s.Slice(17, 2), out int second))
            return false;
        int ms = 0;
        if (s.Length == 23 && (s[19] != '.' || !Digits(s.Slice(20, 3), out ms))) return false;
        if (year < 1 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month) || hour > 23 || minute > 59 || second > 59)
            return false;
        time = new DateTime(year, month, day, hour, minute, second, ms, DateTimeKind.Unspecified);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Digits(ReadOnlySpan<byte> s, out int value)
    {
        value = 0;
        foreach (byte b in s)
        {
            if (b < '0' || b > '9') return false;
            value = value * 10 + (b - '0');
        }
        return true;
    }

    private void Add(in Event ev)
    {
        int g = ev.Game;
        if (ev.Right) _rightEver[g]++;
        int day = Today.DayNumber - DateOnly.FromDateTime(ev.Time).DayNumber;
        if (day >= 0 && day < Days)
        {
            int i = g * Days + day;
            _played[i] = true;
            if (ev.Right) _right[i]++;
            if (ev.Wrong) _wrong[i]++;
        }
        if (ev.HasSeconds && ev.Seconds > 0) AddPlayTime(g, ev.Time, ev.Seconds);
    }

    // The event is sent when the game is left; a visit that began before midnight counts on both days.
    private void AddPlayTime(int game, DateTime end, double seconds)
    {
        var oldest = Today.AddDays(-(Days - 1)).ToDateTime(TimeOnly.MinValue);
        double maxSeconds = (end - DateTime.MinValue).TotalSeconds;
        var start = end.AddSeconds(-Math.Min(seconds, maxSeconds));
        if (end <= oldest) return;
        if (start < oldest) start = oldest;
        while (start < end)
        {
            var dayStart = start.Date;
            var next = dayStart.AddDays(1);
            var until = end < next ? end : next;
            int day = Today.DayNumber - DateOnly.FromDateTime(dayStart).DayNumber;
            if (day >= 0 && day < Days)
            {
                int i = game * Days + day;
                _seconds[i] += (until - start).TotalSeconds;
                _played[i] = true;
            }
            start = until;
        }
    }

    /// <summary>The one log line of a read: what was read, what was skipped and why, and how long it took.</summary>
    public string LogLine() => string.Create(CultureInfo.InvariantCulture,
        $"progress: {LinesRead} lines of {Analytics.FileName} read in {ReadMilliseconds:0} ms, {Skipped} skipped ({Malformed} malformed, {UnknownEvents} unknown event, {WrongTypes} wrong type, {Future} in the future)");
}
