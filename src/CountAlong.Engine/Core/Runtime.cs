namespace CountAlong.Engine;

/// <summary>A system stepped with the fixed physics step (2D and 3D physics register here).</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances the simulation by one fixed step; reports are queued, not delivered.</summary>
    void Step(float dt);
    /// <summary>Delivers the reports buffered during <see cref="Step"/>.</summary>
    void DeliverReports();
    /// <summary>Called when a scene is replaced, after its objects are destroyed.</summary>
    void OnSceneUnloaded() { }
}

/// <summary>
/// One run of the game: clock, scenes, lifecycle, sequences, input, audio. Exactly one is current per
/// process; tests make a fresh one per case. <see cref="Frame"/> advances one frame.
/// </summary>
public sealed class Runtime
{
    private static Runtime? _current;

    /// <summary>The current run (process-wide, as engine state is).</summary>
    public static Runtime? Current => _current;

    private static long _visualVersion;
    private static readonly List<Action> RunResets = new();

    /// <summary>
    /// Registers a reset of class-level state that a run may change (game classes that keep static
    /// state register theirs in the game's setup); every new runtime calls them all before anything else.
    /// Registering the same reset twice keeps one.
    /// </summary>
    public static void AddRunReset(Action reset)
    {
        lock (RunResets) if (!RunResets.Contains(reset)) RunResets.Add(reset);
    }

    /// <summary>Increments whenever something drawn may have changed; the host skips redrawing a still screen.</summary>
    public static long VisualVersion => Interlocked.Read(ref _visualVersion);

    public static void MarkVisualChange() => _visualVersion++;

    internal readonly Lifecycle Lifecycle;
    internal readonly Sequences Sequences;
    internal readonly Timers Timers;
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<Action> _frameHooks = new();
    private double _fixedAccumulator;

    public Clock Clock { get; }
    public SceneManager Scenes { get; }
    public InputSystem Input { get; }
    public AudioSystem Audio { get; }
    public bool Headless { get; }

    /// <summary>Exceptions that escaped a component during this run.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>Asked for by the game (quit button, closing the window); the host stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <param name="seed">The shared random generator's seed; without one it is seeded from the tick count.</param>
    public Runtime(DateTime? fixedNow = null, bool headless = true, int? seed = null)
    {
        Clock = new Clock(fixedNow, seed);
        Headless = headless;
        Lifecycle = new Lifecycle(this);
        Sequences = new Sequences(this);
        Timers = new Timers(this);
        Scenes = new SceneManager(this);
        Input = new InputSystem(this);
        Audio = new AudioSystem(this);
        _current = this;
        Action[] resets;
        lock (RunResets) resets = RunResets.ToArray();
        foreach (var reset in resets) reset();
        // What a run may set process-wide starts from its default with every run.
        Camera.ResetAll();
        Canvas.ResetAll();
        ScreenFade.ResetAll();
        MeshRenderer.ResetAll();
        Light.ResetAll();
        Physics.gravity = Physics.DefaultGravity;
        Physics2D.gravity = Physics2D.DefaultGravity;
        RenderSettings.ambientLight = RenderSettings.DefaultAmbientLight;
        Rand.InitState(seed ?? Environment.TickCount);
    }

    public void AddFixedSystem(IFixedStepSystem system) => _fixedSystems.Add(system);

    public T? GetFixedSystem<T>() where T : class, IFixedStepSystem
    {
        foreach (var s in _fixedSystems) if (s is T t) return t;
        return null;
    }

    /// <summary>Called once per frame before the frame steps (scripted input, network polling).</summary>
    public void AddFrameHook(Action hook) => _frameHooks.Add(hook);

    public void Quit() => QuitRequested = true;

    /// <summary>While paused, frames do nothing: game time, sequences, timers and physics stand still and sounds hold.</summary>
    public bool Paused { get; private set; }

    /// <summary>Pauses or resumes the run (the host calls this when its window loses or regains focus).</summary>
    public void SetPaused(bool paused)
    {
        if (paused == Paused) return;
        Paused = paused;
        Audio.SetPaused(paused);
        Log.Write(paused ? "paused" : "resumed");
        // No frame runs while paused, so the line is flushed here.
        Log.Flush();
        MarkVisualChange();
    }

    /// <summary>
    /// Ends the run as closing the game does: every object is destroyed, so components get their
    /// destroyed call (closing analytics events, last saves) before the host writes what is pending.
    /// </summary>
    public void Shutdown()
    {
        _current = this;
        Scenes.UnloadAll();
        foreach (var s in _fixedSystems) s.OnSceneUnloaded();
        Log.Flush();
    }

    /// <summary>Loads the first scene at once (before the first frame).</summary>
    public void LoadFirstScene(string name)
    {
        Scenes.LoadNow(name);
        foreach (var s in _fixedSystems) s.OnSceneUnloaded();
    }

    /// <summary>Advances game time by <paramref name="dt"/> seconds and runs one frame.</summary>
    public void Frame(float dt)
    {
        _current = this;
        if (Paused) return;
        Clock.Advance(dt);
        foreach (var hook in _frameHooks)
        {
            try { hook(); }
            catch (Exception e) { ReportException(e); }
        }
        Input.BeginFrame();
        Lifecycle.RunStarts();

        _fixedAccumulator += dt;
        while (_fixedAccumulator >= Clock.FixedDeltaTime - 1e-7)
        {
            _fixedAccumulator -= Clock.FixedDeltaTime;
            var list = Lifecycle.FixedList;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c._enabledState || !c._started || c._destroyed) continue;
                try { c.FixedUpdate(); }
                catch (Exception e) { ReportException(e); }
            }
            foreach (var s in _fixedSystems)
            {
                try { s.Step(Clock.FixedDeltaTime); }
                catch (Exception e) { ReportException(e); }
                try { s.DeliverReports(); }
                catch (Exception e) { ReportException(e); }
            }
        }

        var upd = Lifecycle.UpdateList;
        for (int i = 0; i < upd.Count; i++)
        {
            var c = upd[i];
            if (!c._enabledState || !c._started || c._destroyed) continue;
            try { c.Update(); }
            catch (Exception e) { ReportException(e); }
        }
        Sequences.Resume();
        Timers.Run();
        var late = Lifecycle.LateList;
        for (int i = 0; i < late.Count; i++)
        {
            var c = late[i];
            if (!c._enabledState || !c._started || c._destroyed) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { ReportException(e); }
        }
        Audio.EndFrame();
        Input.EndFrame();
        Lifecycle.EndOfFrame();
        if (Scenes.HasPending)
        {
            Scenes.ApplyPending();
            foreach (var s in _fixedSystems) s.OnSceneUnloaded();
        }
        Log.Flush();
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds, float dt = 1f / 60f)
    {
        double end = Clock.time + seconds - 1e-9;
        while (Clock.time < end && !QuitRequested && !Paused) Frame(dt);
    }

    /// <summary>Logs an exception that escaped a component, with its stack trace; the run goes on.</summary>
    public static void ReportException(Exception e)
    {
        if (_current != null) _current.ExceptionCount++;
        Log.Write("Exception: " + e);
    }

    internal static void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportException(e); }
    }
}
