using System.Collections;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Games.Arithmetic;

/// <summary>
/// The Subtraction game. The tractor brings both carts with all the shapes of the minuend; the formula
/// is shown and spoken while the shapes are counted with a pulse, and after the right answer the
/// tractor leaves the rear cart behind and drives on with the shapes taken away, while the shapes of
/// the difference stay on the left board; then it comes for the rear cart too.
/// </summary>
public sealed class MathSubstractController : MathGameController
{
    public const string ANSWER_EVENT = "Substract";
    public const string LEAVE_EVENT = "Subdtract";
    public const string MINUS_CLIP = "sounds/numbers/ar/o_minus";

    /// <summary>The shapes taken away (a whole number).</summary>
    public float subsctract;
    /// <summary>The shapes brought in (a whole number).</summary>
    public float total;
    public Vector3 tractorStartPosition;

    protected override RoundsRun.GameType gameType => RoundsRun.GameType.SubstractGame;
    protected override string answerEventName => ANSWER_EVENT;
    protected override string leaveEventName => LEAVE_EVENT;

    private int wholeTotal => (int)total;
    private int wholeSubsctract => (int)subsctract;

    protected override void readMarkers()
    {
        tractorStartPosition = markerPosition("TractorStartPosition");
        tractorStopPosition = markerPosition("TractorStopPosition");
        tractorEndRoundPosition = markerPosition("TractorEndRoundPosition");
    }

    public override void startNewRound()
    {
        initObjectForNewRound();
        if (tractorGO != null) tractorGO.transform.position = tractorStartPosition;
        isToStartExitSceneAnimation = false;
        moveSpeed = moveSpeedFactor;
        deactivateAnswerBoards();
        if (questionGenerator == null) return;
        questionGenerator.generateQuestion(RoundsRun.GameType.SubstractGame);
        int question = questionGenerator.question;
        Rand.InitState(RoundsRun.getRoundNum(RoundsRun.GameType.SubstractGame));
        total = Rand.Range(question, 11);
        subsctract = total - question;
        Log.Write("total - subsctract " + wholeTotal + " - " + wholeSubsctract + " = " + question);
        int catId = Rand.Range(1, 6);
        placeShapes(wholeTotal, catId);
        // The minuend in the middle of the board that brings it.
        layOutBoard(rightBoard, true);
        StartCoroutine(countBoardItems());
    }

    public void initObjectForNewRound()
    {
        instantiateRoundObjects();
        var by = tractorStartPosition - (tractorGO?.transform.position ?? Vector3.Zero);
        shift(boardsGO, by);
        shift(tractorGO, by);
        findAndCouple(true);
    }

    /// <summary>Speed control: past the stop marker the tractor rolls out under a gentle brake.</summary>
    public override void Update()
    {
        if (tractorMovement == null || tractorMovement.isDestroyed || tractorGO == null) return;
        float x = tractorGO.transform.position.X;
        if (!isToStartExitSceneAnimation && x > tractorStopPosition.X) moveSpeed = 0;
        if (moveSpeed == 0 && !isToStartExitSceneAnimation)
        {
            float s = tractorMovement.speed;
            tractorMovement.speed = s > 0.5f || s < -0.5f ? s * 0.98f : 0f;
            return;
        }
        moveSpeed = moveSpeedFactor;
        int value = isToStartExitSceneAnimation ? wholeSubsctract : questionGenerator?.question ?? 0;
        tractorMovement.speed = speedFor(value, moveSpeedFactor);
    }

    /// <summary>On arrival the speed goes by the difference, after the answer by the shapes taken away.</summary>
    public static float speedFor(int value, float factor) =>
        value == 0 ? factor * 10f : factor * 20f / MathF.Log(10f * value);

    /// <summary>The formula, from 5 s after the round starts; the shapes pulse once as the minus sign appears.</summary>
    public IEnumerator countBoardItems()
    {
        hideFormula();
        yield return new WaitForSeconds(5f);
        setFormulaSprite("FormulaTotal", numeral(total));
        setFormulaSprite("FormulaSubstract", numeral(subsctract));
        setFormulaSprite("FormulaResult", numeral(questionGenerator?.question ?? 0));
        showFormulaSlot(0);
        playNumber(wholeTotal);
        yield return new WaitForSeconds(1.2f);
        for (int i = 0; i < wholeTotal; i++)
        {
            var s = slot(i);
            if (s == null) continue;
            var scale = s.transform.localScale;
            s.transform.localScale = scale * 1.5f;
            yield return null;
            s.transform.localScale = scale;
        }
        showFormulaSlot(1);
        playClip(MINUS_CLIP);
        yield return new WaitForSeconds(1.2f);
        showFormulaSlot(2);
        playNumber(wholeSubsctract);
        Log.Write("Fadding out elements ...........");
        yield return new WaitForSeconds(1.2f);
        showFormulaSlot(3);
        if (isRoundInTrainingMode)
        {
            askForTheAnswer();
            yield break;
        }
        playClip(EQUALS_CLIP);
        yield return new WaitForSeconds(1.2f);
        showFormulaSlot(4);
        playNumber(questionGenerator?.question ?? 0);
    }

    protected override void afterRightAnswer() => OnStartMovement();

    /// <summary>
    /// In the frame of the right answer: cart2 is let go, every shape goes to the left board, and the
    /// lowest <see cref="subsctract"/> shapes go to the right board, which leaves with the tractor.
    /// </summary>
    public void OnStartMovement()
    {
        trackParticalSystem?.Play();
        if (trackParticalSystem != null) trackParticalSystem.startSize = subsctract * 1.65f * 0.75f;
        isToStartExitSceneAnimation = true;
        if (cart2Joint != null) cart2Joint.connectedBody = null;
        releaseColliders();
        var leftBody = bodyOf(leftBoard);
        for (int i = 0; i < SLOT_COUNT; i++) connect(slot(i), leftBody);
        if (wholeSubsctract > 0)
        {
            var rightBody = bodyOf(rightBoard);
            int taken = 0;
            for (int i = 0; i < SLOT_COUNT && taken < wholeSubsctract; i++)
            {
                var s = slot(i);
                if (s == null || !s.activeSelf) continue;
                connect(s, rightBody);
                taken++;
            }
        }
        // The difference gathers in the middle of the rear board, the shapes taken away in the front one's.
        layOutBoard(leftBoard, false);
        layOutBoard(rightBoard, false);
        StartCoroutine(waitAndStartNewRound(8));
    }

    /// <summary>Not part of the round flow: fades out the shapes to be taken away and back.</summary>
    public void animateMinusOperation()
    {
        if (total > 0) fadeFirstShapes(wholeSubsctract);
    }
}
