using CountAlong.Engine;

namespace CountAlong.Game.Shell;

/// <summary>The loading bar of the first scene: fills at <see cref="speed"/> per second, then opens the main menu.</summary>
public sealed class LoadAppProgressScript : Component
{
    public const string NextScene = "WelcomePage";

    public float sliderAmount = 0f;
    public float speed = 0.1f;

    private Image? _image;
    private bool _leaving;

    public override void Awake() => _image = GetComponent<Image>();

    public override void Update()
    {
        if (_image != null && _image.fillAmount < 1f)
        {
            sliderAmount += Time.deltaTime * speed;
            _image.fillAmount = sliderAmount;
        }
        // Asked once: the change happens after this frame, and asking again would only repeat the log of a missing scene.
        if (sliderAmount >= 1f && !_leaving)
        {
            _leaving = true;
            Runtime.Current?.Scenes.LoadScene(NextScene);
        }
    }
}
