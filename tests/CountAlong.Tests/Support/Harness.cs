using CountAlong.Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace CountAlong.Tests;

/// <summary>Fresh headless runs for tests: a virtual clock, a clean log and asset registry.</summary>
public static class Harness
{
    public const float Frame = 1f / 60f;
    private static int _sceneCounter;

    /// <summary>A new runtime with a fixed local time and nothing loaded.</summary>
    public static Runtime New(DateTime? now = null)
    {
        Log.Reset();
        Assets.Reset();
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        Prefs.Current = PrefStore.InMemory();
        Analytics.Reset();
        // A wipe in a test must never reach the progress table a parent saved on this machine.
        CountAlong.Game.Shell.ProgressExport.FolderForTests = Path.Combine(Path.GetTempPath(), "countalong-tests-no-documents");
        CountAlong.Game.GameSetup.RegisterRunResets();
        var rt = new Runtime(now ?? new DateTime(2026, 3, 1, 10, 0, 0), headless: true);
        return rt;
    }

    /// <summary>A new runtime whose first scene is built by <paramref name="build"/>.</summary>
    public static Runtime WithScene(Action<Scene> build, DateTime? now = null)
    {
        var rt = New(now);
        var name = "TestScene" + Interlocked.Increment(ref _sceneCounter);
        SceneRegistry.Register(name, build);
        rt.LoadFirstScene(name);
        return rt;
    }

    public static void Step(this Runtime rt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) rt.Frame(Frame);
    }

    /// <summary>Runs frames until game time reaches <paramref name="seconds"/> from now.</summary>
    public static void Run(this Runtime rt, double seconds) => rt.RunFor(seconds, Frame);

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "countalong-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
