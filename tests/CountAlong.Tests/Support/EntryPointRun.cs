using CountAlong.Engine;
using CountAlong.Tests.Services;

namespace CountAlong.Tests;

/// <summary>
/// Runs of the executable's entry point in this process, headless, each in a fresh data folder. A run
/// configures process-wide services; they are put back afterwards, since later tests expect them fresh.
/// </summary>
public abstract class EntryPointRun : IDisposable
{
    protected readonly TempDir _dir = new();
    private readonly FontAsset? _defaultFont = CountAlong.Engine.Text.DefaultFont;

    protected EntryPointRun() => Log.Reset();

    public void Dispose()
    {
        CountAlong.Engine.Text.DefaultFont = _defaultFont;
        Analytics.Reset();
        Prefs.Current = PrefStore.InMemory();
        LaunchSettings.SettingsUrl = LaunchSettings.PageUrl = LaunchSettings.DataDir = LaunchSettings.DeviceId = null;
        Log.Reset();
        _dir.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The exit code and what the run wrote to standard output and standard error.</summary>
    protected (int code, string stdout, string stderr) Main(params string[] args)
    {
        var outWriter = new StringWriter();
        var errWriter = new StringWriter();
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        Console.SetOut(outWriter);
        Console.SetError(errWriter);
        try
        {
            return (Program.Main(args), outWriter.ToString(), errWriter.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}
