using CountAlong.Engine;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Shell;

/// <summary>The level chooser's second line: which game the chosen level is for, in the current language.</summary>
public sealed class LevelChooserTitle : Component
{
    /// <summary>The string-table key of a game type's name.</summary>
    public static string NameKey(RoundsRun.GameType gameType) => GameCatalogue.NameKey(gameType);

    /// <summary>Called right after the dialog is made, before its language component starts.</summary>
    public void Show(RoundsRun.GameType gameType)
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = "key:" + NameKey(gameType);
    }
}
