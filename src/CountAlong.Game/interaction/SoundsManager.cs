using System.Collections;
using CountAlong.Engine;

namespace CountAlong.Game.Interaction;

/// <summary>
/// Plays a clip by resource path after a delay, cutting off whatever the source is playing then. The
/// step belongs to the calling component, so leaving the scene silences what is still pending.
/// </summary>
public sealed class SoundsManager : Component
{
    /// <summary>Starts the delayed play on <paramref name="refr"/> and returns at once.</summary>
    public static Coroutine playAfterDelay(Component refr, string path, AudioSource? audioSource, float delayTime) =>
        refr.StartCoroutine(playAfterDelay(path, audioSource, delayTime));

    /// <summary>The delayed play as a step list, not yet started: one wait, then the clip.</summary>
    public static IEnumerator playAfterDelay(string path, AudioSource? audioSource, float delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        var clip = Assets.Load<AudioClip>(path);
        if (clip == null) yield break;
        Log.Write("play sound" + ClipName(path));
        if (audioSource == null || audioSource.isDestroyed) yield break;
        stopSource(audioSource);
        audioSource.PlayOneShot(clip);
    }

    /// <summary>Silences everything the source plays, one-shots included.</summary>
    public static void stopSource(AudioSource? audioSource)
    {
        if (audioSource == null || audioSource.isDestroyed) return;
        audioSource.Stop();
    }

    /// <summary>The file name part of a resource path ("sounds/Effects/x" gives "x").</summary>
    internal static string ClipName(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
