using System.Diagnostics;
using CountAlong.Engine;
using CountAlong.Game;
using CountAlong.Drawing;

namespace CountAlong;

/// <summary>Sets up one run from the options (data folder, log, services, scenes), runs it headless or in a window, and closes it.</summary>
public static class Launcher
{
    public const float HeadlessStep = 1f / 60f;
    private const string DefaultFontPath = "Font/Comfortaa-Bold";

    /// <summary>Runs the game; returns the exit status (0 clean, 1 an exception escaped, 2 unusable options).</summary>
    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        if (!o.Headless) WindowHost.PrepareEnvironment();
        // The display check, then the window's libraries, on a thread of their own while the scenes register.
        var display = o.Headless ? null : WindowLibraries.ProbeThenLoad();
        if (!o.Headless) _ = Task.Run(WarmUpJson);
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        GameSetup.RegisterAll();
        StartTrace.Mark("scenes registered");
        string first = o.Scene ?? GameSetup.FirstScene;
        if (!SceneRegistry.Contains(first))
        {
            stderr.WriteLine($"countalong: unknown scene \"{first}\"; the scenes are {string.Join(", ", SceneRegistry.Names.Order(StringComparer.Ordinal))}");
            return 2;
        }

        if (display?.GetAwaiter().GetResult() is { } noWindow)
        {
            stderr.WriteLine($"countalong: {noWindow}; use --headless --seconds S to run without a window");
            return 2;
        }

        StartTrace.Mark("display probed");
        string dataDir;
        DataFolderLock? folderLock;
        try
        {
            dataDir = DataDirectory.Resolve(o.DataDir);
            folderLock = DataFolderLock.TryAcquire(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"countalong: cannot use the data folder {o.DataDir ?? "(default)"}: {e.Message}");
            return 2;
        }
        if (folderLock == null)
        {
            stderr.WriteLine($"countalong: another CountAlong is already using the data folder {dataDir}; close it or pass another --data-dir");
            return 2;
        }

        using var held = folderLock;
        using var signals = StopSignals.Listen();
        var folders = HostFolders.For(o.DataDir, dataDir);
        Log.Configure(folders.LogFile, o.LogStdout);
        StartTrace.Mark("log open");
        bool hostFailed = false, hostException = false;
        Runtime? rt = null;
        FrameStats? stats = o.Stats ? new FrameStats() : null;
        try
        {
            void SetUp()
            {
                LaunchSettings.SettingsUrl = o.SettingsUrl;
                LaunchSettings.PageUrl = o.PageUrl;
                LaunchSettings.DataDir = dataDir;
                FontAtlas.CacheDirectory = o.Headless ? null : folders.Cache;
                FirstFrameAssets.CacheDirectory = FontAtlas.CacheDirectory;
                void OpenPlayerData()
                {
                    // The secure store's key, derived on a thread of its own, takes longest: it starts first.
                    PrefStore? prefs = null;
                    LaunchSettings.DeviceId = DeviceIdentifier.Get(dataDir, () => (prefs = PrefStore.Open(dataDir)).HoldsSecureValues());
                    SecureStore.Prepare(LaunchSettings.DeviceId);
                    Prefs.Current = prefs ?? PrefStore.Open(dataDir);
                }
                // In a window, the player's files are read beside the remembered first frame's start.
                var playerData = o.Headless ? null : Task.Run(OpenPlayerData);
                if (!o.Headless)
                {
                    PrepareRemembered(first);
                    Assets.PictureExpected -= TextureCache.Expected;
                    Assets.PictureExpected += TextureCache.Expected;
                }
                StartTrace.Mark("set-up begins");
                if (playerData != null) playerData.GetAwaiter().GetResult();
                else OpenPlayerData();
                StartTrace.Mark("prefs, device id, secure store");

                rt = new Runtime(o.Now, headless: o.Headless, seed: o.Seed);
                var clock = rt.Clock;
                Analytics.Configure(Path.Combine(dataDir, Analytics.FileName), () => clock.Now);
                // The first event of a run must not pay for cold code either; nothing here waits for it.
                if (!o.Headless) _ = Task.Run(Analytics.WarmUp);
                Text.DefaultFont ??= Assets.Load<FontAsset>(DefaultFontPath);
                StartTrace.Mark("runtime, analytics, default font");
                o.Input?.Attach(rt);
                rt.LoadFirstScene(first);
                StartTrace.Mark("first scene loaded");
                if (!o.Headless)
                {
                    TextureCache.PredecodeShown(rt);
                    GameSetup.WarmUp();
                }
                StartTrace.Mark("set-up done");
            }

            if (o.Headless)
            {
                SetUp();
                RunHeadless(rt!, o.Seconds!.Value, stats, signals);
            }
            else
            {
                // Opening the window and setting up the scene each take a good part of start-up: they overlap.
                var setUp = Task.Run(SetUp);
                WindowHost.Outcome outcome;
                try
                {
                    outcome = WindowHost.Run(() =>
                    {
                        setUp.GetAwaiter().GetResult();
                        return rt!;
                    }, o, stats, signals);
                }
                finally
                {
                    // Nothing is torn down while the set-up still runs.
                    ((IAsyncResult)setUp).AsyncWaitHandle.WaitOne();
                }
                if (!outcome.Opened)
                {
                    stderr.WriteLine("countalong: cannot open a window; use --headless --seconds S to run without one");
                    return 2;
                }
                // The renderer has said why on standard error.
                if (outcome.ScreenshotFailed || outcome.DrawingDiffered) hostFailed = true;
                if (outcome.DrawingDiffered) stderr.WriteLine("countalong: --check-drawing: frames differed from the whole frame drawn plainly (see the log)");
            }
        }
        catch (Exception e)
        {
            // A fault of the host itself: logged like a component's, and the run counts as failed.
            Log.Write("Exception: " + e);
            hostFailed = hostException = true;
        }
        finally
        {
            Shutdown(rt);
        }

        if (stats != null)
            foreach (var line in stats.Report()) stdout.WriteLine(line);
        int exceptions = rt?.ExceptionCount ?? 0;
        if (exceptions > 0 || hostException)
            stderr.WriteLine($"countalong: the run stopped with an error ({(hostException ? "in the host" : exceptions == 1 ? "1 exception" : exceptions + " exceptions")}); see the log {folders.LogFile}");
        return hostFailed || exceptions > 0 ? 1 : 0;
    }

    /// <summary>
    /// Starts decoding the pictures and reading the font atlases that the first frame of this scene drew
    /// at its last launch, before the scene is even built: all of it runs while the window opens.
    /// </summary>
    private static void PrepareRemembered(string scene)
    {
        var (pictures, fonts) = FirstFrameAssets.Read(scene);
        FirstFrameAssets.Begin(scene);
        foreach (var file in fonts)
        {
            var rel = Path.ChangeExtension(Path.GetRelativePath(Assets.Root, file), null).Replace('\\', '/');
            if (Assets.Load<FontAsset>(rel) is { } font && font.FilePath == file) FontAtlas.PrepareAhead(font);
        }
        TextureCache.Predecode(pictures);
    }

    /// <summary>
    /// Reads a small document as the set-up's readers do (the asset manifest, preferences, settings):
    /// the JSON reader's first use compiles ~15 ms of generic code, which this does beside the set-up.
    /// </summary>
    private static void WarmUpJson()
    {
        var options = new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip };
        using var doc = System.Text.Json.JsonDocument.Parse("{\"a\": {\"b\": \"c\\u0020\", \"d\": 1, \"e\": 0.5, \"f\": true, \"g\": [1], \"h\": null},}", options);
        if (!doc.RootElement.TryGetProperty("a", out var a)) return;
        foreach (var p in a.EnumerateObject())
            _ = p.Value.ValueKind switch
            {
                System.Text.Json.JsonValueKind.String => p.Value.GetString(),
                System.Text.Json.JsonValueKind.Number => p.Value.TryGetInt32(out int n) ? n : p.Value.GetDouble(),
                _ => (object?)p.Name,
            };
        StartTrace.Mark("JSON reader warm");
    }

    /// <summary>Game time advances 1/60 s per frame, as fast as the machine allows.</summary>
    internal static void RunHeadless(Runtime rt, double seconds, FrameStats? stats, StopSignals? signals = null)
    {
        double end = rt.Clock.time + seconds - 1e-9;
        while (rt.Clock.time < end && !rt.QuitRequested && signals?.Requested != true)
        {
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(HeadlessStep);
            long t1 = Stopwatch.GetTimestamp();
            long alloc1 = GC.GetAllocatedBytesForCurrentThread();
            stats?.Add(FrameStats.Milliseconds(t0, t1), null, alloc1 - alloc0, rt.Clock.time);
            // Game time races ahead of real time here; a download waits on a real server, so give it a moment.
            if (WebRequest.InFlight > 0) Thread.Sleep(1);
        }
        // What the run keeps alive, after a full collection: the figure a soak compares over hours.
        stats?.Note(string.Format(System.Globalization.CultureInfo.InvariantCulture, "managed heap at the end: {0:0.00} MiB", GC.GetTotalMemory(true) / 1048576.0));
    }

    /// <summary>Tears the scene down, then writes what is pending (preferences, analytics, log) and closes the log file.</summary>
    private static void Shutdown(Runtime? rt)
    {
        try { rt?.Shutdown(); }
        catch (Exception e) { Log.Write("Exception: " + e); }
        try { Prefs.Save(); }
        catch (Exception e) { Log.Write("preferences not saved at quit: " + e.Message); }
        try { Analytics.Flush(); }
        catch (Exception e) { Log.Write("analytics not written at quit: " + e.Message); }
        Log.Flush();
        Log.Configure(null, false);
    }
}
