using CountAlong.Engine;
using CountAlong.Game.Games.Arithmetic;

namespace CountAlong.Game.Scenes;

/// <summary>
/// The Subtraction game: the tractor comes in from the left with both carts and all the shapes, rolls
/// out past the stop marker, and after the answer leaves the rear cart behind.
/// </summary>
public static class SubtractionScene
{
    public const string Name = "Subtraction";
    public const float StartX = -24f;
    /// <summary>The tractor rolls on some 4 to 9 units past this before it stands.</summary>
    public const float StopX = 3.0f;
    public const float EndRoundX = 31f;

    public static void Register() => SceneRegistry.Register(Name, Build);

    private static void Build(Scene scene)
    {
        TractorTemplates.Register();
        ArithmeticStage.BuildServices();
        ArithmeticStage.BuildView("Images/bg/subtraction");
        ArithmeticStage.Marker("TractorStartPosition", StartX);
        ArithmeticStage.Marker("TractorStopPosition", StopX);
        ArithmeticStage.Marker("TractorEndRoundPosition", EndRoundX);
        var balloons = ArithmeticStage.Balloons(-16.4f);
        ArithmeticStage.BuildCanvas("Images/count/operators/o_minus");
        ArithmeticStage.Controller<MathSubstractController>(balloons);
    }
}
