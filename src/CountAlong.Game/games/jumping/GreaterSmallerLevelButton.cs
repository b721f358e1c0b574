using CountAlong.Engine;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Games.Jumping;

/// <summary>
/// A button of the Greater/Smaller level menu: the level's numeral in the chosen digits and a star
/// filled as far as the stored rounds have come through that level, brought up to date each time
/// the menu shows.
/// </summary>
public sealed class GreaterSmallerLevelButton : Component
{
    public int level;
    public Image? numeral;
    public Image? star;

    public override void OnEnable() => Refresh();

    // The menu is enabled while the scene is built, before the digit style has been read.
    public override void Start() => Refresh();

    public void Refresh()
    {
        if (numeral != null)
        {
            var sprite = NumsTypeController.getSpriteByName(NumsTypeController.NUMS_SHEET, level + 1);
            if (numeral.sprite != sprite) numeral.sprite = sprite;
        }
        if (star != null) star.fillAmount = progressOf(level);
    }

    /// <summary>The part of level <paramref name="level"/> that the stored round counter has passed, 0 to 1.</summary>
    public static float progressOf(int level)
    {
        var type = GreaterSmallerGameController.GAME_TYPE;
        var rounds = RoundsRun.getRoundsForLevelsArray(type);
        if (level < 0 || level >= rounds.Length) return 0;
        int done = RoundsRun.getRoundNum(type) - RoundsRun.getFirstRoundOfLevel(type, level);
        return Math.Clamp(done / (float)rounds[level], 0f, 1f);
    }
}
