using CountAlong.Engine;

namespace CountAlong.Game.Games.Counting;

/// <summary>
/// For an element whose opening is animated: its opening sound and its opened offset. The scene binds
/// these to the element's opening; nothing in the code calls them.
/// </summary>
public sealed class OpenElementEvents : Component
{
    public AudioSource? audioSource;
    public AudioClip? openAudioClip;

    public override void Start() => audioSource = GetComponent<AudioSource>();

    /// <summary>The opening sound, else the source's own clip, else nothing.</summary>
    public void onRunOpenSound()
    {
        if (audioSource == null || audioSource.isDestroyed) return;
        var clip = openAudioClip ?? audioSource.clip;
        if (clip != null) audioSource.PlayOneShot(clip);
    }

    public void animateOpening()
    {
        transform.Translate(0, 0, 15);
        transform.Translate(0, 5, 0);
    }
}
