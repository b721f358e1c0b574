using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CountAlong.Engine;

/// <summary>One custom event as sent; <see cref="Parameters"/> is a copy taken at the call.</summary>
public sealed record AnalyticsEvent(DateTime Time, string Name, IReadOnlyDictionary<string, object> Parameters);

/// <summary>
/// Custom events with named parameters, one JSON line each in analytics.jsonl:
/// {"time":"2024-05-01T10:00:00.000","event":"Addition","params":{"Right Answer":1}}.
/// Lines are formatted on the caller's thread and appended on a pool thread, so a frame never waits
/// for the disk. The last events are also kept in memory for tests.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";
    public const int KeptEvents = 1000;

    private static readonly object EventsGate = new();
    private static readonly List<AnalyticsEvent> Recent = new();

    // Lines wait here for the writer; WriteGate serializes writers so lines keep their order in the file.
    private static readonly object QueueGate = new();
    private static readonly object WriteGate = new();
    private static List<string> _pending = new();
    private static int _writerScheduled;

    private static string? _filePath;
    private static Func<DateTime> _now = () => DateTime.Now;

    /// <summary>Events sent since the last <see cref="Reset"/>, oldest first (at most <see cref="KeptEvents"/>).</summary>
    public static IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (EventsGate) return Recent.ToArray(); }
    }

    /// <summary>
    /// Chooses the file (null: memory only) and the clock of the time stamps (the engine's local clock).
    /// Lines still queued go to the previous file first.
    /// </summary>
    public static void Configure(string? filePath, Func<DateTime> now)
    {
        ArgumentNullException.ThrowIfNull(now);
        lock (WriteGate)
        {
            WritePending();
            _filePath = filePath == null ? null : Path.GetFullPath(filePath);
            _now = now;
        }
    }

    /// <summary>
    /// Sends an event. Parameter values are numbers, booleans or texts; anything else is written as its
    /// text. Never throws and never waits for the disk.
    /// </summary>
    public static void CustomEvent(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        DateTime time;
        try
        {
            time = _now();
        }
        catch (Exception e)
        {
            Log.Write("analytics: clock failed: " + e.Message);
            time = DateTime.Now;
        }
        var copy = parameters == null ? new Dictionary<string, object>() : new Dictionary<string, object>(parameters);
        var ev = new AnalyticsEvent(time, eventName ?? "", copy);
        lock (EventsGate)
        {
            if (Recent.Count >= KeptEvents) Recent.RemoveRange(0, KeptEvents / 2);
            Recent.Add(ev);
        }

        if (Volatile.Read(ref _filePath) == null) return;
        string line = Format(ev);
        lock (QueueGate) _pending.Add(line);
        if (Interlocked.CompareExchange(ref _writerScheduled, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static _ => BackgroundWrite(), null);
    }

    /// <summary>The file events go to, or null when they stay in memory.</summary>
    public static string? FilePath => Volatile.Read(ref _filePath);

    /// <summary>
    /// Forgets the queued lines and deletes the file (the player's data is being wiped); events sent
    /// afterwards start a new file. Returns false, logged, when the file cannot be deleted.
    /// </summary>
    public static bool DeleteFile()
    {
        lock (WriteGate)
        {
            lock (QueueGate) _pending = new List<string>();
            string? path = _filePath;
            if (path == null) return true;
            try
            {
                File.Delete(path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Write("analytics: cannot delete " + FileName + " (" + e.GetType().Name + ")");
                return false;
            }
        }
    }

    /// <summary>Writes every queued line now; called at quit and by tests.</summary>
    public static void Flush()
    {
        lock (WriteGate) WritePending();
    }

    /// <summary>Forgets kept events and queued lines, writes to no file and reads the wall clock again.</summary>
    public static void Reset()
    {
        lock (WriteGate)
        {
            lock (QueueGate) _pending = new List<string>();
            _filePath = null;
            _now = () => DateTime.Now;
        }
        lock (EventsGate) Recent.Clear();
    }

    /// <summary>
    /// Formats a line and sends nothing, so that the first event of a run does not pay for cold code
    /// (the clock's time zone, the JSON writer); a windowed run calls it while its window opens.
    /// </summary>
    public static void WarmUp()
    {
        try { _ = Format(new AnalyticsEvent(_now(), "", new Dictionary<string, object> { [""] = "" })); }
        catch (Exception e) { Log.Write("analytics: clock failed: " + e.Message); }
    }

    internal static string Format(AnalyticsEvent ev)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", ev.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WriteString("event", ev.Name);
            w.WriteStartObject("params");
            foreach (var (key, value) in ev.Parameters)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IFormattable x: w.WriteStringValue(x.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    private static void BackgroundWrite()
    {
        // Cleared before writing: a line queued after this point schedules the next writer.
        Volatile.Write(ref _writerScheduled, 0);
        lock (WriteGate) WritePending();
    }

    // Caller holds WriteGate.
    private static void WritePending()
    {
        List<string> lines;
        lock (QueueGate)
        {
            if (_pending.Count == 0) return;
            lines = _pending;
            _pending = new List<string>();
        }
        string? path = _filePath;
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            using var writer = new StreamWriter(fs, new UTF8Encoding(false));
            foreach (string line in lines)
            {
                writer.Write(line);
                writer.Write('\n');
            }
        }
        catch (Exception e)
        {
            Log.Once("analytics-write:" + path, "analytics: cannot write " + FileName + ": " + e.Message);
        }
    }
}
