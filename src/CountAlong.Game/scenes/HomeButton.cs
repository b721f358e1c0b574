using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Shell;

namespace CountAlong.Game.Scenes;

/// <summary>
/// The home button every game scene has, top left: back to the main menu with the click and pause of
/// every scene change. Escape does the same, so a parent can always leave a game from the keyboard.
/// </summary>
public sealed class HomeButton : Component
{
    public const string MenuScene = "WelcomePage";
    private Button? _button;
    private GameNavigationController? _navigation;

    public override void Awake()
    {
        _button = GetComponent<Button>();
        _navigation = GetComponent<GameNavigationController>();
    }

    public override void Update()
    {
        var input = Runtime.Current?.Input;
        if (input != null && input.GetKeyDown(Key.Escape) && !DialogEscape.AnyOpen) goHome();
    }

    /// <summary>The button's tap handler.</summary>
    public void goHome()
    {
        if (_button != null && !_button.IsInteractable()) return;
        if (_navigation != null) _navigation.onLoadScena(MenuScene);
        else Runtime.Current?.Scenes.LoadScene(MenuScene);
    }

    /// <summary>Adds the "HomeButton" to a screen canvas.</summary>
    public static HomeButton Add(Transform canvas)
    {
        var b = SceneKit.AddButton(canvas, "HomeButton", "Images/ui/btn_home", new Vector2(0, 1), new Vector2(70, -70), new Vector2(96, 96), () => { });
        b.gameObject.AddComponent<AudioSource>();
        b.gameObject.AddComponent<GameNavigationController>();
        var home = b.gameObject.AddComponent<HomeButton>();
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(home.goHome);
        return home;
    }
}
