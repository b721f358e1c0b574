using System.Collections;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Games.Arithmetic;

/// <summary>
/// The Addition game. The tractor brings cart1 with the second addend's shapes up to cart2, which waits
/// with the first addend's; the formula is shown and spoken one element at a time, and after the right
/// answer the tractor pushes cart1 up to cart2, the shapes join on the left board, and both carts leave.
/// </summary>
public sealed class MathAdditionController : MathGameController
{
    public const string GAME_EVENT = "Addition";
    public const string PLUS_SPRITE = "Images/count/operators/o_plus";
    public const string PLUS_CLIP = "sounds/numbers/ar/o_plus";
    /// <summary>Where cart2 waits, behind the stop marker; the left board rides this far behind cart2.</summary>
    public const float CART2_BEHIND_STOP = 7.5f;
    public const float LEFT_BOARD_BEHIND_CART2 = 9.0f;

    public int num1Left;
    public int num2Right;
    public Vector3 tractorFirstStopBeforeSovingPosition;

    protected override RoundsRun.GameType gameType => RoundsRun.GameType.AdditionGame;
    protected override string answerEventName => GAME_EVENT;
    protected override string leaveEventName => GAME_EVENT;

    protected override void readMarkers()
    {
        tractorStopPosition = markerPosition("TractorStopPosition");
        tractorEndRoundPosition = markerPosition("TractorEndRoundPosition");
        tractorFirstStopBeforeSovingPosition = markerPosition("TractorFirstStopBeforeSovingPosition");
    }

    public override void startNewRound()
    {
        if (tractorMovement != null) tractorMovement.playerState = MoveToSide.PlayerState.OnStoppingInEnterToScenePoint;
        initObjectForNewRound();
        isToStartExitSceneAnimation = false;
        moveSpeed = moveSpeedFactor;
        if (tractorMovement != null) tractorMovement.playerState = MoveToSide.PlayerState.OnMoveToAdditionStopPoint;
        deactivateAnswerBoards();
        if (questionGenerator == null) return;
        questionGenerator.generateQuestion(RoundsRun.GameType.AdditionGame);
        int question = questionGenerator.question;
        Rand.InitState(RoundsRun.getRoundNum(RoundsRun.GameType.AdditionGame));
        num1Left = Rand.Range(0, question + 1);
        num2Right = question - num1Left;
        Log.Write("num1 + num2  = total (" + num1Left + " +  " + num2Right + "=" + question + ")");
        int catId = Rand.Range(1, 6);
        placeShapes(question, catId);
        moveFirstAddendLeft();
        layOutAddends();
        StartCoroutine(countBoardItems());
    }

    public void initObjectForNewRound()
    {
        instantiateRoundObjects();
        float dx = tractorEndRoundPosition.X - (tractorGO?.transform.position.X ?? 0);
        if (tractorMovement != null) tractorMovement.righSide = false;
        var by = new Vector3(dx, 0, 0);
        shift(boardsGO, by);
        shift(tractorGO, by);
        findAndCouple(false);
        if (tractorMovement != null) tractorMovement.isToAnimateCart2Wheels = false;
        var cart2 = GameObject.Find("cart2")?.transform;
        if (cart2 == null) return;
        var p = cart2.position;
        cart2.position = new Vector3(tractorStopPosition.X - CART2_BEHIND_STOP, p.Y, p.Z);
        if (leftBoard == null) return;
        var b = leftBoard.transform.position;
        leftBoard.transform.position = new Vector3(cart2.position.X - LEFT_BOARD_BEHIND_CART2, b.Y, b.Z);
    }

    /// <summary>The highest-numbered <see cref="num1Left"/> shapes move onto the left board and ride with it.</summary>
    private void moveFirstAddendLeft()
    {
        if (num1Left <= 0 || leftBoard == null || rightBoard == null) return;
        float d = leftBoard.transform.position.X - rightBoard.transform.position.X;
        var leftBody = bodyOf(leftBoard);
        int moved = 0;
        for (int i = SLOT_COUNT - 1; i >= 0 && moved < num1Left; i--)
        {
            var s = slot(i);
            if (s == null || !s.activeSelf) continue;
            var joint = s.GetComponent<DistanceJoint2D>();
            if (joint != null) joint.connectedBody = leftBody;
            s.transform.position += new Vector3(d, 0, 0);
            moved++;
        }
    }

    /// <summary>Each board shows its addend in its own middle.</summary>
    private void layOutAddends()
    {
        layOutBoard(rightBoard, true);
        layOutBoard(leftBoard, true);
    }

    /// <summary>Speed control: stop at the first marker reached on arrival, else drive at the speed for the shapes carried.</summary>
    public override void Update()
    {
        if (tractorMovement == null || tractorMovement.isDestroyed || tractorGO == null) return;
        float x = tractorGO.transform.position.X;
        if (!isToStartExitSceneAnimation && (x < tractorFirstStopBeforeSovingPosition.X || x < tractorStopPosition.X)) moveSpeed = 0;
        if (moveSpeed == 0 && !isToStartExitSceneAnimation)
        {
            float s = tractorMovement.speed;
            tractorMovement.speed = s > 0.8f || s < -0.8f ? s * 0.1f : 0f;
            return;
        }
        moveSpeed = moveSpeedFactor;
        tractorMovement.speed = speedFor(num2Right, isToStartExitSceneAnimation, moveSpeedFactor);
    }

    /// <summary>The more shapes ride on the right board, the slower the tractor; the after-answer drive is twice as fast.</summary>
    public static float speedFor(int shapesOnRight, bool afterAnswer, float factor)
    {
        if (shapesOnRight == 0) return factor * (afterAnswer ? 10f : 5f);
        return factor * (afterAnswer ? 20f : 10f) / MathF.Log(10f * shapesOnRight);
    }

    /// <summary>The formula, one element every 1.2 s from 1 s after the round starts, each spoken as it appears.</summary>
    public IEnumerator countBoardItems()
    {
        hideFormula();
        yield return new WaitForSeconds(1f);
        setFormulaSprite("FormulaTotal", numeral(num1Left));
        setFormulaSprite("FormulaSubstract", numeral(num2Right));
        setFormulaSprite("-", Assets.Load<Sprite>(PLUS_SPRITE));
        setFormulaSprite("FormulaResult", numeral(questionGenerator?.question ?? 0));
        showFormulaSlot(0);
        playNumber(num1Left);
        yield return new WaitForSeconds(1.2f);
        showFormulaSlot(1);
        playClip(PLUS_CLIP);
        yield return new WaitForSeconds(1.2f);
        showFormulaSlot(2);
        playNumber(num2Right);
        yield return new WaitForSeconds(1.2f);
        Log.Write("Fadding out elements ...........");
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

    protected override void afterRightAnswer()
    {
        StartCoroutine(OnStartMovement());
        if (tractorMovement != null) tractorMovement.playerState = MoveToSide.PlayerState.OnMoveoJoinAdditionToLeftBoard;
    }

    /// <summary>
    /// The tractor pushes cart1 up to the waiting cart2, pauses, and pulls away with cart1 while every
    /// shape of the sum goes to the left board.
    /// </summary>
    public IEnumerator OnStartMovement()
    {
        if (tractorMovement != null)
        {
            tractorMovement.playerState = MoveToSide.PlayerState.OnMoveoJoinAdditionToLeftBoard;
            tractorMovement.righSide = false;
        }
        isToStartExitSceneAnimation = true;
        trackParticalSystem?.Play();
        moveSpeed = moveSpeedFactor;
        while (tractorGO != null && tractorGO.transform.position.X > tractorStopPosition.X)
            yield return new WaitForSeconds(0.2f);
        moveSpeed = 0;
        isToStartExitSceneAnimation = false;
        yield return new WaitForSeconds(2f);

        trackParticalSystem?.Play();
        if (tractorMovement != null) tractorMovement.righSide = true;
        moveSpeed = moveSpeedFactor;
        if (trackParticalSystem != null) trackParticalSystem.startSize = num1Left * 1.65f * 0.75f;
        isToStartExitSceneAnimation = true;
        if (cart2Joint != null) cart2Joint.connectedBody = null;
        releaseColliders();
        var leftBody = bodyOf(leftBoard);
        int question = questionGenerator?.question ?? 0;
        int joined = 0;
        for (int i = 0; i < SLOT_COUNT && joined < question; i++)
        {
            var s = slot(i);
            if (s == null || !s.activeSelf) continue;
            var joint = s.GetComponent<DistanceJoint2D>();
            if (joint != null) joint.connectedBody = leftBody;
            joined++;
        }
        layOutBoard(leftBoard, false);
        if (tractorMovement != null) tractorMovement.playerState = MoveToSide.PlayerState.OnExistingScene;
        StartCoroutine(waitAndStartNewRound(8));
    }

    /// <summary>Not part of the round flow: fades out the first addend's count of shapes and back.</summary>
    public void animateMinusOperation() => fadeFirstShapes(num1Left);
}
