using CountAlong.Engine;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Shell;

/// <summary>The level chooser's second line: which game the chosen level is for, in the current language.</summary>
public sealed class LevelChooserTitle : Component
{
    /// <summary>The string-table key of a game type's name.</summary>
    public static string NameKey(RoundsRun.GameType gameType) => gameType switch
    {
        RoundsRun.GameType.LearnNumbers => "game.learn_numbers",
        RoundsRun.GameType.LearnUpDownCounting => "game.counting_up_down",
        RoundsRun.GameType.GreaterSmallerJumpingGame => "game.greater_smaller",
        RoundsRun.GameType.AdditionGame => "game.addition",
        RoundsRun.GameType.SubstractGame => "game.subtraction",
        RoundsRun.GameType.GuessTheNumber => "game.guess_the_number",
        _ => "game.all",
    };

    /// <summary>Called right after the dialog is made, before its language component starts.</summary>
    public void Show(RoundsRun.GameType gameType)
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = "key:" + NameKey(gameType);
    }
}
