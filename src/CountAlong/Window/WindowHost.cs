using System.Diagnostics;
using CountAlong.Engine;
using Raylib_cs;
using CountAlong.Drawing;

namespace CountAlong;

/// <summary>
/// The windowed run: a resizable window letterboxed to 16:9, 60 frames a second. The game is stepped
/// every frame, but a frame is only drawn when something shown changed, input arrived or the window
/// changed; otherwise the loop sleeps, so a still menu costs almost nothing.
/// </summary>
internal static class WindowHost
{
    /// <summary>How a windowed run went: whether the window opened, and whether a wanted screenshot was not written.</summary>
    public readonly record struct Outcome(bool Opened, bool ScreenshotFailed, bool DrawingDiffered = false);

    private const double FrameSeconds = 1.0 / 60.0;
    private const float MaxStep = 0.1f;
    private const double SmallShare = 0.05;
    private const int PausedSleepMs = 50;
    // Small steady motion alone for this many loop turns (3 s) is the scene waiting for the child: its idle
    // figures are then drawn every IdleStride-th turn instead of every other one.
    private const int IdleAfter = 180, IdleStride = 6;
    private const TraceLogLevel LogLevel = TraceLogLevel.Warning;

    /// <summary>
    /// Defaults for the native libraries the window loads, which read the C environment. Set before any
    /// thread of the game starts: the C library does not guard its environment against a reader on another thread.
    /// </summary>
    public static void PrepareEnvironment()
    {
        SoftwareRasterizer.PreferOneRasterThread();
        SoftwareRasterizer.PreferBrilinear();
        InputMethod.SkipComposeTable();
        FrameConfigs.LeaveOutTenBit();
    }

    /// <summary>
    /// The run itself, until the window closes, game time runs out or a stop signal arrives.
    /// <paramref name="ready"/> gives the runtime once its scene is set up; it is asked for after the window is open.
    /// </summary>
    public static Outcome Run(Func<Runtime> ready, LaunchOptions o, FrameStats? stats, StopSignals signals)
    {
        Raylib.SetTraceLogLevel(LogLevel);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // The sound device opens beside the window; neither needs the other.
        var audioOpening = Task.Run(() => RaylibAudio.Open(LogLevel));
        // So does the scene's first step, once its set-up is done and the device is open (a Start may play a clip).
        var firstStep = Task.Run(() => StepFirst(ready(), audioOpening.GetAwaiter().GetResult(), o.FixedStep));
        GlfwInputHook.FindAhead();
        WindowIcon.DecodeAhead();
        StartTrace.Mark("window opening");
        Raylib.InitWindow((int)Canvas.ReferenceWidth, (int)Canvas.ReferenceHeight, "CountAlong");
        StartTrace.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            // The step may have started a clip on the device: it is closed after the step.
            ((IAsyncResult)firstStep).AsyncWaitHandle.WaitOne();
            audioOpening.GetAwaiter().GetResult()?.Dispose();
            return new Outcome(false, false);
        }

        RaylibAudio? audio = null;
        Runtime? rt = null;
        var renderer = new Renderer(DrawingSwitches.Current) { Check = new DrawingCheck(o.CheckDrawing) };
        ScaledPictures.WaitForCopies = o.FixedStep;
        try
        {
            WindowIcon.Apply();
            FitToMonitor();
            Raylib.SetWindowMinSize(320, 180);
            StartTrace.Mark("window fitted");
            // Children press Escape; only closing the window ends the game.
            Raylib.SetExitKey(KeyboardKey.Null);
            ShaderCompiler.Init();
            renderer.Init();
            StartTrace.Mark("renderer ready");
            if (!GlfwInputHook.TryInstall()) Log.Write("input: window events cannot be hooked; a click shorter than a frame may be missed");
            StartTrace.Mark("input hooked");
            var first = firstStep.GetAwaiter().GetResult();
            (rt, audio) = (first.Rt, first.Audio);
            StartTrace.Mark("scene ready and stepped");
            bool shot = Loop(rt, o, stats, renderer, signals, first);
            if (o.CheckDrawing > 0) Log.Write(renderer.Check.Summary);
            return new Outcome(true, !shot, renderer.Check.Failed);
        }
        finally
        {
            if (rt != null) rt.Audio.Backend = null;
            // Opened even when the run failed before taking it; nothing is closed while the first step runs.
            ((IAsyncResult)firstStep).AsyncWaitHandle.WaitOne();
            if (audio == null && audioOpening.IsCompletedSuccessfully) audio = audioOpening.Result;
            audio?.Dispose();
            stats?.Note(ScaledPictures.Summary);
            stats?.Note(renderer.Switches.Summary);
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Steps the set-up scene's first frame (its Start methods, the first Update) off the main thread;
    /// the loop draws that frame first. Its step is as long as the loop's first one would be.
    /// </summary>
    private static FirstStep StepFirst(Runtime rt, RaylibAudio? audio, bool fixedStep)
    {
        rt.Audio.Backend = audio;
        StartTrace.Mark("first step begins");
        double time = rt.Clock.time;
        long t0 = Stopwatch.GetTimestamp();
        rt.Frame(fixedStep ? (float)FrameSeconds : 0f);
        double ms = FrameStats.Milliseconds(t0, Stopwatch.GetTimestamp());
        StartTrace.Mark("first step");
        // Its Start methods may have chosen pictures (a question's digits): those are decoded ahead too.
        TextureCache.PredecodeShown(rt);
        return new FirstStep(rt, audio, time, ms);
    }

    /// <summary>The runtime after its first step, the game time before that step and how long it took.</summary>
    private readonly record struct FirstStep(Runtime Rt, RaylibAudio? Audio, double TimeBefore, double Ms);

    /// <summary>Shrinks the window to the screen when the screen is smaller than the canvas.</summary>
    private static void FitToMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        int w = Math.Min((int)Canvas.ReferenceWidth, mw), h = Math.Min((int)Canvas.ReferenceHeight, mh);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
    }

    /// <summary>Steps and draws until the run ends; false when a wanted screenshot was not written.</summary>
    private static bool Loop(Runtime rt, LaunchOptions o, FrameStats? stats, Renderer renderer, StopSignals signals, FirstStep first)
    {
        bool firstStepped = true;
        // Restored once the first frame is shown: the preference store is the first step's until then,
        // and the software back buffer takes a new size only as a shown window's does.
        var placement = new WindowPlacement();
        bool placementPending = true;
        var focusWatch = new FocusWatch(enabled: !o.FixedStep && o.Input == null);
        var input = new InputMapper();
        // A screenshot file older than the run is not this run's.
        var runStart = DateTime.UtcNow.AddSeconds(-1);
        // Counted from before the first step, which the run's time includes.
        double end = o.Seconds.HasValue ? first.TimeBefore + o.Seconds.Value - 1e-9 : double.PositiveInfinity;
        long period = (long)(Stopwatch.Frequency * FrameSeconds);
        long last = Stopwatch.GetTimestamp();
        long next = last + period;
        long drawnVersion = long.MinValue;
        int lastW = -1, lastH = -1;
        bool lastFocus = true, force = true;
        bool smallLast = false;
        int skipped = 0, quiet = 0;

        // The frame stepped ahead is drawn whatever its step did, as if it had been stepped here.
        while (!Raylib.WindowShouldClose() && !signals.Requested && (firstStepped || (!rt.QuitRequested && rt.Clock.time < end)))
        {
            if (GlfwInputHook.KeysActive ? GlfwInputHook.TakeFullscreenPress() : Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                placement.ToggleFullscreen();
                force = true;
            }
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (!placementPending) placement.Note(w, h);
            bool focus = Raylib.IsWindowFocused();
            rt.SetPaused(focusWatch.ShouldPause(focus, Raylib.IsWindowMinimized()));
            if (w != lastW || h != lastH || focus != lastFocus || Raylib.IsWindowResized()) force = true;
            lastW = w;
            lastH = h;
            lastFocus = focus;
            bool gotInput = input.Poll(rt, Letterbox.For(w, h));

            long start = Stopwatch.GetTimestamp();
            float dt = o.FixedStep ? (float)FrameSeconds : (float)Math.Clamp((start - last) / (double)Stopwatch.Frequency, 0, MaxStep);
            last = start;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            double stepMs;
            if (firstStepped)
            {
                // Stepped beside the window's opening, before any input could arrive.
                firstStepped = false;
                stepMs = first.Ms;
            }
            else
            {
                rt.Frame(dt);
                stepMs = FrameStats.Milliseconds(start, Stopwatch.GetTimestamp());
            }
            long stepped = Stopwatch.GetTimestamp();

            double? drawMs = null;
            if (renderer.LetGoIdle()) force = true;
            bool draw = (force || gotInput || Runtime.VisualVersion != drawnVersion) && !Raylib.IsWindowMinimized();
            // Small steady motion (an idle character, a filling bar) is drawn at half the rate: it looks
            // the same and costs half. When it is all that has happened for a while the scene waits for the
            // child, and its idle figures stay alive at a few pictures a second, which costs a fraction.
            // Input, a forced frame or a bigger change is drawn at once, and ends the wait.
            quiet = force || gotInput || !smallLast ? 0 : quiet + 1;
            int stride = quiet >= IdleAfter ? IdleStride : 2;
            if (draw && !force && !gotInput && smallLast && renderer.Switches.HalfRate && skipped + 1 < stride)
            {
                draw = false;
                skipped++;
            }
            else skipped = 0;
            if (draw)
            {
                drawnVersion = Runtime.VisualVersion;
                // Nothing shown may have changed after all; then there is nothing to swap.
                draw = renderer.Draw(rt, w, h, full: force);
                force = false;
                if (draw)
                {
                    drawMs = FrameStats.Milliseconds(stepped, Stopwatch.GetTimestamp());
                    StartTrace.Frame("drawn");
                    stats?.AddRedrawn(renderer.RedrawnShare);
                    smallLast = renderer.RedrawnShare < SmallShare;
                }
            }
            long alloc1 = GC.GetAllocatedBytesForCurrentThread();
            stats?.Add(stepMs, drawMs, alloc1 - alloc0, rt.Clock.time);

            // Swapping also polls input; a frame that is not drawn polls by itself.
            if (draw)
            {
                long p0 = Stopwatch.GetTimestamp();
                renderer.Present();
                stats?.AddPresent(FrameStats.Milliseconds(p0, Stopwatch.GetTimestamp()));
                StartTrace.Frame("presented");
                StartTrace.FrameDone();
                if (FirstFrameAssets.End() | renderer.TakeNewScene()) SetUpGarbage.Collect();
            }
            else Raylib.PollInputEvents();
            if (placementPending && draw)
            {
                placementPending = false;
                placement.Restore();
                force = true;
            }
            SetUpGarbage.AfterFrame();
            CHeapTrim.AfterFrame();
            ShaderCompiler.AfterFrame();
            Pace(ref next, period);
            // A paused game waits for its window at a slower beat.
            if (rt.Paused) Thread.Sleep(PausedSleepMs);
        }
        placement.Finish();

        if (o.Screenshot == null) return true;
        renderer.Draw(rt, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), screenshot: o.Screenshot);
        renderer.Present();
        // The renderer reports a failed save on standard error; the run must not count as clean then.
        var shot = new FileInfo(o.Screenshot);
        return shot.Exists && shot.Length > 0 && shot.LastWriteTimeUtc >= runStart;
    }

    /// <summary>Sleeps until the next frame is due; after a long stall the schedule restarts from now.</summary>
    private static void Pace(ref long next, long period)
    {
        long now = Stopwatch.GetTimestamp();
        long wait = next - now;
        if (wait > 0)
        {
            int ms = (int)(wait * 1000 / Stopwatch.Frequency);
            if (ms > 0) Thread.Sleep(ms);
            next += period;
        }
        else next = -wait > period ? now + period : next + period;
    }
}
