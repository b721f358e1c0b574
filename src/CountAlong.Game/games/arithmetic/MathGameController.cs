using System.Collections;
using System.Globalization;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Ads;
using CountAlong.Game.Games.Counting;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Games.Arithmetic;

/// <summary>
/// What the Addition and Subtraction controllers share: the round's tractor and boards, the formula
/// slots, the answer boards with the mistake rule and the award, the round end and the shape fade.
/// </summary>
public abstract class MathGameController : Component
{
    public const string NUMS_SHEET = "Images/count/numbers/nums";
    public const string NUMBER_CLIPS = "sounds/numbers/ar/";
    public const string HOW_MUCH_CLIP = "sounds/numbers/ar/result/voxlo/how_much";
    public const string EQUALS_CLIP = "sounds/numbers/ar/o_equals";
    public const string QUESTION_SIGN = "Images/count/operators/question_sign - ltr";
    public const string FORMULA_CANVAS = "FormulaCanvas";
    public const int SLOT_COUNT = 10;

    public QuestionGenerator? questionGenerator;
    public Template? tractorPrefab;
    public Template? boardsPrefab;
    /// <summary>Scene objects held by a fixed joint until the first right answer of a visit lets them go.</summary>
    public GameObject[] colliders = Array.Empty<GameObject>();
    public MoveToSide? tractorMovement;
    /// <summary>Go latch: 0 stops the tractor, anything else lets the speed control drive it.</summary>
    public float moveSpeed = 0.1f;
    public float moveSpeedFactor = 1.2f;
    /// <summary>True during the after-answer drive: no stop checks, the faster speeds.</summary>
    public bool isToStartExitSceneAnimation;
    /// <summary>True ends the formula with a question and the answer boards; false shows and speaks the result.</summary>
    public bool isRoundInTrainingMode = true;
    public GameObject? boardsGO;
    public GameObject? tractorGO;
    public GameObject? scoreText;
    public GameObject?[] answerGO = new GameObject?[3];
    public GameObject? shapesContainer;
    public GameObject? rightBoard;
    public GameObject? leftBoard;
    public ParticleEffect? trackParticalSystem;
    public int numMistakes;
    public Vector3 tractorStopPosition;
    public Vector3 tractorEndRoundPosition;

    protected AudioSource? audioSource;
    /// <summary>The coupling of the rear cart ("cart2"/"wooden-cart") and its body.</summary>
    protected DistanceJoint2D? cart2Joint;
    protected Transform? cart2Cart;
    private ScoreAnimation? _score;

    protected abstract RoundsRun.GameType gameType { get; }
    /// <summary>Name of the analytics event sent per answer.</summary>
    protected abstract string answerEventName { get; }
    /// <summary>Name of the analytics event sent when the scene is left.</summary>
    protected abstract string leaveEventName { get; }

    public override void Awake() => audioSource = GetComponent<AudioSource>();

    public override void Start()
    {
        readMarkers();
        scoreText = GameObject.Find("ScoreText");
        _score = scoreText?.GetComponent<ScoreAnimation>();
        _score?.setGameType(gameType);
        _score?.setStartFrom(RoundsRun.getRoundNum(gameType));
        questionGenerator = GetComponent<QuestionGenerator>();
        // The carts' digits come in while the train drives: their picture is the largest of the scene.
        Assets.Expect(numeral(0), Assets.Load<Sprite>(QUESTION_SIGN));
        startNewRound();
    }

    /// <summary>Reads the marker objects' positions once per visit of the scene.</summary>
    protected abstract void readMarkers();

    protected static Vector3 markerPosition(string name) => GameObject.Find(name)?.transform.position ?? Vector3.Zero;

    public abstract void startNewRound();

    // ----- round objects -----

    /// <summary>Instantiates this round's boards and tractor under the main camera, where the templates place them.</summary>
    protected void instantiateRoundObjects()
    {
        var camera = Camera.main?.transform;
        boardsGO = boardsPrefab?.Instantiate(camera);
        tractorGO = tractorPrefab?.Instantiate(camera);
        tractorMovement = tractorGO?.GetComponent<MoveToSide>();
    }

    protected static void shift(GameObject? go, Vector3 by)
    {
        if (go != null) go.transform.position += by;
    }

    /// <summary>Finds this round's boards and couples boards, carts and cart wheels; cart2 to the tractor only when <paramref name="coupleCart2"/>.</summary>
    protected void findAndCouple(bool coupleCart2)
    {
        shapesContainer = GameObject.Find("ShapesContainer");
        rightBoard = GameObject.Find("right-board-full-sprite");
        leftBoard = GameObject.Find("left-board-full-sprite");
        for (int i = 0; i < answerGO.Length; i++)
        {
            answerGO[i] = GameObject.Find("Board" + (i + 1).ToString(CultureInfo.InvariantCulture));
            int index = i;
            answerGO[i]?.GetComponent<Button>()?.onClick.AddListener(() => onAnswerClicked(index));
        }
        var cart1Cart = GameObject.Find("cart1")?.transform.Find("wooden-cart");
        cart2Cart = GameObject.Find("cart2")?.transform.Find("wooden-cart");
        var cart1Body = cart1Cart?.gameObject.GetComponent<Rigidbody2D>();
        var cart2Body = cart2Cart?.gameObject.GetComponent<Rigidbody2D>();
        var tractorBody = tractorGO?.GetComponent<Rigidbody2D>();
        connect(rightBoard, cart1Body);
        connect(leftBoard, cart2Body);
        connect(cart1Cart?.gameObject, tractorBody);
        cart2Joint = cart2Cart?.gameObject.GetComponent<DistanceJoint2D>();
        if (cart2Joint != null) cart2Joint.connectedBody = coupleCart2 ? tractorBody : null;
        connect(GameObject.Find(MoveToSide.CART1_FRONT_WHEEL), cart1Body);
        connect(GameObject.Find(MoveToSide.CART1_BACK_WHEEL), cart1Body);
        connect(GameObject.Find(MoveToSide.CART2_FRONT_WHEEL), cart2Body);
        connect(GameObject.Find(MoveToSide.CART2_BACK_WHEEL), cart2Body);
        trackParticalSystem = tractorGO?.transform.Find("Particle System")?.gameObject.GetComponent<ParticleEffect>();
    }

    /// <summary>Sets the connected body of the object's 2D joint (its distance joint, or its wheel joint).</summary>
    protected static void connect(GameObject? go, Rigidbody2D? body)
    {
        if (go == null) return;
        var joint = (Joint2D?)go.GetComponent<DistanceJoint2D>() ?? go.GetComponent<WheelJoint2D>();
        if (joint != null) joint.connectedBody = body;
    }

    protected GameObject? slot(int index) =>
        shapesContainer != null && index < shapesContainer.transform.childCount ? shapesContainer.transform.GetChild(index).gameObject : null;

    protected static Rigidbody2D? bodyOf(GameObject? go) => go?.GetComponent<Rigidbody2D>();

    /// <summary>
    /// Puts <paramref name="count"/> shapes on the slots from 0 upwards; an even count below ten leaves
    /// slot 2 (the centre) empty. Each shape draws its own picture and tint for the level.
    /// </summary>
    protected internal void placeShapes(int count, int catId)
    {
        int placed = 0;
        for (int i = 0; i < SLOT_COUNT && placed < count; i++)
        {
            if (count % 2 == 0 && count != 10 && i == 2) continue;
            var s = slot(i);
            if (s == null) continue;
            s.SetActive(true);
            RoundsRun.getShapeByLevelType(gameType, catId, out var sprite, out var color);
            var sr = s.GetComponent<SpriteRenderer>();
            if (sr != null)
            {
                sr.sprite = sprite;
                sr.color = color;
            }
            placed++;
        }
    }

    /// <summary>
    /// Lays out the shapes that <paramref name="board"/> holds by how many they are, in the middle of the
    /// board. <paramref name="snap"/> puts them there at once (set-up); otherwise they travel there.
    /// </summary>
    protected void layOutBoard(GameObject? board, bool snap)
    {
        var body = bodyOf(board);
        if (body == null || board == null) return;
        int count = 0;
        for (int i = 0; i < SLOT_COUNT; i++) if (isOn(slot(i), body)) count++;
        int k = 0;
        for (int i = 0; i < SLOT_COUNT; i++)
        {
            var s = slot(i);
            if (!isOn(s, body)) continue;
            var spot = Scenes.TractorTemplates.SpotOf(count, k++);
            Scenes.TractorTemplates.HoldAt(s!.GetComponent<DistanceJoint2D>()!, spot);
            if (!snap) continue;
            var p = s.transform.position;
            s.transform.position = new Vector3(board.transform.position.X + spot.X, board.transform.position.Y + spot.Y, p.Z);
        }
    }

    private static bool isOn(GameObject? shape, Rigidbody2D body) =>
        shape != null && shape.activeSelf && shape.GetComponent<DistanceJoint2D>()?.connectedBody == body;

    protected void deactivateAnswerBoards()
    {
        foreach (var b in answerGO) b?.SetActive(false);
    }

    /// <summary>Releases the scene's held objects: their bodies move and their fixed joints let go.</summary>
    protected void releaseColliders()
    {
        foreach (var c in colliders)
        {
            if (c == null) continue;
            var rb = c.GetComponent<Rigidbody2D>();
            if (rb != null) rb.isKinematic = false;
            var fixedJoint = c.GetComponent<FixedJoint2D>();
            if (fixedJoint != null) fixedJoint.enabled = false;
        }
    }

    // ----- the formula -----

    private Image?[] _formula = Array.Empty<Image?>();
    private GameObject? _formulaCanvas;

    /// <summary>Finds "FormulaCanvas" and hides every slot that has an image.</summary>
    protected void hideFormula()
    {
        _formulaCanvas = GameObject.Find(FORMULA_CANVAS);
        if (_formulaCanvas == null) { _formula = Array.Empty<Image?>(); return; }
        var t = _formulaCanvas.transform;
        if (_formula.Length != t.childCount) _formula = new Image?[t.childCount];
        for (int i = 0; i < t.childCount; i++)
        {
            _formula[i] = t.GetChild(i).gameObject.GetComponent<Image>();
            if (_formula[i] != null) _formula[i]!.enabled = false;
        }
    }

    protected void setFormulaSprite(string slotName, Sprite? sprite)
    {
        var img = _formulaCanvas?.transform.Find(slotName)?.gameObject.GetComponent<Image>();
        if (img != null) img.sprite = sprite;
    }

    protected void showFormulaSlot(int index)
    {
        if (index < _formula.Length && _formula[index] != null) _formula[index]!.enabled = true;
    }

    protected static Sprite? numeral(int n) => NumsTypeController.getSpriteByName(NUMS_SHEET, n);

    protected static Sprite? numeral(float n) => NumsTypeController.getSpriteByName(NUMS_SHEET, n);

    protected void playClip(string path) => AnswerFeedback.playClip(audioSource, path);

    protected void playNumber(int n) => playClip(NUMBER_CLIPS + n.ToString(CultureInfo.InvariantCulture));

    /// <summary>The training ending of the formula: the question sign, "how much?" and the three answer boards.</summary>
    protected void askForTheAnswer()
    {
        playClip(HOW_MUCH_CLIP);
        if (_formula.Length > 4 && _formula[4] != null)
        {
            _formula[4]!.sprite = Assets.Load<Sprite>(QUESTION_SIGN);
            _formula[4]!.enabled = true;
        }
        foreach (var b in answerGO)
        {
            if (b == null) continue;
            b.SetActive(true);
            b.GetComponent<OpenCloseMotion>()?.Open();
            var button = b.GetComponent<Button>();
            if (button != null) button.interactable = true;
        }
        generateQuestionAnswers();
    }

    public void generateQuestionAnswers()
    {
        if (questionGenerator == null) return;
        for (int i = 0; i < answerGO.Length; i++)
        {
            var go = answerGO[i];
            if (go == null || go.transform.childCount == 0) continue;
            var img = go.transform.GetChild(0).gameObject.GetComponent<Image>();
            if (img != null) img.sprite = numeral(questionGenerator.answers[i]);
        }
    }

    // ----- answers -----

    /// <summary>Bound to the answer boards' buttons, which pass their index 0, 1 or 2.</summary>
    public void onAnswerClicked(int clicked)
    {
        if (questionGenerator == null) return;
        if (clicked == questionGenerator.rightAnswer)
        {
            playRightAnswer(clicked);
            afterRightAnswer();
            sendAnswerEvent("Right Answer");
        }
        else
        {
            playWrongAnswer(clicked);
            sendAnswerEvent("Wrong Answer");
        }
    }

    /// <summary>What the game does once the right answer is praised and counted: the after-answer drive.</summary>
    protected abstract void afterRightAnswer();

    private void sendAnswerEvent(string parameter) =>
        Analytics.CustomEvent(answerEventName, new Dictionary<string, object> { [parameter] = 1 });

    public void playRightAnswer(int clicked)
    {
        for (int i = 0; i < answerGO.Length; i++)
        {
            var b = answerGO[i];
            if (b == null) continue;
            if (i != clicked) b.GetComponent<OpenCloseMotion>()?.Close();
            else if (b.GetComponent<Button>() is { } button) button.interactable = false;
        }
        RoundsRun.saveNextRoundNum(gameType);
        _score?.addScore(50 - 10 * numMistakes);
        numMistakes = 0;
        AnswerFeedback.playRightAnswerClip(audioSource, true);
        Log.Write("right answer");
        if (RoundsRun.getRoundNum(gameType) % 3 == 0)
            GameObject.Find(AdsScript.OBJECT_NAME)?.GetComponent<AdsScript>()?.ShowInterstitialAd(false);
    }

    public void playWrongAnswer(int clicked)
    {
        if (AnswerFeedback.applyMistakeRule(ref numMistakes, audioSource)) hideOneOption(clicked);
    }

    public void hideOneOption(int clicked)
    {
        if (clicked >= 0 && clicked < answerGO.Length) answerGO[clicked]?.GetComponent<OpenCloseMotion>()?.Close();
    }

    // ----- the round end -----

    /// <summary>
    /// Lets cart2's wheels be, waits for the tractor to reach the end-round marker, couples cart2 again,
    /// waits for cart2 to pass the marker too, and starts the next round. <paramref name="time"/> has no effect.
    /// </summary>
    public IEnumerator waitAndStartNewRound(float time)
    {
        if (tractorMovement != null) tractorMovement.isToAnimateCart2Wheels = false;
        while (tractorGO != null && tractorGO.transform.position.X < tractorEndRoundPosition.X)
            yield return new WaitForSeconds(1f);
        if (cart2Joint != null) cart2Joint.connectedBody = bodyOf(tractorGO);
        if (tractorMovement != null) tractorMovement.isToAnimateCart2Wheels = true;
        while (cart2Cart != null && cart2Cart.position.X < tractorEndRoundPosition.X)
            yield return new WaitForSeconds(1f);
        destroyRoundObjects();
        startNewRound();
    }

    /// <summary>
    /// Gone at once as far as the next round can tell: inactive objects are not found by name, so the next
    /// tractor's mover cannot pick up this one's wheels before the end of the frame removes them.
    /// </summary>
    private void destroyRoundObjects()
    {
        foreach (var go in new[] { tractorGO, boardsGO })
        {
            if (go == null) continue;
            go.SetActive(false);
            GameObject.Destroy(go);
        }
    }

    // ----- fading (not part of the round flow) -----

    public IEnumerator fadeElementOut(GameObject gameObj, float faddingTime, float waitingTime)
    {
        int step = (int)(256 / (int)faddingTime);
        var sr = gameObj.GetComponent<SpriteRenderer>();
        if (sr == null || step <= 0) yield break;
        var c = (Color32)sr.color;
        int alpha = c.a;
        while (alpha > 0)
        {
            Log.Write("Fadding out alpha " + alpha);
            alpha -= step;
            sr.color = new Color32(c.r, c.g, c.b, (byte)Math.Clamp(alpha, 0, 255));
            yield return new WaitForSeconds(0.1f);
        }
        yield return new WaitForSeconds(waitingTime);
        Log.Write("Fadding in element ");
        while (alpha < 250)
        {
            Log.Write("Fadding in alpha " + alpha);
            alpha += step;
            sr.color = new Color32(c.r, c.g, c.b, (byte)Math.Clamp(alpha, 0, 255));
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>Fades the first <paramref name="count"/> shapes from slot 0, passing over slot 2 when the count is even.</summary>
    protected void fadeFirstShapes(int count)
    {
        int faded = 0;
        for (int i = 0; i < SLOT_COUNT && faded < count; i++)
        {
            Log.Write("Fadding out element " + i);
            if (count % 2 == 0 && i == 2) continue;
            var s = slot(i);
            if (s == null || !s.activeSelf) continue;
            StartCoroutine(fadeElementOut(s, 3, 5));
            faded++;
        }
    }

    public override void OnDestroy() =>
        Analytics.CustomEvent(leaveEventName, new Dictionary<string, object> { ["Time For Level"] = Time.timeSinceLevelLoad });
}
