using CountAlong.Engine;

namespace CountAlong.Game.Interaction;

/// <summary>
/// The parents' two volumes, music and speech-with-effects, in steps of a tenth, kept in the
/// preferences and handed to the mix. Read when a run starts and when a scene with music starts
/// (so that deleting the stored data brings them back to full), written when a parent moves one.
/// </summary>
public static class SoundVolumes
{
    public const string MUSIC_KEY = "musicVolume";
    public const string SOUND_KEY = "soundVolume";
    public const int Steps = 10;

    public static int Music => Read(MUSIC_KEY);
    public static int Sound => Read(SOUND_KEY);

    /// <summary>Hands the stored volumes to the mix of the current run.</summary>
    public static void Apply()
    {
        var audio = Runtime.Current?.Audio;
        if (audio == null) return;
        audio.MusicVolume = Level(Music);
        audio.SoundVolume = Level(Sound);
    }

    /// <summary>
    /// Stores a volume (clamped to 0..Steps) and applies it at once. A slider being dragged passes
    /// <paramref name="save"/> false and saves when let go, so a drag writes the file once.
    /// </summary>
    public static void Set(string key, int step, bool save = true)
    {
        step = Math.Clamp(step, 0, Steps);
        if (Read(key) != step || !Prefs.HasKey(key)) Prefs.SetInt(key, step);
        if (save) Prefs.Save();
        Apply();
    }

    /// <summary>A step as a gain: even steps in loudness (3 dB each below full), with 0 silent.</summary>
    public static float Level(int step) => step <= 0 ? 0f : step >= Steps ? 1f : MathF.Pow(10f, -3f * (Steps - step) / 20f);

    // A stored value out of range (a hand-edited file) is read as the nearest step, never refused.
    private static int Read(string key) => Math.Clamp(Prefs.GetInt(key, Steps), 0, Steps);
}
