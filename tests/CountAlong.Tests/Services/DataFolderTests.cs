using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Services;

public class DataDirectoryTests : IDisposable
{
    private readonly TempDir _home = new();

    public void Dispose() => _home.Dispose();

    [Theory]
    [InlineData("unset", ".local/share/CountAlong")]
    [InlineData("empty", ".local/share/CountAlong")]
    [InlineData("absolute", "xdg/CountAlong")]
    [InlineData("relative", ".local/share/CountAlong")] // a relative XDG_DATA_HOME is invalid
    public void DefaultFolderFollowsXdgDataHomeThenHome(string xdgKind, string expectedUnderHome)
    {
        // The XDG rules apply to Linux; on other systems the case returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        // "unset" falls to the null arm, which keeps a missing variable distinct from an empty
        // one.
        string? xdg = xdgKind switch
        {
            "empty" => "",
            "absolute" => Path.Combine(_home.Path, "xdg"),
            "relative" => "xdg",
            _ => null,
        };
        var env = new Dictionary<string, string?> { ["HOME"] = _home.Path, ["XDG_DATA_HOME"] = xdg };

        string dir = DataDirectory.Resolve(null, name => env.GetValueOrDefault(name));

        Assert.Equal(Path.Combine(_home.Path, expectedUnderHome), dir);
        // Resolving also creates the folder, so callers can write to it at once.
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void OverrideWinsAndIsCreatedAsAFullPath()
    {
        string wanted = Path.Combine(_home.Path, "a", "b");
        // XDG_DATA_HOME is valid here, so the override has a real rival; the last check shows that
        // the losing folder isn't even created.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_home.Path, "xdg") };

        string dir = DataDirectory.Resolve(wanted, name => env.GetValueOrDefault(name));

        Assert.Equal(wanted, dir);
        Assert.True(Directory.Exists(dir));
        Assert.False(Directory.Exists(Path.Combine(_home.Path, "xdg")));
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsReportedToTheCaller()
    {
        File.WriteAllText(_home.File("blocker"), "a file where the folder should go");
        // A directory can't be made beneath a plain file. ThrowsAny also accepts subclasses of
        // IOException, as the exact type may differ between systems.
        Assert.ThrowsAny<IOException>(() => DataDirectory.Resolve(Path.Combine(_home.Path, "blocker", "data")));
    }
}

public class DeviceIdentifierTests : IDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// Log is static, so it is emptied before each test that checks its lines.
    /// </summary>
    public DeviceIdentifierTests() => Log.Reset();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Exactly 32 lowercase hexadecimal digits, nothing before or after.
    /// </summary>
    private static void AssertWellFormed(string id) => Assert.Matches("^[0-9a-f]{32}$", id);

    [Fact]
    public void FirstRunMakesAnIdentifierThatLaterRunsReadBack()
    {
        string id = DeviceIdentifier.Get(_dir.Path);

        AssertWellFormed(id);
        Assert.Equal(id, File.ReadAllText(_dir.File("device-id")).Trim());
        Assert.Equal(id, DeviceIdentifier.Get(_dir.Path));
        Assert.False(File.Exists(_dir.File("prefs.json")));
        // Making the first identifier is normal and leaves no log line, unlike replacing a bad
        // one.
        Assert.Empty(Log.Lines);

        using var other = new TempDir();
        // A second folder gets its own identifier, so the value isn't derived from the machine
        // alone.
        Assert.NotEqual(id, DeviceIdentifier.Get(other.Path));
    }

    [Fact]
    public void HandWrittenIdentifierWithSurroundingWhitespaceIsKept()
    {
        // Spaces and the line ending around the value are trimmed before its form is checked.
        File.WriteAllText(_dir.File("device-id"), "  0123456789abcdef0123456789abcdef\r\n");
        Assert.Equal("0123456789abcdef0123456789abcdef", DeviceIdentifier.Get(_dir.Path));
    }

    /// <summary>
    /// The cases cover an empty file, plain words, capitals, 31 digits, 33 digits and a space
    /// inside; trimming the ends rescues none of them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an identifier")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef 0123456789abcdef")]
    public void UnreadableIdentifierIsReplacedAndLogged(string content)
    {
        File.WriteAllText(_dir.File("device-id"), content);

        string id = DeviceIdentifier.Get(_dir.Path);

        AssertWellFormed(id);
        Assert.Equal(id, File.ReadAllText(_dir.File("device-id")).Trim());
        Assert.Contains("device-id could not be read; made a new device identifier", Log.Lines);
        // A second read returns the replacement, so the bad content is overwritten once and not on
        // each run.
        Assert.Equal(id, DeviceIdentifier.Get(_dir.Path));
        // No temporary file may be left beside the new identifier.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }
}

public class DeviceIdentifierCopyTests : IDisposable
{
    private const string Id = "0123456789abcdef0123456789abcdef";
    private readonly TempDir _dir = new();

    public DeviceIdentifierCopyTests() => Log.Reset();

    public void Dispose() => _dir.Dispose();

    private string Read(string name) => File.ReadAllText(_dir.File(name)).Trim();

    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef01234")]
    [InlineData("garbage\0\0\0")]
    [InlineData(null)]
    public void A_damaged_or_missing_identifier_is_restored_from_its_copy(string? damaged)
    {
        File.WriteAllText(_dir.File("device-id.copy"), Id + "\n");
        if (damaged != null) File.WriteAllText(_dir.File("device-id"), damaged);

        Assert.Equal(Id, DeviceIdentifier.Get(_dir.Path, () => throw new InvalidOperationException("not asked while a copy is good")));
        Assert.Equal(Id, Read("device-id"));
        Assert.Contains(Log.Lines, l => l.StartsWith("device-id was", StringComparison.Ordinal) && l.EndsWith("restored from device-id.copy", StringComparison.Ordinal));
    }

    [Fact]
    public void The_copy_is_made_at_first_run_and_mended_from_a_good_identifier()
    {
        string id = DeviceIdentifier.Get(_dir.Path);
        Assert.Equal(id, Read("device-id.copy"));

        File.WriteAllText(_dir.File("device-id.copy"), "damaged");
        Assert.Equal(id, DeviceIdentifier.Get(_dir.Path));
        Assert.Equal(id, Read("device-id.copy"));
    }

    [Fact]
    public void Both_damaged_while_secure_values_exist_leaves_the_files_and_uses_an_unstored_identifier()
    {
        File.WriteAllText(_dir.File("device-id"), "0123456789abcdef0123456789abcde?");
        File.WriteAllText(_dir.File("device-id.copy"), "");

        string id = DeviceIdentifier.Get(_dir.Path, () => true);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal("0123456789abcdef0123456789abcde?", Read("device-id"));
        Assert.Equal("", Read("device-id.copy"));
        Assert.Contains(Log.Lines, l => l.StartsWith("device-id and its copy are damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void Secure_values_are_recognised_by_their_hashed_keys()
    {
        var store = PrefStore.Open(_dir.Path);
        store.SetString("currentLanguage", "English");
        store.SetInt("AdditionGameRoundNum", 3);
        Assert.False(store.HoldsSecureValues());
        new SecureStore(store, Id).SetString("GameSettings", "{}");
        Assert.True(store.HoldsSecureValues());
    }
}
