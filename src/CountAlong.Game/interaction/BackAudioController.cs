using CountAlong.Engine;

namespace CountAlong.Game.Interaction;

/// <summary>
/// The background music of a scene and its on/off button. Sits on the object with the music source
/// (clip set by the scene) and, where the scene has one, the button's image. The switch is shared by
/// all scenes and stored on the device; the music restarts whenever its clip ends.
/// </summary>
public sealed class BackAudioController : Component
{
    public const string PREF_KEY = "bacgroundMusicEnabled";
    /// <summary>Shown while music plays: the picture of what a tap would do.</summary>
    public const string SOUND_OFF_SPRITE = "Images/WelcomePage/sound-off";
    public const string SOUND_ON_SPRITE = "Images/WelcomePage/sound-on";

    public static bool isBackgroundAudioEnabled = true;

    private AudioSource? _source;
    private Image? _image;
    private Sprite? _offSprite, _onSprite;
    private bool _spritesLoaded;

    internal static void ResetState() => isBackgroundAudioEnabled = true;

    public override void Awake()
    {
        _source = GetComponent<AudioSource>();
        _image = GetComponent<Image>();
    }

    public override void Start()
    {
        SoundVolumes.Apply();
        isBackgroundAudioEnabled = true;
        if (Prefs.GetInt(PREF_KEY, 1) == 1)
        {
            setSoundVisibility(true);
        }
        else
        {
            isBackgroundAudioEnabled = false;
            setSoundVisibility(false);
        }
    }

    public override void Update()
    {
        if (_source == null) return;
        if (!isBackgroundAudioEnabled && _source.isPlaying) setSoundVisibility(false);
        if (isBackgroundAudioEnabled && !_source.isPlaying) setSoundVisibility(true);
    }

    /// <summary>Starts the music from the beginning or stops it, and shows the matching button picture.</summary>
    public void setSoundVisibility(bool enabled)
    {
        if (_source != null)
        {
            if (enabled) _source.Play();
            else _source.Stop();
        }
        if (_image == null) return;
        if (!_spritesLoaded)
        {
            _offSprite = Assets.Load<Sprite>(SOUND_OFF_SPRITE);
            _onSprite = Assets.Load<Sprite>(SOUND_ON_SPRITE);
            _spritesLoaded = true;
        }
        var sprite = enabled ? _offSprite : _onSprite;
        // Without a music clip this runs every frame; an unchanged picture must not force a redraw.
        if (_image.sprite != sprite) _image.sprite = sprite;
    }

    /// <summary>The music button's tap handler.</summary>
    public void onButtonClicked()
    {
        setSoundVisibility(!isBackgroundAudioEnabled);
        isBackgroundAudioEnabled = !isBackgroundAudioEnabled;
        Prefs.SetInt(PREF_KEY, isBackgroundAudioEnabled ? 1 : 0);
        Prefs.Save();
    }
}
