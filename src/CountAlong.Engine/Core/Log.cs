namespace CountAlong.Engine;

/// <summary>
/// The engine log: plain lines, no level or tag. Lines go to log.txt in the data directory
/// (flushed once per frame), optionally to standard output, and to an in-memory list that tests read.
/// Past <see cref="MaxFileBytes"/> the file starts over and the full one is kept as log.old.txt.
/// </summary>
public static class Log
{
    public const string PreviousFileName = "log.old.txt";
    private const long DefaultMaxFileBytes = 1 << 20;
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _path;
    private static long _fileBytes;
    private static bool _stdout;
    private static bool _dirty;
    private static readonly List<string> Captured = new();
    private static readonly HashSet<string> OnceKeys = new();
    private static int _writeFailures;

    /// <summary>Writes to log.txt that failed (a full disk, a removed folder) since the last <see cref="Reset"/>.</summary>
    public static int WriteFailures
    {
        get { lock (Gate) return _writeFailures; }
    }

    /// <summary>Every line written since the last <see cref="Reset"/>, oldest first.</summary>
    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return Captured.ToArray(); }
    }

    /// <summary>Keep at most this many lines in memory (a child can play for hours).</summary>
    public static int CaptureLimit { get; set; } = 10_000;

    /// <summary>Size at which log.txt is set aside and a new one begun (a game left open for days must not fill the disk).</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>Opens log.txt (appending) and chooses whether lines are echoed to standard output.</summary>
    public static void Configure(string? filePath, bool toStdout)
    {
        lock (Gate)
        {
            try { _file?.Dispose(); }
            catch (Exception e) { WriteFailed(e); }
            _file = null;
            _stdout = toStdout;
            _path = filePath == null ? null : Path.GetFullPath(filePath);
            if (_path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                Open();
            }
            catch (Exception e)
            {
                DataFolderTrouble.TellOnce("the log is not kept", e);
            }
        }
    }

    private static void Open()
    {
        var info = new FileInfo(_path!);
        if (info.Exists && info.Length >= MaxFileBytes)
        {
            File.Move(_path!, Path.Combine(info.DirectoryName!, PreviousFileName), overwrite: true);
            info.Refresh();
        }
        _fileBytes = info.Exists ? info.Length : 0;
        _file = new StreamWriter(new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
    }

    private static void StartNewFile()
    {
        var full = _file!;
        _file = null;
        full.Dispose();
        try
        {
            Open();
        }
        catch (Exception e)
        {
            // The log is a diagnostic aid; the game goes on without it.
            DataFolderTrouble.TellOnce("the log is not kept", e);
        }
    }

    public static void Write(string line)
    {
        lock (Gate)
        {
            if (Captured.Count >= CaptureLimit) Captured.RemoveRange(0, CaptureLimit / 2);
            Captured.Add(line);
            if (_stdout)
            {
                try { Console.Out.WriteLine(line); }
                catch (IOException) { _stdout = false; }
            }
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                    _dirty = true;
                    _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
                    if (_fileBytes >= MaxFileBytes) StartNewFile();
                }
                catch (Exception e)
                {
                    WriteFailed(e);
                }
            }
        }
    }

    // A log that cannot be written must never stop the game: the failure is counted, said once on
    // standard error, and the unwritten buffer dropped so the next frame does not fail on it again.
    private static void WriteFailed(Exception e)
    {
        _writeFailures++;
        _dirty = false;
        try
        {
            _file?.Dispose();
        }
        catch (Exception)
        {
            // Disposing flushes the same full buffer; the stream is closed either way.
        }
        _file = null;
        DataFolderTrouble.TellOnce("the log is not kept", e);
    }

    /// <summary>Writes a line only the first time <paramref name="key"/> is seen (missing assets, no audio device).</summary>
    public static void Once(string key, string line)
    {
        lock (Gate)
        {
            if (!OnceKeys.Add(key)) return;
        }
        Write(line);
    }

    /// <summary>Called by the runtime at the end of each frame and at quit.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            if (!_dirty || _file == null) return;
            try
            {
                _file.Flush();
                _dirty = false;
            }
            catch (Exception e)
            {
                WriteFailed(e);
            }
        }
    }

    /// <summary>Forgets captured lines and once-keys; closes the file. Tests call this between runs.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Captured.Clear();
            OnceKeys.Clear();
            try { _file?.Dispose(); }
            catch (Exception) { }
            _file = null;
            _path = null;
            _stdout = false;
            _dirty = false;
            _writeFailures = 0;
            MaxFileBytes = DefaultMaxFileBytes;
        }
    }
}
