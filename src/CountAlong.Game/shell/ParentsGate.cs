using System.Globalization;
using CountAlong.Engine;
using CountAlong.Game.Language;

namespace CountAlong.Game.Shell;

/// <summary>
/// The parents' gate: a multiplication written out in words, whose two-digit answer is typed on a digit
/// pad (or the keyboard's digits, Backspace and Enter). The right answer opens the parents' panel. A
/// wrong one locks the pad with a visible countdown before the next question: 5 s, doubling with every
/// further wrong answer in a row up to a minute (closing and opening the gate again does not start it
/// over), so guessing is slow. The pad never changes: nothing on screen but the words tells the answer.
/// A script passes the gate as an adult does: with a fixed "--now" the first question is the same in
/// every run (it is drawn from the clock when the gate opens), and the log names it in English words,
/// never its answer.
/// </summary>
public sealed class ParentsGate : Component
{
    public const string ParentsPanelPath = "Prefabs/DialogBoxes/ParentsPanel";
    public const int AnswerDigits = 2;
    public const string PadName = "Pad", EraseName = "Erase", OkName = "Ok";
    /// <summary>The answer boxes under "Answer", first typed digit first.</summary>
    public static readonly string[] BoxNames = { "Box1", "Box2" };

    public int minFactor = 3;
    public int maxFactor = 9;
    /// <summary>How long the pad stays locked after a first wrong answer; each further one in a row doubles it, up to <see cref="maxWaitSeconds"/>.</summary>
    public float waitSeconds = 5f;
    public float maxWaitSeconds = 60f;

    // Wrong answers since the last right one, over every gate of the run: a child cannot start the waits over by reopening.
    private static int _wrongInARow;

    internal static void ResetState() => _wrongInARow = 0;

    /// <summary>The factors of the question shown; their product is the answer.</summary>
    public int factorA, factorB;
    public int answer => factorA * factorB;
    public bool isWaiting => _waitLeft > 0;

    private Text? _question;
    private Text? _status;
    private readonly Text?[] _boxes = new Text?[AnswerDigits];
    private UIGroup? _pad;
    private StringTable? _table, _english;
    private readonly int[] _typed = new int[AnswerDigits];
    private int _typedCount;
    private float _waitLeft;
    private int _shownSecond;
    private bool _passed;

    public override void Awake()
    {
        var window = transform.Find("BackgroundPanel/Window");
        if (window == null) return;
        _question = window.Find("Question")?.gameObject.GetComponent<Text>();
        _status = window.Find("Wrong")?.gameObject.GetComponent<Text>();
        for (int i = 0; i < AnswerDigits; i++) _boxes[i] = window.Find("Answer/" + BoxNames[i] + "/Label")?.gameObject.GetComponent<Text>();
        var pad = window.Find(PadName);
        _pad = pad?.gameObject.GetComponent<UIGroup>();
        for (int d = 0; d <= 9; d++)
        {
            int digit = d;
            pad?.Find(DigitName(d))?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => Type(digit));
        }
        pad?.Find(EraseName)?.gameObject.GetComponent<Button>()?.onClick.AddListener(Erase);
        pad?.Find(OkName)?.gameObject.GetComponent<Button>()?.onClick.AddListener(Submit);
        window.Find("x")?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => Destroy(gameObject));
    }

    public static string DigitName(int d) => "Digit" + (char)('0' + d);

    public override void Start()
    {
        _table = ShellText.Table();
        _english = new StringTable(MultiLanguageScript.TablePath, MultiLanguageScript.English);
        var pad = transform.Find("BackgroundPanel/Window/" + PadName);
        for (int d = 0; d <= 9; d++)
        {
            var label = pad?.Find(DigitName(d) + "/Label")?.gameObject.GetComponent<Text>();
            if (label != null) ShellText.Show(label, ((char)('0' + d)).ToString());
        }
        // Drawn from the clock, so a run with a fixed --now or a --seed meets the same first question every time.
        long ticks = Time.SeedingNow.Ticks;
        Rand.InitState((int)(ticks ^ (ticks >> 32)));
        NewQuestion();
    }

    public override void Update()
    {
        if (_passed) return;
        if (_waitLeft > 0)
        {
            _waitLeft -= Time.deltaTime;
            if (_waitLeft <= 0) EndWait();
            else ShowCountdown();
            return;
        }
        var input = Runtime.Current?.Input;
        if (input == null) return;
        for (int d = 0; d <= 9; d++)
            if (input.GetKeyDown(Key.Digit0 + d)) Type(d);
        if (input.GetKeyDown(Key.Backspace)) Erase();
        if (input.GetKeyDown(Key.Enter)) Submit();
    }

    /// <summary>Adds a digit to the answer; a full answer takes no more.</summary>
    public void Type(int digit)
    {
        if (_passed || isWaiting || _typedCount == AnswerDigits || digit is < 0 or > 9) return;
        _typed[_typedCount++] = digit;
        ShowTyped();
    }

    public void Erase()
    {
        if (_passed || isWaiting || _typedCount == 0) return;
        _typedCount--;
        ShowTyped();
    }

    /// <summary>Checks what was typed; nothing typed is not an answer.</summary>
    public void Submit()
    {
        if (_passed || isWaiting || isDestroyed || _typedCount == 0) return;
        int value = 0;
        for (int i = 0; i < _typedCount; i++) value = value * 10 + _typed[i];
        _typedCount = 0;
        if (value == answer)
        {
            _passed = true;
            _wrongInARow = 0;
            Log.Write("parents' gate: passed");
            OpenPanel();
            Destroy(gameObject);
            return;
        }
        float wait = MathF.Min(maxWaitSeconds, waitSeconds * MathF.Pow(2, Math.Min(_wrongInARow, 16)));
        _wrongInARow++;
        Log.Write("parents' gate: wrong answer, the next question in " + wait.ToString("0.#", CultureInfo.InvariantCulture) + " s");
        ShowTyped();
        _waitLeft = MathF.Max(wait, 0.001f);
        _shownSecond = -1;
        if (_pad != null)
        {
            _pad.interactable = false;
            _pad.alpha = 0.45f;
        }
        if (_status != null) _status.gameObject.SetActive(true);
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        int second = (int)MathF.Ceiling(_waitLeft);
        if (second == _shownSecond || _status == null || _table == null) return;
        _shownSecond = second;
        ShellText.Show(_status, ShellText.Format(_table, "parents.wait", second.ToString(CultureInfo.InvariantCulture)));
    }

    private void EndWait()
    {
        _waitLeft = 0;
        if (_pad != null)
        {
            _pad.interactable = true;
            _pad.alpha = 1f;
        }
        _status?.gameObject.SetActive(false);
        NewQuestion();
    }

    private void NewQuestion()
    {
        int previous = answer;
        int tries = 0;
        do
        {
            factorA = Rand.Range(minFactor, maxFactor + 1);
            factorB = Rand.Range(minFactor, maxFactor + 1);
        } while ((answer == previous || answer < 10 || answer > 99) && ++tries < 100);
        _typedCount = 0;
        ShowTyped();
        if (_table == null || _english == null) return;
        if (_question != null)
            ShellText.Show(_question, ShellText.Format(_table, "parents.question.words", Word(_table, factorA), Word(_table, factorB)));
        Log.Write("parents' gate: question shown: " + Word(_english, factorA) + " times " + Word(_english, factorB));
    }

    private void ShowTyped()
    {
        for (int i = 0; i < AnswerDigits; i++)
            if (_boxes[i] != null) ShellText.Show(_boxes[i]!, i < _typedCount ? ((char)('0' + _typed[i])).ToString() : "");
    }

    private static string Word(StringTable table, int n) => table.getString("number.word." + n.ToString(CultureInfo.InvariantCulture));

    private void OpenPanel()
    {
        var canvas = GameObject.Find("Canvas");
        var template = Assets.Load<Template>(ParentsPanelPath);
        if (canvas == null || template == null) return;
        SettingsControllerScript.StretchOver(template.Instantiate(canvas.transform));
    }
}
