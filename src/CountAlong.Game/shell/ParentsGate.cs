using System.Globalization;
using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Shell;

/// <summary>
/// The parents' gate: a multiplication written out in words, which a small child cannot read, with
/// three numbers to choose from. The right one opens the parents' panel; a wrong one asks another
/// question. The choices are named by their role ("RightAnswer", "WrongAnswer1", "WrongAnswer2") so a
/// script can pass the gate; their places on screen are shuffled.
/// </summary>
public sealed class ParentsGate : Component
{
    public const string ParentsPanelPath = "Prefabs/DialogBoxes/ParentsPanel";
    public static readonly string[] ChoiceNames = { "RightAnswer", "WrongAnswer1", "WrongAnswer2" };
    public static readonly float[] ChoiceX = { -220f, 0f, 220f };

    public int minFactor = 3;
    public int maxFactor = 9;

    /// <summary>The factors and the three numbers offered, right answer first.</summary>
    public int factorA, factorB;
    public readonly int[] choices = new int[3];

    private Text? _question;
    private Text? _wrong;
    private readonly Text?[] _labels = new Text?[3];
    private readonly RectTransform?[] _places = new RectTransform?[3];
    private bool _passed;

    public override void Awake()
    {
        var window = transform.Find("BackgroundPanel/Window");
        if (window == null) return;
        _question = window.Find("Question")?.gameObject.GetComponent<Text>();
        _wrong = window.Find("Wrong")?.gameObject.GetComponent<Text>();
        for (int i = 0; i < 3; i++)
        {
            var choice = window.Find(ChoiceNames[i]);
            if (choice == null) continue;
            _places[i] = choice.gameObject.GetComponent<RectTransform>();
            _labels[i] = choice.Find("Label")?.gameObject.GetComponent<Text>();
            int index = i;
            choice.gameObject.GetComponent<Button>()?.onClick.AddListener(() => onChoice(index));
        }
        window.Find("x")?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => Destroy(gameObject));
    }

    public override void Start() => NewQuestion();

    /// <summary>0 is the right answer.</summary>
    public void onChoice(int index)
    {
        if (_passed || isDestroyed) return;
        if (index == 0)
        {
            _passed = true;
            OpenPanel();
            Destroy(gameObject);
            return;
        }
        if (_wrong != null)
        {
            _wrong.gameObject.SetActive(true);
            ShellText.Show(_wrong, ShellText.Table().getString("parents.wrong"));
        }
        NewQuestion();
    }

    private void NewQuestion()
    {
        int previous = factorA * factorB;
        do
        {
            factorA = Rand.Range(minFactor, maxFactor + 1);
            factorB = Rand.Range(minFactor, maxFactor + 1);
        } while (factorA * factorB == previous && maxFactor > minFactor);
        PickChoices(factorA, factorB, choices);

        var table = ShellText.Table();
        if (_question != null)
            ShellText.Show(_question, ShellText.Format(table, "parents.question.words", Word(table, factorA), Word(table, factorB)));
        int first = Rand.Range(0, 3);
        for (int i = 0; i < 3; i++)
        {
            if (_labels[i] != null) ShellText.Show(_labels[i]!, choices[i].ToString(CultureInfo.InvariantCulture));
            var place = _places[i];
            if (place != null) place.anchoredPosition = new Vector2(ChoiceX[(first + i) % 3], place.anchoredPosition.Y);
        }
    }

    /// <summary>The right product and two near misses a guess would pick (one factor off by one, or ten off).</summary>
    public static void PickChoices(int a, int b, int[] into)
    {
        int right = a * b;
        Span<int> near = stackalloc int[] { (a + 1) * b, (a - 1) * b, a * (b + 1), a * (b - 1), right + 10, right - 10 };
        into[0] = right;
        int filled = 1;
        int start = Rand.Range(0, near.Length);
        for (int k = 0; k < near.Length && filled < 3; k++)
        {
            int candidate = near[(start + k) % near.Length];
            if (candidate <= 0 || candidate == right || (filled == 2 && candidate == into[1])) continue;
            into[filled++] = candidate;
        }
    }

    private static string Word(Engine.StringTable table, int n) => table.getString("number.word." + n.ToString(CultureInfo.InvariantCulture));

    private void OpenPanel()
    {
        var canvas = GameObject.Find("Canvas");
        var template = Assets.Load<Template>(ParentsPanelPath);
        if (canvas == null || template == null) return;
        SettingsControllerScript.StretchOver(template.Instantiate(canvas.transform));
    }
}
