using System.Collections;
using CountAlong.Engine;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Shell;

/// <summary>
/// What the menu buttons of a scene call: change scene after a click and a short pause, open the level
/// chooser of a game, ask whether to delete all player data. Remembers the scene it last started in.
/// </summary>
public sealed class GameNavigationController : Component
{
    public const string CLICK_CLIP = "sounds/buttonPop";
    public const float SceneChangeDelay = 0.5f;

    public static string previousSceneName = "";

    private AudioSource? _audioSource;

    internal static void ResetState() => previousSceneName = "";

    public override void Start()
    {
        _audioSource = GetComponent<AudioSource>();
        Log.Write("1- ShowAds " + previousSceneName);
        previousSceneName = gameObject.scene?.name ?? Runtime.Current?.Scenes.ActiveScene.name ?? "";
    }

    /// <summary>Plays the click and replaces the scene 0.5 s later; an unknown name keeps the current scene.</summary>
    public void onLoadScena(string sceneName) => StartCoroutine(LoadAfterClick(sceneName));

    private IEnumerator LoadAfterClick(string sceneName)
    {
        var clip = Assets.Load<AudioClip>(CLICK_CLIP);
        if (clip != null && _audioSource != null && !_audioSource.isDestroyed) _audioSource.PlayOneShot(clip);
        yield return new WaitForSeconds(SceneChangeDelay);
        Runtime.Current?.Scenes.LoadScene(sceneName);
    }

    /// <summary>Opens the level chooser of the named game type, preset to its current level.</summary>
    public void showLevelSelector(string gameType)
    {
        var type = RoundsRun.getTypeByString(gameType);
        SettingsControllerScript.showLevelSelector(type, RoundsRun.getLevel(type));
    }

    public void resetUserData() => SettingsControllerScript.showResetRoundsMessage();

    public void showSettingsDialogBox() { }
}
