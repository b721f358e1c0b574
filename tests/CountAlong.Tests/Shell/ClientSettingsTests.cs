/*
 * Checks how client settings are read from an asset under Assets.Root: values by kind, fallbacks,
 * and the log line for a value that cannot be used. Use starts a new harness and then points
 * Assets.Root at a fixture folder, so it has to run before the first read. The last test calls
 * Harness.New alone and so reads the packaged asset.
 */
using CountAlong.Engine;
using CountAlong.Game.Shell;
using Xunit;

namespace CountAlong.Tests.Shell;

public class ClientSettingsTests
{
    private static void Use(string fixture)
    {
        Harness.New();
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Shell", fixture);
    }

    [Fact]
    public void Values_are_read_by_kind_and_a_missing_or_mistyped_one_gives_the_fallback_logged_once()
    {
        Use("Client");

        Assert.Equal("http://127.0.0.1:9", ClientSettings.GetString(ClientSettings.SETTINGS_SERVER));
        Assert.Equal(1.5f, ClientSettings.GetFloat("delay"));
        Assert.Equal(3, ClientSettings.GetInt("count"));
        Assert.True(ClientSettings.GetBool("enabled"));
        Assert.Equal(new[] { "A", "B" }, ClientSettings.GetStrings("devices"));
        Assert.Equal(5, ClientSettings.GetInt("wrongKind", 5));
        // The repeated read gives the single-line check below its force: a warning written on each
        // read would leave two lines for wrongKind.
        Assert.Equal(5, ClientSettings.GetInt("wrongKind", 5));
        Assert.Equal("x", ClientSettings.GetString("absent", "x"));

        Assert.Single(Log.Lines, l => l.Contains("no usable value for wrongKind"));
        Assert.Single(Log.Lines, l => l.Contains("no usable value for absent"));
        Assert.Equal("http://127.0.0.1:9" + PrepareResourcesInBGScript.SETTINGS_PATH, PrepareResourcesInBGScript.SettingsUrl());
    }

    [Theory]
    [InlineData("BrokenClient")]
    [InlineData("NoSuchFolder")]
    public void An_unreadable_or_missing_asset_gives_every_fallback(string fixture)
    {
        Use(fixture);

        Assert.Equal("fallback", ClientSettings.GetString(ClientSettings.SETTINGS_SERVER, "fallback"));
        // Without a server value the URL is empty, not the bare SETTINGS_PATH.
        Assert.Equal("", PrepareResourcesInBGScript.SettingsUrl());
        Assert.Equal(0, Runtime.Current!.ExceptionCount);
    }

    [Fact]
    public void The_packaged_asset_names_an_https_settings_server()
    {
        Harness.New();
        Assert.StartsWith("https://", ClientSettings.GetString(ClientSettings.SETTINGS_SERVER));
    }
}
