using CountAlong.Engine;

namespace CountAlong.Game.Shell;

/// <summary>
/// The quit button and the quit dialog. On a desktop the window's close box quits, so the component
/// removes its own object as soon as it is made; the handlers stay for as long as the object exists.
/// </summary>
public sealed class QuitDialogScript : Component
{
    public const string TemplatePath = "Quit/QuitDialog";
    public const string DialogName = "QuitDialog(Clone)";

    public int timeInSecondsToUnLoad = 50;
    private float currentTime;

    public override void Awake() => Destroy(gameObject);

    public override void Start() => currentTime = Time.timeSinceLevelLoad;

    public override void Update()
    {
        if (gameObject.name == "QuitAppButton") return;
        if (Time.timeSinceLevelLoad > currentTime + timeInSecondsToUnLoad) Destroy(gameObject);
    }

    public void onLoadQuitDialog()
    {
        if (GameObject.Find(DialogName) != null) return;
        var canvas = GameObject.Find("Canvas");
        var template = Assets.Load<Template>(TemplatePath);
        if (canvas == null || template == null) return;
        var dialog = template.Instantiate(canvas.transform);
        dialog.transform.localScale = System.Numerics.Vector3.One;
    }

    public void OnQuit() => Runtime.Current?.Quit();

    public void onCancleClicked() => Destroy(gameObject);

    public void onXClicked() => Destroy(gameObject);
}
