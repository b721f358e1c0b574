using CountAlong.Game.Scenes;

namespace CountAlong.Game;

/// <summary>Registers every scene and template of the game; the host calls it once at start-up.</summary>
public static class GameSetup
{
    public const string FirstScene = "Loading";

    public static void RegisterAll()
    {
        LoadingScene.Register();
        DemoScene.Register();
        Demo3DScene.Register();
        Demo2DScene.Register();
    }
}
