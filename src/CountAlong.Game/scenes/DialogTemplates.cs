/*
 * Builds the dialogs' object trees in code and registers them with the asset loader, so that a
 * dialog can be loaded by path like any other asset. Register pairs each path with a builder that
 * receives the root object. A builder calls Window first, then hangs texts, pictures and buttons
 * on the transform it returns, under names other code can look up. Most buttons leave here without
 * a listener and several texts are empty; only the level slider, its labels and the quit dialog
 * get their handlers here. Language and digit style are read while a builder runs, so a tree keeps
 * the layout and pictures of that moment.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Shell;

namespace CountAlong.Game.Scenes;

/// <summary>
/// The dialog templates. Each is a full-screen "BackgroundPanel" that dims the scene and takes every
/// tap, with the dialog's "Window" as its first child; the code that opens a dialog looks up
/// "TextLine1", "Ok" and "x" inside that window.
/// </summary>
public static class DialogTemplates
{
    /// <summary>
    /// Text colour AddLine falls back to when its caller gives none.
    /// </summary>
    public static readonly Color Ink = Color.Hex("#4A2C6F");
    public static readonly Color Dim = new(0.12f, 0.06f, 0.22f, 0.62f);
    /// <summary>
    /// Both the anchor and the origin for most positions below: offsets count from the middle of
    /// the parent, with y growing upwards.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Registers every dialog template; called for each run, since tests clear the loader between runs.</summary>
    public static void Register()
    {
        // Shares its builder with the store dialog. The null leaves "TextLine1" empty, so whoever
        // opens this one has to supply the message.
        Assets.RegisterTemplate(SettingsControllerScript.DialogBoxPath, new Template("DialogBox", root => BuildMessage(root, null)));
        Assets.RegisterTemplate(SettingsControllerScript.DeleteProgressPath, new Template("DeleteProgress", BuildDeleteProgress));
        Assets.RegisterTemplate(SettingsControllerScript.StoreDialogPath, new Template("GoToStoreDialogBox", root => BuildMessage(root, "key:store.question")));
        Assets.RegisterTemplate(SettingsControllerScript.SelectLevelPath, new Template("SelectLevel", BuildSelectLevel));
        Assets.RegisterTemplate(SettingsControllerScript.ParentsGaterPath, new Template("ParentsGater", BuildParentsGate));
        Assets.RegisterTemplate(ParentsGate.ParentsPanelPath, new Template("ParentsPanel", BuildParentsPanel));
        Assets.RegisterTemplate(QuitDialogScript.TemplatePath, new Template("QuitDialog", BuildQuit));
        ProgressLayout.Register();
    }

    /// <summary>The dimmed full-screen backdrop and the dialog window on it; returns the window.</summary>
    public static Transform Window(GameObject root, Vector2 size)
    {
        // The root gets its own full-size rect first, because the backdrop below fills its parent
        // and not the screen directly.
        UI.AddRect(root).Fill();
        var back = UI.Element("BackgroundPanel", root.transform).Fill();
        var dim = back.gameObject.AddComponent<Image>();
        dim.color = Dim;
        var window = SceneKit.AddImage(back.transform, "Window", "Images/ui/panel", Centre, Vector2.Zero, size);
        // Lets the panel picture stretch to the requested size; the dialogs differ in proportion,
        // for example 760 by 420 against 1180 by 680.
        window.preserveAspect = false;
        return window.transform;
    }

    /// <summary>A text that follows the language; <paramref name="text"/> is a "key:" reference or a literal.</summary>
    public static Text AddLine(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color? color = null)
    {
        // The colour parameter is nullable because a static readonly field such as Ink cannot be a
        // default argument; null is turned into Ink here.
        var t = SceneKit.AddText(parent, name, text, Centre, position, size, fontSize, color ?? Ink);
        t.gameObject.AddComponent<MultiLanguageScript>();
        return t;
    }

    /// <summary>
    /// Returns a square button with no listeners at all. The caller, or the code that opens the
    /// dialog, must add one before a press does anything.
    /// </summary>
    public static Button AddIconButton(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, float size)
    {
        var b = SceneKit.AddButton(parent, name, sprite, anchor, position, new Vector2(size, size), static () => { });
        // Drops the empty handler that was passed only to fill AddButton's parameter, so the event
        // starts with no listeners.
        b.onClick.RemoveAllListeners();
        return b;
    }

    /// <summary>The close button in the window's top corner, half outside it like a sticker.</summary>
    public static Button AddClose(Transform window) =>
        AddIconButton(window, "x", "Images/ui/btn_close", new Vector2(1, 1), new Vector2(-18, -18), 96);

    /// <summary>
    /// A null default text becomes an empty line rather than a missing one, so "TextLine1" exists
    /// in either case.
    /// </summary>
    private static void BuildMessage(GameObject root, string? defaultText)
    {
        var window = Window(root, new Vector2(760, 420));
        AddLine(window, "TextLine1", defaultText ?? "", new Vector2(0, 50), new Vector2(640, 220), 40);
        AddIconButton(window, "Ok", "Images/ui/btn_ok", new Vector2(0.5f, 0), new Vector2(0, 90), 120);
        AddClose(window);
    }

    /// <summary>The delete-progress question: what goes, what stays, and a bin that deletes only when held until its ring is full.</summary>
    private static void BuildDeleteProgress(GameObject root)
    {
        var window = Window(root, new Vector2(880, 540));
        AddLine(window, "TextLine1", "key:sure.to.delete.allplayerdata", new Vector2(0, 150), new Vector2(760, 130), 36).bestFit = true;
        AddLine(window, "Keeps", "key:delete.keeps", new Vector2(0, 56), new Vector2(760, 56), 28, Color.Hex("#7B61FF")).bestFit = true;
        // Made with AddText, not AddLine, so no language script sits on it; the text is handed to
        // HoldToConfirm below.
        var hint = SceneKit.AddText(window, "Hint", "", Centre, new Vector2(0, -8), new Vector2(760, 56), 28, Ink);
        hint.bestFit = true;
        var at = new Vector2(0, 125);
        var bottom = new Vector2(0.5f, 0);
        // Ring, fill and bin share one centre and are added in that order, so the bin lies on top.
        // The ring is 184 wide and the bin 132, which leaves a band of 26 visible all round. Ring
        // and fill refuse raycasts so that a press reaches the bin.
        SceneKit.AddImage(window, "Ring", "Images/ui/cell", bottom, at, new Vector2(184, 184), new Color(1, 1, 1, 0.85f)).raycastTarget = false;
        var fill = SceneKit.AddImage(window, "RingFill", "Images/ui/cell", bottom, at, new Vector2(184, 184), Color.Hex("#7B61FF"));
        fill.raycastTarget = false;
        fill.fillMethod = ImageFill.Radial360;
        // Starts empty; HoldToConfirm receives this image as its ring.
        fill.fillAmount = 0;
        var bin = AddIconButton(window, "Ok", "Images/ui/btn_trash", bottom, at, 132);
        var hold = bin.gameObject.AddComponent<HoldToConfirm>();
        hold.ring = fill;
        hold.hint = hint;
        AddClose(window);
    }

    private static void BuildSelectLevel(GameObject root)
    {
        var window = Window(root, new Vector2(820, 500));
        AddLine(window, "TextLine1", "key:select.level", new Vector2(0, 170), new Vector2(700, 70), 46);
        var name = AddLine(window, "GameName", "", new Vector2(0, 105), new Vector2(700, 56), 34, Color.Hex("#7B61FF"));
        name.gameObject.AddComponent<LevelChooserTitle>();

        // Slider values count from 0 while the labels count from 1, so the label "1" stands for
        // value 0.
        var slider = SceneKit.AddSlider(window, SettingsControllerScript.SliderName, Centre, new Vector2(0, -40), new Vector2(600, 44), 0, 4,
            Color.white, Color.white);
        slider.GetComponent<Image>()!.sprite = Assets.Load<Sprite>("Images/ui/slider_track");
        slider.GetComponent<Image>()!.preserveAspect = false;
        var fill = slider.fillRect!.gameObject.GetComponent<Image>()!;
        fill.sprite = Assets.Load<Sprite>("Images/ui/slider_fill");
        fill.preserveAspect = false;
        var handle = slider.handleRect!.gameObject.GetComponent<Image>()!;
        handle.sprite = Assets.Load<Sprite>("Images/ui/slider_handle");
        // The handle is about twice as tall as the 44 high track, which gives the finger more to
        // grab.
        slider.handleRect.sizeDelta = new Vector2(86, 86);
        // The labels sit above the track, one per level; the chooser moves them to the slider's values.
        int labels = SettingsControllerScript.MaxChooserLevels;
        // Labels share the 600 wide track with a gap of 10 and are capped at 78. Five labels would
        // allow 600 / 4 - 10 = 140 and so get 78; nine get 600 / 8 - 10 = 65. The Max keeps a
        // single label from dividing by zero.
        float labelSize = Math.Min(78, 600f / Math.Max(1, labels - 1) - 10);
        for (int i = 1; i <= labels; i++)
        {
            // The anchor's x spreads the labels evenly from 0 to 1 along the track: with five of
            // them the third sits at 2 / 4 = 0.5.
            var label = SceneKit.AddImage(slider.transform, i.ToString(System.Globalization.CultureInfo.InvariantCulture), null,
                new Vector2((i - 1) / (float)Math.Max(1, labels - 1), 1), new Vector2(0, 60), new Vector2(labelSize, labelSize));
            // A tap on a number chooses that level too.
            float level = i - 1;
            // The listener captures level, which is declared inside the loop body. Capturing i
            // would make every label share one variable and choose the value it had after the
            // loop.
            label.gameObject.AddComponent<Button>().onClick.AddListener(() => slider.value = level);
        }
        // The labels were added to the slider after the handle, so the handle is moved back to the
        // end to be drawn over them.
        slider.handleRect.transform.SetAsLastSibling();
        // Between labels the handle settles on the nearest level when let go.
        slider.onRelease.AddListener(() => slider.value = MathF.Round(slider.value));

        AddIconButton(window, "Ok", "Images/ui/btn_ok", new Vector2(0.5f, 0), new Vector2(0, 85), 120);
        AddClose(window);
    }

    /// <summary>
    /// The question and the answer boxes on one side, the digit pad on the other (mirrored in Arabic).
    /// The pad is a phone's: 1 2 3 / 4 5 6 / 7 8 9 / erase 0 ok, the same for every question.
    /// </summary>
    private static void BuildParentsGate(GameObject root)
    {
        // Every language other than English counts as mirrored. With side 1 the question column is
        // at -240 and the pad at 270; with side -1 they are at 240 and -270.
        float side = MultiLanguageScript.currentLang != MultiLanguageScript.English ? -1 : 1;
        var window = Window(root, new Vector2(1060, 600));
        SceneKit.AddImage(window, "Lock", "Images/ui/btn_lock", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(110, 110)).raycastTarget = false;
        float info = -240 * side;
        AddLine(window, "Title", "key:parents.title", new Vector2(info, 200), new Vector2(470, 64), 46);
        AddLine(window, "Ask", "key:parents.ask", new Vector2(info, 144), new Vector2(470, 56), 26, Color.Hex("#7B61FF")).bestFit = true;
        SceneKit.AddText(window, "Question", "", Centre, new Vector2(info, 62), new Vector2(470, 110), 38, Ink).bestFit = true;
        var answer = UI.Element("Answer", window).Place(Centre, new Vector2(info, -64), new Vector2(236, 120));
        for (int i = 0; i < ParentsGate.AnswerDigits; i++)
        {
            // The spacing is centred for two boxes: they sit at -59 and 59, each 104 wide, with 14
            // between them. Another number of digits needs a new offset and a wider "Answer"
            // element.
            var box = SceneKit.AddImage(answer.transform, ParentsGate.BoxNames[i], "Images/ui/card", Centre, new Vector2(-59 + 118 * i, 0), new Vector2(104, 120));
            box.preserveAspect = false;
            box.raycastTarget = false;
            SceneKit.AddText(box.transform, "Label", "", Centre, Vector2.Zero, new Vector2(100, 110), 64, Ink);
        }
        AddLine(window, "Type", "key:parents.type", new Vector2(info, -160), new Vector2(470, 60), 24, Color.Hex("#7B61FF")).bestFit = true;
        var wrong = SceneKit.AddText(window, "Wrong", "", Centre, new Vector2(info, -222), new Vector2(470, 44), 26, Color.Hex("#D7263D"));
        wrong.bestFit = true;
        // Built hidden and without text; it has to be filled and activated to be seen.
        wrong.gameObject.SetActive(false);

        var pad = UI.Element(ParentsGate.PadName, window).Place(Centre, new Vector2(270 * side, -14), new Vector2(384, 424));
        pad.gameObject.AddComponent<UIGroup>();
        for (int key = 0; key < 12; key++)
        {
            // Column and row come from the key's index, and key / 3 is a whole-number division
            // done before the multiplication. Key 5 gives column 2 and row 1, so x is 132 and y is
            // 159 - 106 = 53. Only the pad as a whole moves with the language; the order of its
            // keys stays.
            var at = new Vector2((key % 3 - 1) * 132, 159 - key / 3 * 106);
            Button button;
            if (key == 9) button = AddIconButton(pad.transform, ParentsGate.EraseName, "Images/ui/btn_back", Centre, at, 96);
            else if (key == 11) button = AddIconButton(pad.transform, ParentsGate.OkName, "Images/ui/btn_ok", Centre, at, 96);
            else
            {
                // Keys 0 to 8 carry the digits 1 to 9, and key 10, in the middle of the last row,
                // carries 0.
                int digit = key == 10 ? 0 : key + 1;
                button = SceneKit.AddButton(pad.transform, ParentsGate.DigitName(digit), "Images/ui/card", Centre, at, new Vector2(120, 96), static () => { });
                button.onClick.RemoveAllListeners();
                button.GetComponent<Image>()!.preserveAspect = false;
                SceneKit.AddText(button.transform, "Label", "", Centre, Vector2.Zero, new Vector2(110, 90), 54, Ink);
            }
            // The ring starts on the middle key, two steps at most from any other; Enter on any key sends the answer.
            var hint = button.gameObject.AddComponent<FocusHint>();
            hint.leavesEnter = true;
            // Key 4 is the digit 5, the centre of the first three rows.
            hint.preferred = key == 4;
        }
        AddClose(window);
        // Added last, when the boxes, the pad and the texts already exist under the root.
        root.AddComponent<ParentsGate>();
    }

    /// <summary>One entry per game (picture, name, level) in two columns, read from the right in Arabic; the delete entry last.</summary>
    private static void BuildParentsPanel(GameObject root)
    {
        bool rtl = MultiLanguageScript.currentLang != MultiLanguageScript.English;
        var window = Window(root, new Vector2(1180, 680));
        AddLine(window, "Title", "key:parents.title", new Vector2(0, 290), new Vector2(900, 64), 48);
        AddLine(window, "Info", "key:parents.info", new Vector2(0, 236), new Vector2(1000, 44), 26, Color.Hex("#7B61FF"));
        var levels = UI.Element("Levels", window).Place(Centre, new Vector2(0, -50), new Vector2(1100, 500));
        // Decides both the number and the order of the entries; the layout below adapts to its
        // length.
        var games = ParentsPanel.Games;
        // Four rows fill the window; more games share the same height.
        int rows = (games.Length + 2) / 2;
        // The first and last row stay at most 369 apart. Four rows get a pitch of 123; five get
        // 92.25, and the height below becomes 80.25. A single row skips the division by zero.
        float pitch = rows > 1 ? Math.Min(123, 369f / (rows - 1)) : 123;
        float height = Math.Min(108, pitch - 12);
        // Runs one step past the last game for the delete entry, so games[i] may be read only
        // where delete is false.
        for (int i = 0; i <= games.Length; i++)
        {
            int column = i % 2, row = i / 2;
            // Swaps the columns, so the first entry of each row stands on the right.
            if (rtl) column = 1 - column;
            var at = new Vector2(column == 0 ? -275 : 275, 185 - row * pitch);
            bool delete = i == games.Length;
            string name = delete ? "DeleteAll" : games[i].ToString();
            var entry = SceneKit.AddButton(levels.transform, name, "Images/ui/title", Centre, at, new Vector2(530, height), static () => { });
            entry.onClick.RemoveAllListeners();
            entry.GetComponent<Image>()!.preserveAspect = false;
            float side = rtl ? -1 : 1;
            string icon = delete ? "Images/ui/btn_trash" : TilePicture(games[i]);
            // Game tiles are shown at 116 by 87; the bin and the "all games" picture are square.
            var picture = SceneKit.AddImage(entry.transform, "Picture", icon, Centre, new Vector2(-196 * side, 2), delete || !hasTile(games, i) ? new Vector2(86, 86) : new Vector2(116, 87));
            picture.raycastTarget = false;
            // "All games" has no level of its own. Entries with a level raise their name from 2 to
            // 16 to make room for the second line.
            bool hasLevel = !delete && games[i] != RoundsRun.GameType.AllGames;
            var title = AddLine(entry.transform, "Name", delete ? "key:menu.reset" : "key:" + LevelChooserTitle.NameKey(games[i]),
                new Vector2(48 * side, hasLevel ? 16 : 2), new Vector2(370, rtl ? 58 : 44), rtl ? 34 : 30, Color.white);
            title.bestFit = true;
            if (hasLevel)
                SceneKit.AddText(entry.transform, "Level", "", Centre, new Vector2(48 * side, -24), new Vector2(370, 34), rtl ? 27 : 24, Color.Hex("#FFE98A"));
        }
        ProgressLayout.AddOpenButton(window);
        AddClose(window);
        root.AddComponent<ParentsPanel>();
    }

    /// <summary>
    /// The bounds test has to come first: for the delete entry i equals the length, and the index
    /// would throw.
    /// </summary>
    private static bool hasTile(RoundsRun.GameType[] games, int i) => i < games.Length && games[i] != RoundsRun.GameType.AllGames;

    /// <summary>The menu tile picture of a game in the current digit style; the "all games" picture for anything else.</summary>
    public static string TilePicture(RoundsRun.GameType game) =>
        GameCatalogue.Of(game)?.TileFor(NumsTypeController.numType == NumsTypeController.EASTERN) ?? GameCatalogue.AllGamesPicture;

    private static void BuildQuit(GameObject root)
    {
        // The script goes on the root before the buttons are built, since their listeners are
        // bound to its methods here instead of by the opener.
        root.AddComponent<QuitDialogScript>();
        var window = Window(root, new Vector2(760, 420));
        AddLine(window, "TextLine1", "key:quit.question", new Vector2(0, 50), new Vector2(640, 200), 42);
        var quit = root.GetComponent<QuitDialogScript>()!;
        AddIconButton(window, "Ok", "Images/ui/btn_quit", new Vector2(0.5f, 0), new Vector2(-90, 90), 120).onClick.AddListener(quit.OnQuit);
        AddIconButton(window, "Cancel", "Images/ui/btn_play", new Vector2(0.5f, 0), new Vector2(90, 90), 120).onClick.AddListener(quit.onCancleClicked);
        // The close button has a handler separate from Cancel's, so a change to one does not reach
        // the other by itself.
        AddClose(window).onClick.AddListener(quit.onXClicked);
    }
}
