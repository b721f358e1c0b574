using CountAlong.Game.Scenes;

namespace CountAlong.Game.Shell;

/// <summary>What a new run starts from: the shell's class-level state at its defaults and the dialog templates registered.</summary>
internal static class ShellState
{
    public static void ResetAll()
    {
        GameConstants.ResetState();
        GameNavigationController.ResetState();
        PrepareResourcesInBGScript.ResetState();
        RequestParameters.ResetState();
        ParentsGate.ResetState();
        SettingsControllerScript.ResetState();
        ClientSettings.ResetState();
        // The loader forgets code registrations between test runs; the dialogs must be there in every run.
        DialogTemplates.Register();
    }
}
