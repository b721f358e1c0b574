using System.Runtime.CompilerServices;
using CountAlong.Engine;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;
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
        LoadingScene.Register();
        WelcomePageScene.Register();
        DemoScene.Register();
        Characters.Register();
        GreaterSmallerScene.Register();
        LearnNumbersScene.Register();
        Demo2DScene.Register();
        DepthCheckScene.Register();
        GuessTheNumberScene.Register();
        AdditionScene.Register();
        SubtractionScene.Register();
        LearnCountingScene.Register();
    }

    /// <summary>
    /// Reads what the first frame's components would otherwise read cold in their Start (the string
    /// table when the scene shows translated texts, the client settings, the web client when the
    /// scene fetches the settings at once), so that a windowed run does it while its window opens.
    /// A scene that needs none of them does not load their libraries.
    /// </summary>
    public static void WarmUp(Runtime rt)
    {
        if (rt.Scenes.FindObjectOfType<MultiLanguageScript>() != null)
            _ = new StringTable(MultiLanguageScript.TablePath, MultiLanguageScript.Arabic);
        ClientSettings.Preload();
        if (rt.Scenes.FindObjectOfType<PrepareResourcesInBGScript>() != null)
        {
            RuntimeHelpers.RunClassConstructor(typeof(WebRequest).TypeHandle);
            _ = WebRequest.IsHttpsOrLoopback(PrepareResourcesInBGScript.SettingsUrl());
        }
    }

    /// <summary>Class-level state of game classes starts from its default with every new runtime.</summary>
    public static void RegisterRunResets()
    {
        Runtime.AddRunReset(NumsTypeController.ResetState);
        Runtime.AddRunReset(BackAudioController.ResetState);
        Runtime.AddRunReset(MultiLanguageScript.ResetShared);
        Runtime.AddRunReset(ShellState.ResetAll);
    }
}
