using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Language;

namespace CountAlong.Game.Shell;

/// <summary>
/// A small plate that tells the family, in the current language, that progress is not being saved (a
/// full disk, a read-only folder); it goes away by itself once a save succeeds again. It never takes a
/// tap, so a child playing past it is not stopped.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string ObjectName = "SaveProblemNotice";
    public static readonly Color Plate = new(0.55f, 0.08f, 0.12f, 0.88f);

    private GameObject? _plate;
    private GameObject? _replaces;
    private Text? _text;
    private SaveProblem _shown;
    private string _language = "";

    /// <summary>
    /// Adds the notice under <paramref name="parent"/>, hidden until a save fails; while it shows, it
    /// takes the place of <paramref name="replaces"/> (a line of lesser weight), which is hidden.
    /// </summary>
    public static SaveProblemNotice AddTo(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, GameObject? replaces = null)
    {
        var root = UI.Element(ObjectName, parent).Place(anchor, position, size);
        var plate = UI.Element("Plate", root.transform);
        plate.Stretch(Vector2.Zero, Vector2.One);
        var image = plate.gameObject.AddComponent<Image>();
        image.color = Plate;
        image.raycastTarget = false;
        // Twice the plate's height: a line box includes the font's ascent and descent, which in the
        // Arabic font are tall, and best fit would shrink the words to fit them into the plate.
        var line = UI.Element("Text", plate.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X - 16, size.Y * 2));
        var text = line.gameObject.AddComponent<Text>();
        text.fontSize = size.Y * 0.8f;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
        text.bestFit = true;
        text.minFontSize = 12;
        text.raycastTarget = false;
        var notice = root.gameObject.AddComponent<SaveProblemNotice>();
        notice._plate = plate.gameObject;
        notice._text = text;
        notice._replaces = replaces;
        plate.gameObject.SetActive(false);
        return notice;
    }

    /// <summary>The string table key of a problem's sentence.</summary>
    public static string KeyOf(SaveProblem problem) => problem switch
    {
        SaveProblem.DiskFull => "save.problem.full",
        SaveProblem.ReadOnly => "save.problem.readonly",
        _ => "save.problem.other",
    };

    // Two field reads a frame; the text is laid out only when the problem or the language changes.
    public override void Update()
    {
        var problem = Prefs.LastSaveProblem;
        if (problem == _shown && (problem == SaveProblem.None || _language == MultiLanguageScript.currentLang)) return;
        _shown = problem;
        _language = MultiLanguageScript.currentLang;
        if (_plate == null || _text == null) return;
        _plate.SetActive(problem != SaveProblem.None);
        _replaces?.SetActive(problem == SaveProblem.None);
        if (problem != SaveProblem.None) ShellText.Show(_text, ShellText.Table().getString(KeyOf(problem)));
    }
}
