using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Services;

public class LogFileTests : IDisposable
{
    private readonly TempDir _dir = new();

    public LogFileTests() => Log.Reset();

    public void Dispose()
    {
        Log.Reset();
        _dir.Dispose();
    }

    [Fact]
    public void AFullLogStartsOverKeepingOnePreviousFile()
    {
        Log.MaxFileBytes = 1000;
        Log.Configure(_dir.File("log.txt"), false);
        // A line is 9 characters plus its line ending, so 250 lines pass the 1000-byte limit twice
        // and the first set-aside file is replaced by the second.
        for (int i = 0; i < 250; i++) Log.Write("line " + i.ToString("D4"));
        Log.Flush();
        Log.Configure(null, false);

        var current = File.ReadAllLines(_dir.File("log.txt"));
        var previous = File.ReadAllLines(_dir.File("log.old.txt"));
        Assert.True(new FileInfo(_dir.File("log.txt")).Length < 1000);
        // The move comes after the line that reaches the limit, so the overshoot stays below one
        // line.
        Assert.InRange(new FileInfo(_dir.File("log.old.txt")).Length, 1000, 1010);
        // Nothing lost at the seam: the previous file ends where the current one begins.
        Assert.Equal("line 0249", current[^1]);
        Assert.Equal(int.Parse(previous[^1][5..]) + 1, int.Parse(current[0][5..]));
        Assert.Equal(new[] { "log.old.txt", "log.txt" }, Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Order().ToArray());
    }

    [Fact]
    public void AnOversizedLogFromAnEarlierRunIsSetAsideAtStart()
    {
        File.WriteAllText(_dir.File("log.txt"), new string('x', 2000) + "\n");
        File.WriteAllText(_dir.File("log.old.txt"), "older still\n");
        Log.MaxFileBytes = 1000;

        Log.Configure(_dir.File("log.txt"), false);
        Log.Write("new run");
        Log.Flush();
        Log.Configure(null, false);

        Assert.Equal(new[] { "new run" }, File.ReadAllLines(_dir.File("log.txt")));
        Assert.Equal(2001, new FileInfo(_dir.File("log.old.txt")).Length);
    }
}

public class LogWriteFailureTests : IDisposable
{
    public LogWriteFailureTests()
    {
        Log.Reset();
        DataFolderTrouble.Reset();
    }

    public void Dispose()
    {
        Log.Reset();
        DataFolderTrouble.Reset();
    }

    [Fact]
    public void ALogOnAFullDiskIsCountedAndReportedOnceWhileTheGameGoesOn()
    {
        // /dev/full takes the open and fails every write with "no space left on device".
        if (!File.Exists("/dev/full")) return;
        var err = new StringWriter();
        DataFolderTrouble.Output = err;
        Log.Configure("/dev/full", false);

        for (int frame = 0; frame < 3; frame++)
        {
            Log.Write(new string('x', 10_000));
            Log.Flush();
        }
        Log.Write("after");
        Log.Configure(null, false);

        Assert.True(Log.WriteFailures >= 1);
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("the log is not kept", err.ToString());
        Assert.Equal("after", Log.Lines[^1]);
    }
}
