using CountAlong.Engine;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Scenes;

/// <summary>
/// Keeps a menu tile's picture in the chosen digit style: the style button changes it while the menu
/// is open, and the stored style is read only when the menu's style button starts.
/// </summary>
public sealed class TileDigitStyle : Component
{
    public GameEntry? game;
    private Image? _image;
    private string? _shownStyle;

    public override void Awake() => _image = GetComponent<Image>();

    public override void Update()
    {
        var style = NumsTypeController.numType;
        if (game == null || _image == null || style == _shownStyle) return;
        _shownStyle = style;
        var picture = Assets.Load<Sprite>(game.TileFor(style == NumsTypeController.EASTERN));
        if (picture != null && picture != _image.sprite) _image.sprite = picture;
    }
}
