using CountAlong.Engine;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Scenes;
using CountAlong.Game.Shell;

namespace CountAlong.Game;

/// <summary>Registers every scene and template of the game; the host calls it once at start-up.</summary>
public static class GameSetup
{
    public const string FirstScene = "Loading";

    public static void RegisterAll()
    {
        RegisterRunResets();
        KeyboardPlay.Install();
        LoadingScene.Register();
        WelcomePageScene.Register();
        DemoScene.Register();
        Characters.Register();
        Demo2DScene.Register();
        DepthCheckScene.Register();
        foreach (var game in GameCatalogue.Games) game.RegisterScene();
    }

    /// <summary>
    /// Reads the client settings now rather than at their first use, which may be a tap. (The first
    /// frame's own Start methods run off the main thread in a windowed run, beside the window's opening.)
    /// </summary>
    public static void WarmUp() => ClientSettings.Preload();

    /// <summary>Class-level state of game classes starts from its default with every new runtime.</summary>
    public static void RegisterRunResets()
    {
        Runtime.AddRunReset(NumsTypeController.ResetState);
        Runtime.AddRunReset(BackAudioController.ResetState);
        Runtime.AddRunReset(SoundVolumes.Apply);
        Runtime.AddRunReset(MultiLanguageScript.ResetShared);
        Runtime.AddRunReset(ShellState.ResetAll);
        Runtime.AddRunReset(DialogEscape.ResetState);
    }
}
