/*
 * Runs the program's entry point inside the test process and checks its exit code, its output and
 * what it leaves in the data folder. Small components, registered as scenes of their own, bring
 * about the conditions under test: an exception, an unsaved preference, a termination signal. A
 * run is over when Main returns, but Runtime.Current and LaunchSettings are static and still hold
 * that run's state, which the tests then read. Exit code 0 stands for a clean run, 1 for a run
 * with logged exceptions and 2 for a start that was refused.
 */
using System.Text.Json;
using CountAlong.Engine;
using CountAlong.Tests.Services;
using Xunit;

namespace CountAlong.Tests.Host;

using Text = CountAlong.Engine.Text;

/// <summary>Components of the throwaway scenes these runs start in.</summary>
public sealed class ThrowsAtOneSecond : Component
{
    public override void Update()
    {
        // The window is one and a half frames wide, so at 60 steps a second it catches the frames
        // at 1 s and about 1.017 s but not the one at 1.033 s. The test expects exactly those 2
        // exceptions.
        if (Time.time >= 1f && Time.time < 1f + 1.5f / 60f) throw new InvalidOperationException("boom in a component");
    }
}

public sealed class WritesAPrefWithoutSaving : Component
{
    /// <summary>
    /// Sets the value without asking for a save, so it reaches the disk only if quitting writes it.
    /// </summary>
    public override void Start() => Prefs.SetInt("host-test-unsaved", 42);
}

/// <summary>Sends SIGTERM to its own process at half a second, then waits for the host to stop the run.</summary>
public sealed class TerminatesItsProcess : Component
{
    /// <summary>
    /// Keeps later updates from sending the signal again while the first one is being handled.
    /// </summary>
    private bool _sent;

    /// <summary>
    /// Binds to the C library's kill, which Windows doesn't have; the test that uses this scene
    /// returns early there.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public override void Update()
    {
        if (Time.time < 0.5f) return;
        if (!_sent)
        {
            _sent = true;
            Kill(Environment.ProcessId, 15);
        }
        // The signal is handled on another thread; give it time instead of racing through game time.
        Thread.Sleep(1);
    }

    /// <summary>
    /// Leaves a trace in the log, the preferences and the analytics. The test looks for all three
    /// on disk, so these services must still work during teardown and be written out after it.
    /// </summary>
    public override void OnDestroy()
    {
        Log.Write("terminating component destroyed");
        Prefs.SetInt("saved-on-destroy", 7);
        Analytics.CustomEvent("Terminator", new Dictionary<string, object> { ["Time For Level"] = 1 });
    }
}

/// <summary>Runs of the executable's entry point in this process, headless, with a fresh data folder each.</summary>
public class LaunchTests : EntryPointRun
{
    /// <summary>
    /// Registers the scenes once, before the first test of this class runs, so that --scene can
    /// find them by name.
    /// </summary>
    static LaunchTests()
    {
        SceneRegistry.Register("HostTestThrowing", _ => new GameObject("Thrower").AddComponent<ThrowsAtOneSecond>());
        SceneRegistry.Register("HostTestPrefs", _ => new GameObject("Writer").AddComponent<WritesAPrefWithoutSaving>());
        SceneRegistry.Register("HostTestSigterm", _ => new GameObject("Terminator").AddComponent<TerminatesItsProcess>());
    }

    [Fact]
    public void TheDemoSceneRunsHeadlessWithScriptedInputAndExitsClean()
    {
        var input = _dir.File("input.txt");
        // A line is a time in seconds, an action, a scene path and, for the slider, a value. The
        // times lie within the two seconds of the run.
        File.WriteAllLines(input, new[] { "0.5 tap Canvas/Button", "0.75 tap Canvas/Button", "1 slide Canvas/Slider 7" });

        var (code, stdout, stderr) = Main("--headless", "--seconds", "2", "--scene", "Demo", "--data-dir", _dir.Path,
            "--now", "2026-03-01T10:00:00", "--input", input, "--settings-url", "https://settings.example/v1",
            "--page-url", "https://page.example/?lang=ar", "--stats");

        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        var rt = Runtime.Current!;
        // Two seconds at 60 steps a second. The game clock starts at --now and moves with the
        // steps rather than with real time, hence 10:00:02 below.
        Assert.Equal(120, rt.Clock.frameCount);
        Assert.Equal(new DateTime(2026, 3, 1, 10, 0, 2), rt.Clock.Now, TimeSpan.FromMilliseconds(1));
        // The scene was torn down at quit, after both taps had counted.
        Assert.Null(GameObject.Find("Canvas/Counter"));
        // The counter object is gone by now, so the tap count is taken from the line logged when
        // the scene closed.
        Assert.Contains("Demo closed after 2 taps", File.ReadAllLines(_dir.File("log.txt")));
        Assert.Contains("slider released at 7", File.ReadAllLines(_dir.File("log.txt")));
        Assert.Equal(32, File.ReadAllText(_dir.File(DeviceIdentifier.FileName)).Trim().Length);
        Assert.Equal("https://settings.example/v1", LaunchSettings.SettingsUrl);
        Assert.Equal("https://page.example/?lang=ar", LaunchSettings.PageUrl);
        Assert.Equal(Path.GetFullPath(_dir.Path), LaunchSettings.DataDir);
        Assert.NotNull(Text.DefaultFont);

        // Trimming also removes the carriage return that Windows line ends would leave behind.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("frames: 120", lines[0]);
        Assert.StartsWith("frame step ms: median ", lines[1]);
        // A headless run draws nothing, so the drawing line has to say so instead of giving
        // percentiles of an empty list.
        Assert.Equal("drawing ms: no frame drawn", lines[2]);
        Assert.StartsWith("allocated bytes per frame after 1 s: median ", lines[3]);
    }

    [Fact]
    public void AnExceptionInAComponentIsLoggedWithItsStackAndTheRunExitsWithOne()
    {
        var (code, _, stderr) = Main("--headless", "--seconds", "2", "--scene", "HostTestThrowing", "--data-dir", _dir.Path);

        Assert.Equal(1, code);
        Assert.Equal($"countalong: the run stopped with an error (2 exceptions); see the log {Path.Combine(Path.GetFullPath(_dir.Path), "log.txt")}"
            + Environment.NewLine, stderr);
        // The frame went on: the run lasted its two seconds.
        Assert.Equal(120, Runtime.Current!.Clock.frameCount);
        var log = File.ReadAllText(_dir.File("log.txt"));
        Assert.Contains("Exception: System.InvalidOperationException: boom in a component", log);
        // The method name can only come from the stack trace, which shows that more than the
        // message was logged.
        Assert.Contains(nameof(ThrowsAtOneSecond.Update), log);
    }

    [Fact]
    public void PreferencesLeftUnsavedAreWrittenAtQuit()
    {
        var (code, _, _) = Main("--headless", "--seconds", "0.5", "--scene", "HostTestPrefs", "--data-dir", _dir.Path);

        Assert.Equal(0, code);
        // Read from the file rather than through Prefs, since a value held only in memory would
        // prove nothing.
        using var doc = JsonDocument.Parse(File.ReadAllText(_dir.File(PrefStore.FileName)));
        Assert.Equal(42, doc.RootElement.GetProperty("host-test-unsaved").GetInt32());
    }

    [Fact]
    public void SigtermEndsTheRunLikeClosingTheWindow()
    {
        if (OperatingSystem.IsWindows()) return;

        // An hour of game time is far more than needed, so the run ends early only if the signal
        // stops it.
        var (code, _, stderr) = Main("--headless", "--seconds", "3600", "--scene", "HostTestSigterm", "--data-dir", _dir.Path);

        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        // The signal goes out at 0.5 s. From then on an update sleeps at least 1 ms, so reaching
        // 60 s takes some 3,570 frames, or over 3.5 real seconds, for the signal to be handled.
        Assert.True(Runtime.Current!.Clock.time < 60, "the run stopped at the signal, not at the end of its game time");
        Assert.Contains("terminating component destroyed", File.ReadAllLines(_dir.File("log.txt")));
        using var doc = JsonDocument.Parse(File.ReadAllText(_dir.File(PrefStore.FileName)));
        Assert.Equal(7, doc.RootElement.GetProperty("saved-on-destroy").GetInt32());
        Assert.Contains("\"Terminator\"", File.ReadAllText(_dir.File(Analytics.FileName)));
    }

    [Fact]
    public void ASecondGameOnTheSameDataFolderStopsAndTouchesNothing()
    {
        // Holds the lock for the length of the block. It must be released before the second run
        // below, which expects to get the folder.
        using (var first = DataFolderLock.TryAcquire(_dir.Path))
        {
            Assert.NotNull(first);
            // A write of the running game in progress.
            File.WriteAllText(_dir.File("prefs.json.0123456789abcdef.tmp"), "{\"half\": ");

            var (code, stdout, stderr) = Main("--headless", "--seconds", "1", "--scene", "Demo", "--data-dir", _dir.Path);

            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.Equal($"countalong: another CountAlong is already using the data folder {Path.GetFullPath(_dir.Path)}; close it or pass another --data-dir"
                + Environment.NewLine, stderr);
            // The lock has to be taken before anything else touches the folder: a refused start
            // may not clear temporary files, open the log or create a device identifier.
            Assert.True(File.Exists(_dir.File("prefs.json.0123456789abcdef.tmp")));
            Assert.False(File.Exists(_dir.File("log.txt")));
            Assert.False(File.Exists(_dir.File(DeviceIdentifier.FileName)));
        }

        // Once the first has gone, the folder is free; a fresh temporary file may still be another writer's.
        var (again, _, _) = Main("--headless", "--seconds", "0.5", "--scene", "Demo", "--data-dir", _dir.Path);
        Assert.Equal(0, again);
        // The run that did get the folder must also leave this file alone, because it was written
        // only moments ago.
        Assert.True(File.Exists(_dir.File("prefs.json.0123456789abcdef.tmp")));
    }

    [Fact]
    public void UnusableOptionsExitWithTwoAndOneLineOnStandardError()
    {
        var (code, stdout, stderr) = Main("--headless", "--scene", "Demo");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal("countalong: --headless needs --seconds" + Environment.NewLine, stderr);

        (code, _, stderr) = Main("--headless", "--seconds", "1", "--scene", "NoSuchScene", "--data-dir", _dir.Path);
        Assert.Equal(2, code);
        Assert.StartsWith("countalong: unknown scene \"NoSuchScene\"; the scenes are ", stderr);
        // The list of scenes has to stay on the same line as the error.
        Assert.Single(stderr.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        foreach (var scene in new[] { "Loading", "WelcomePage", "LearnNumbers", "GreaterSmaller", "Addition", "Subtraction" })
            Assert.Contains(scene, stderr);
        // Nothing was started: no log file in the data folder.
        Assert.False(File.Exists(_dir.File("log.txt")));

        var input = _dir.File("bad.txt");
        File.WriteAllLines(input, new[] { "0 tap Canvas/Button", "x tap Canvas/Button" });
        (code, _, stderr) = Main("--headless", "--seconds", "1", "--input", input);
        Assert.Equal(2, code);
        Assert.Equal($"countalong: {input}: input line 2: bad time \"x\"" + Environment.NewLine, stderr);

        (code, _, stderr) = Main("--data-dir", "  ");
        Assert.Equal(2, code);
        // A value of blanks only is treated like a missing one.
        Assert.Equal("countalong: option --data-dir needs a value" + Environment.NewLine, stderr);
    }

    [Fact]
    public void VersionPrintsTheProgramsVersionAndExitsClean()
    {
        var (code, stdout, stderr) = Main("--version");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // Allows one line with three numbers and nothing else; the optional \r accepts Windows
        // line ends.
        Assert.Matches(@"^CountAlong \d+\.\d+\.\d+\r?\n$", stdout);
    }

    [Fact]
    public void HelpPrintsTheOptionsAndExitsClean()
    {
        var (code, stdout, stderr) = Main("--help");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // An option that is renamed or dropped from the help text fails here; the wording around
        // it is free.
        foreach (var option in new[] { "--data-dir", "--scene", "--headless", "--fixed-step", "--seconds", "--now", "--input",
                     "--screenshot", "--settings-url", "--page-url", "--log-stdout", "--stats" })
            Assert.Contains(option, stdout);
    }
}
