using CountAlong.Engine;
using CountAlong.Game.Interaction;
using CountAlong.Game.Scenes;
using CountAlong.Game.Shell;
using Xunit;

namespace CountAlong.Tests.Shell;

public class SoundControlsTests : ShellFixture
{
    private const string Panel = "Canvas/ParentsPanel(Clone)/BackgroundPanel/Window/";
    private const string Sound = "Canvas/SoundControls/BackgroundPanel/Window/";

    private Runtime SoundWindow(string language = "English")
    {
        Store.SetString("currentLanguage", language);
        LaunchSettings.SettingsUrl = "http://127.0.0.1:9";
        var rt = InScene(WelcomePageScene.Name);
        rt.Step();
        rt.Tap("Canvas/ParentsButton");
        rt.Run(0.35);
        rt.PassParentsGate();
        rt.Tap(Panel + SoundControls.OpenButtonName);
        rt.Step();
        return rt;
    }

    private int Stored(string key) => PrefStore.Open(Dir.Path).GetInt(key, -1);

    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public void Steps_are_heard_at_once_and_kept_on_disk(string language)
    {
        var rt = SoundWindow(language);
        var window = rt.Scenes.Find("Canvas/SoundControls")!.GetComponent<SoundControls>()!;
        Assert.Equal((10, 10), window.Shown);
        Assert.Equal((1f, 1f), (rt.Audio.MusicVolume, rt.Audio.SoundVolume));

        rt.Tap(Sound + "MusicVolumeDown");
        rt.Tap(Sound + "MusicVolumeDown");
        Assert.Equal(SoundVolumes.Level(8), rt.Audio.MusicVolume);
        Assert.Equal(8, Stored(SoundVolumes.MUSIC_KEY));
        rt.Tap(Sound + "SoundVolumeUp");
        Assert.Equal((8, 10), window.Shown);
        Assert.Equal(1f, rt.Audio.SoundVolume);
    }

    [Fact]
    public void A_slide_is_heard_while_dragging_and_stored_when_let_go()
    {
        var rt = SoundWindow();
        var slider = rt.Scenes.Find(Sound + "SoundVolume")!.GetComponent<Slider>()!;
        slider.value = 4;
        Assert.Equal(SoundVolumes.Level(4), rt.Audio.SoundVolume);
        Assert.Equal(-1, Stored(SoundVolumes.SOUND_KEY));
        slider.SlideTo(3);
        Assert.Equal(3, Stored(SoundVolumes.SOUND_KEY));
        Assert.Equal(0f, SoundVolumes.Level(0));
    }

    [Theory]
    // stored music, stored sound -> the gains a new run starts with
    [InlineData(5, 0, 5, 0)]
    [InlineData(99, -4, 10, 0)]
    public void A_new_run_starts_at_the_stored_volumes_read_within_range(int music, int sound, int musicStep, int soundStep)
    {
        Store.SetInt(SoundVolumes.MUSIC_KEY, music);
        Store.SetInt(SoundVolumes.SOUND_KEY, sound);
        Store.Save();
        var rt = InScene(WelcomePageScene.Name);
        rt.Step();
        Assert.Equal((SoundVolumes.Level(musicStep), SoundVolumes.Level(soundStep)), (rt.Audio.MusicVolume, rt.Audio.SoundVolume));
    }

}
