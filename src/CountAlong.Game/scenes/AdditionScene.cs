using CountAlong.Engine;
using CountAlong.Game.Games.Arithmetic;

namespace CountAlong.Game.Scenes;

/// <summary>
/// The Addition game: cart2 waits on the left with the first addend; the tractor backs in from the
/// right with cart1 and the second addend, stops short of it, and after the answer joins them.
/// </summary>
public static class AdditionScene
{
    public const string Name = "Addition";
    /// <summary>The tractor's x when cart1 meets the waiting cart2, when it stops on arrival, and off screen right.</summary>
    public const float StopX = 5.5f;
    public const float FirstStopX = 9.0f;
    public const float EndRoundX = 31f;

    public static void Register() => SceneRegistry.Register(Name, Build);

    private static void Build(Scene scene)
    {
        TractorTemplates.Register();
        ArithmeticStage.BuildServices();
        ArithmeticStage.BuildView("Images/bg/addition");
        ArithmeticStage.Marker("TractorStopPosition", StopX);
        ArithmeticStage.Marker("TractorEndRoundPosition", EndRoundX);
        ArithmeticStage.Marker("TractorFirstStopBeforeSovingPosition", FirstStopX);
        var balloons = ArithmeticStage.Balloons(-16.4f);
        ArithmeticStage.BuildCanvas(MathAdditionController.PLUS_SPRITE);
        ArithmeticStage.Controller<MathAdditionController>(balloons);
    }
}
