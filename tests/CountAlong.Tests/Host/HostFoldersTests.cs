using Xunit;

namespace CountAlong.Tests.Host;

public class HostFoldersTests
{
    private const string Data = "/home/kid/.local/share/CountAlong";

    public static TheoryData<string?, string?, string?, bool, string, string> Cases => new()
    {
        // given --data-dir, XDG_STATE_HOME, XDG_CACHE_HOME, Linux, log file, cache folder
        { null, null, null, true, Data + "/log.txt", Data + "/cache" },
        { null, "/home/kid/.state", "/tmp/kid-cache", true, "/home/kid/.state/CountAlong/log.txt", "/tmp/kid-cache/CountAlong" },
        { null, "relative/state", "", true, Data + "/log.txt", Data + "/cache" },
        { null, null, "/tmp/kid-cache", true, Data + "/log.txt", "/tmp/kid-cache/CountAlong" },
        // A scripted run's data folder keeps everything.
        { Data, "/home/kid/.state", "/tmp/kid-cache", true, Data + "/log.txt", Data + "/cache" },
        // The variables are the Linux desktop's; elsewhere the data folder is the expected place.
        { null, "/home/kid/.state", "/tmp/kid-cache", false, Data + "/log.txt", Data + "/cache" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LogAndCacheGoWhereTheSystemNamesThemUnlessADataFolderIsGiven(
        string? given, string? state, string? cache, bool linux, string logFile, string cacheFolder)
    {
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state, ["XDG_CACHE_HOME"] = cache };
        var folders = HostFolders.For(given, Data, name => env.GetValueOrDefault(name), linux);
        Assert.Equal(logFile, folders.LogFile);
        Assert.Equal(cacheFolder, folders.Cache);
    }
}
