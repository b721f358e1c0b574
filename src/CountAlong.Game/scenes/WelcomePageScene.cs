using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Shell;

namespace CountAlong.Game.Scenes;

/// <summary>
/// The main menu: six game tiles, read from the right in Arabic and from the left in English; the
/// language flag, the digit style, the music switch and the parents' lock along the top.
/// </summary>
public static class WelcomePageScene
{
    public const string Name = "WelcomePage";

    public static readonly Vector2 TileSize = new(300, 225);
    private const float GridScale = 0.96f;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);

    public static void Register() => SceneRegistry.Register(Name, Build);

    private static void Build(Scene scene)
    {
        SceneKit.AddOrthoCamera("Main Camera", 5, Color.Hex("#BDE7FF"));
        var canvas = Canvas.Create();
        var root = canvas.transform;
        SceneKit.AddImage(root, "Background", "Images/bg/menu", Centre, Vector2.Zero, Canvas.ReferenceSize).preserveAspect = false;

        new GameObject("RequestParameters").AddComponent<RequestParameters>();
        var navigationGo = new GameObject("GameNavigation");
        navigationGo.AddComponent<AudioSource>();
        var navigation = navigationGo.AddComponent<GameNavigationController>();
        var settings = new GameObject("SettingsController").AddComponent<SettingsControllerScript>();

        var title = SceneKit.AddImage(root, "Title", "Images/ui/title", new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(470, 108));
        title.preserveAspect = false;
        var titleText = SceneKit.AddText(title.transform, "TitleText", "key:app.name", Centre, new Vector2(0, 4), new Vector2(420, 86), 50);
        titleText.gameObject.AddComponent<MultiLanguageScript>();

        // A little under full size and raised, so that the save notice has a band of its own below the name plates.
        var games = UI.Element("Games", root).Place(Centre, new Vector2(0, -41), new Vector2(1080, 560));
        games.transform.localScale = new Vector3(GridScale, GridScale, 1);
        foreach (var game in GameCatalogue.Games)
        {
            string sceneName = game.Scene;
            var tile = SceneKit.AddButton(games.transform, sceneName, DialogTemplates.TilePicture(game.Type), Centre, Vector2.Zero, TileSize,
                () => navigation.onLoadScena(sceneName));
            tile.gameObject.AddComponent<TileDigitStyle>().game = game;
            var plate = SceneKit.AddImage(tile.transform, "NamePlate", "Images/ui/title", new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(290, 62));
            plate.preserveAspect = false;
            var label = SceneKit.AddText(plate.transform, "Label", "key:" + game.NameKey, Centre, new Vector2(0, 2), new Vector2(270, 54), 30);
            label.bestFit = true;
            label.minFontSize = 20;
            label.gameObject.AddComponent<MultiLanguageScript>();
        }
        LayOutTiles(games.transform, GameCatalogue.Games.Length);

        // The flag shows the language in use; a tap switches to the other one.
        var flag = SceneKit.AddButton(root, "Flags", "Images/flags/arabic", TopRight, new Vector2(-78, -62), new Vector2(120, 88), static () => { });
        var flagLanguage = flag.gameObject.AddComponent<MultiLanguageScript>();
        flagLanguage.FlagsArray = new[] { Assets.Load<Sprite>("Images/flags/arabic"), Assets.Load<Sprite>("Images/flags/english") };
        flag.onClick.RemoveAllListeners();
        flag.onClick.AddListener(flagLanguage.changeLang);

        var digits = SceneKit.AddButton(root, "NumsTypeButton", null, TopRight, new Vector2(-212, -62), new Vector2(124, 76), static () => { });
        var numsType = digits.gameObject.AddComponent<NumsTypeController>();
        digits.onClick.RemoveAllListeners();
        digits.onClick.AddListener(numsType.changeNumType);

        var music = SceneKit.AddButton(root, "MusicButton", BackAudioController.SOUND_OFF_SPRITE, TopRight, new Vector2(-330, -62), new Vector2(92, 92), static () => { });
        var source = music.gameObject.AddComponent<AudioSource>();
        source.clip = Assets.Load<AudioClip>("sounds/music/menu");
        source.loop = true;
        var backAudio = music.gameObject.AddComponent<BackAudioController>();
        music.onClick.RemoveAllListeners();
        music.onClick.AddListener(backAudio.onButtonClicked);

        // Placed apart, top left, so that a child tapping the tiles does not land on it.
        var parents = SceneKit.AddButton(root, "ParentsButton", "Images/ui/btn_lock", TopLeft, new Vector2(86, -56), new Vector2(90, 90), settings.OnParentZoneClicked);
        var caption = SceneKit.AddText(parents.transform, "Caption", "key:menu.parents", new Vector2(0.5f, 0), new Vector2(0, -16), new Vector2(160, 32), 21, DialogTemplates.Ink);
        caption.gameObject.AddComponent<MultiLanguageScript>();
        SaveProblemNotice.AddTo(root, new Vector2(0.5f, 0), new Vector2(0, 21), new Vector2(660, 28));
    }

    // Two rows of three as designed; more games make the rows longer and the tiles smaller to keep them in the frame.
    private static void LayOutTiles(Transform games, int count)
    {
        int top = (count + 1) / 2;
        float scale = Math.Min(1f, 3f / Math.Max(top, 1));
        if (scale < 1)
            for (int i = 0; i < games.childCount; i++) games.GetChild(i).localScale = new Vector3(scale, scale, 1);
        ReadingOrderLayout.Add(games, 350f * scale, new[] { top, count - top }, new[] { 175f, -115f });
    }
}
