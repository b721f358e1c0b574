/*
 * Checks the per-scene record of the pictures and fonts loaded for a first frame. Begin names the
 * scene, NotePicture and NoteFont add to the record, End closes it, and Read later returns the
 * entries as full paths in two lists. The asset root and the cache folder are static settings, so
 * each test opens a Fixture that points them at a temporary folder and puts them back when
 * disposed.
 */
using CountAlong.Engine;
using CountAlong.Tests.Services;
using Xunit;

namespace CountAlong.Tests.Host;

public class FirstFrameAssetsTests
{
    /// <summary>An asset folder with a few files and a cache folder beside it; the defaults come back afterwards.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the root from before
        /// it is redirected.
        /// </summary>
        private readonly string _oldRoot = Assets.Root;
        public readonly TempDir Dir = new();

        public Fixture()
        {
            // Must come before the loop, because Asset builds its paths from Assets.Root.
            Assets.Root = Dir.File("assets");
            foreach (var f in new[] { "Images/bg/menu.png", "Images/ui/title.png", "Font/A.ttf" })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Asset(f))!);
                File.WriteAllText(Asset(f), "x");
            }
            // Only the path is set and no folder is made: one test checks that it stays absent,
            // another puts a file in its place.
            FirstFrameAssets.CacheDirectory = Dir.File("cache");
        }

        public string Asset(string rel) => Path.Combine(Assets.Root, rel);

        public void Dispose()
        {
            FirstFrameAssets.CacheDirectory = null;
            Assets.Root = _oldRoot;
            Dir.Dispose();
        }
    }

    [Fact]
    public void WhatTheFirstFrameLoadedComesBackInOrderForThatSceneOnly()
    {
        using var fx = new Fixture();
        FirstFrameAssets.Begin("WelcomePage");
        FirstFrameAssets.NotePicture(fx.Asset("Images/ui/title.png"));
        FirstFrameAssets.NoteFont(fx.Asset("Font/A.ttf"));
        FirstFrameAssets.NotePicture(fx.Asset("Images/bg/menu.png"));
        FirstFrameAssets.End();
        // Loaded after the first frame: not the first frame's.
        FirstFrameAssets.NotePicture(fx.Asset("Images/bg/menu.png"));

        var (pictures, fonts) = FirstFrameAssets.Read("WelcomePage");
        // Order is kept within each kind; the font noted between the two pictures goes to its own
        // list.
        Assert.Equal(new[] { fx.Asset("Images/ui/title.png"), fx.Asset("Images/bg/menu.png") }, pictures);
        Assert.Equal(new[] { fx.Asset("Font/A.ttf") }, fonts);
        Assert.Empty(FirstFrameAssets.Read("Loading").pictures);
        // No temporary file may be left beside the record once End has returned.
        Assert.False(File.Exists(FirstFrameAssets.PathFor("WelcomePage") + ".tmp"));
    }

    [Fact]
    public void EntriesOutsideTheAssetFolderMissingOrUnknownAreSkipped()
    {
        using var fx = new Fixture();
        var path = FirstFrameAssets.PathFor("Loading")!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written by hand in the stored form, a kind and then a path relative to the asset root.
        // Only the menu picture and the font qualify, and the repeated picture is returned once.
        File.WriteAllLines(path, new[]
        {
            "picture ../outside.png",
            "picture " + fx.Dir.File("elsewhere.png"),
            "picture Images/missing.png",
            "sound Images/bg/menu.png",
            "",
            "picture Images/bg/menu.png",
            "picture Images/bg/menu.png",
            "font Font/A.ttf",
        });
        // Both outside files exist, so they can be skipped only for where they lie, not for being
        // missing.
        File.WriteAllText(fx.Dir.File("elsewhere.png"), "x");
        File.WriteAllText(fx.Dir.File("outside.png"), "x");

        var (pictures, fonts) = FirstFrameAssets.Read("Loading");
        Assert.Equal(new[] { fx.Asset("Images/bg/menu.png") }, pictures);
        Assert.Equal(new[] { fx.Asset("Font/A.ttf") }, fonts);
    }

    [Fact]
    public void NoCacheFolderOrAnUnfitSceneNameKeepsNothing()
    {
        using var fx = new Fixture();
        // A scene name containing a path separator gets no record path at all.
        Assert.Null(FirstFrameAssets.PathFor("../x"));
        Assert.Null(FirstFrameAssets.PathFor("a/b"));
        // With no cache folder the whole sequence must still run without throwing, and reading
        // gives empty lists.
        FirstFrameAssets.CacheDirectory = null;
        FirstFrameAssets.Begin("Loading");
        FirstFrameAssets.NotePicture(fx.Asset("Images/bg/menu.png"));
        FirstFrameAssets.End();
        Assert.Empty(FirstFrameAssets.Read("Loading").pictures);
        Assert.False(Directory.Exists(fx.Dir.File("cache")));
    }

    [Fact]
    public void AnUnwritableCacheFolderIsOnlyLogged()
    {
        using var fx = new Fixture();
        // A file already holds the folder's path, so the folder cannot be created; End must return
        // normally all the same.
        File.WriteAllText(fx.Dir.File("cache"), "a file where the folder should be");
        FirstFrameAssets.Begin("Loading");
        FirstFrameAssets.NotePicture(fx.Asset("Images/bg/menu.png"));
        FirstFrameAssets.End();
        Assert.Empty(FirstFrameAssets.Read("Loading").pictures);
    }
}
