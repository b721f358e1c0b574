using System.Collections;
using CountAlong.Engine;

namespace CountAlong.Game.Progression;

/// <summary>What a game controller offers the round timer bar.</summary>
public interface IGameTimeProgrssBarInterface
{
    /// <summary>Hands the controller its bar, so that it can reset it.</summary>
    void setCallBackReference(GameTimeProgrssBar callback);

    /// <summary>Called once per round, when the bar becomes full.</summary>
    void onFinishedRoundWithoutToSolve();
}

/// <summary>
/// A bar that fills slowly while a round is played, loops a warning from 70 % and a stronger one from
/// 90 %, and tells the controller once when it is full. Its object carries the bar's image (the scene
/// starts it empty) and an audio source; <see cref="resetTimer"/> starts the next round.
/// </summary>
public sealed class GameTimeProgrssBar : Component
{
    public AudioClip? audioClip1;
    public AudioClip? audioClip2;
    /// <summary>Elapsed fraction of the round, 0 to 1.</summary>
    public float sliderAmount;
    /// <summary>Fraction per second: the default fills in about 333 s.</summary>
    public float speed = 0.003f;
    public GameObject? gameController;

    private bool isPlaying1;
    private bool isPlaying2;
    private bool finishedRound;
    private AudioSource? _audioSource;
    private Image? _image;
    private IGameTimeProgrssBarInterface? gameControllerReference;

    public override void Awake()
    {
        _image = GetComponent<Image>();
        setGameControllerReference();
    }

    public override void Start() => _audioSource = GetComponent<AudioSource>();

    public override void Update()
    {
        if (_image != null ? _image.fillAmount < 1f : sliderAmount < 1f)
        {
            sliderAmount += Time.deltaTime * speed;
            if (_image != null) _image.fillAmount = sliderAmount;
        }
        if (!isPlaying1 && sliderAmount >= 0.7f && sliderAmount < 0.9f)
        {
            isPlaying1 = true;
            Warn(audioClip1);
        }
        if (!isPlaying2 && sliderAmount >= 0.9f && sliderAmount < 1.0f)
        {
            isPlaying2 = true;
            Warn(audioClip2);
        }
        if (!finishedRound && sliderAmount >= 1f)
        {
            finishedRound = true;
            gameControllerReference?.onFinishedRoundWithoutToSolve();
        }
    }

    private void Warn(AudioClip? clip)
    {
        if (_audioSource == null) return;
        _audioSource.clip = clip;
        _audioSource.loop = true;
        _audioSource.Play();
    }

    /// <summary>Starts a new round: empty, silent, and both warnings and the end report armed again.</summary>
    public void resetTimer()
    {
        isPlaying1 = isPlaying2 = finishedRound = false;
        if (_audioSource != null && _audioSource.isPlaying) _audioSource.Stop();
        sliderAmount = 0;
        if (_image != null) _image.fillAmount = 0;
    }

    /// <summary>Connects the controller on <see cref="gameController"/>, if it has one, and hands it this bar.</summary>
    public void setGameControllerReference()
    {
        if (gameController == null) return;
        gameControllerReference = gameController.GetComponent<IGameTimeProgrssBarInterface>();
        gameControllerReference?.setCallBackReference(this);
    }

    /// <summary>A step list that waits <paramref name="waitTime"/> seconds, then loads scene <paramref name="name"/>.</summary>
    public IEnumerator WaitForSecondsNumAndLoadByName(float waitTime, string name)
    {
        yield return new WaitForSeconds(waitTime);
        Runtime.Current?.Scenes.LoadScene(name);
    }
}
