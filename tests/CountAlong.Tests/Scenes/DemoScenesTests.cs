/*
 * Runs the demo scene and the character templates in the real runtime and checks how they move and
 * look. The train test steps the physics until the tractor has turned twice, gathering extremes on
 * the way and judging them at the end. The character tests instantiate registered templates, then
 * check their parts, their poses in each animation state and the differences between the friends.
 * Templates and controllers are found by path, so registration has to come before loading.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game;
using CountAlong.Game.Scenes;
using Xunit;

namespace CountAlong.Tests.Scenes;

public class DemoScenesTests
{
    private static Runtime Load(string scene)
    {
        // Runtime first, then registration, then the scene, which needs the registered content to
        // be built.
        var rt = Harness.New();
        GameSetup.RegisterAll();
        rt.LoadFirstScene(scene);
        return rt;
    }

    [Fact]
    public void The_tractor_pulls_its_carts_across_and_pushes_them_back_upright_and_coupled()
    {
        var rt = Load(Demo2DScene.Name);
        var tractor = GameObject.Find("Tractor(Clone)")!;
        var shuttle = tractor.GetComponent<DemoShuttle>()!;
        var cart1 = GameObject.Find("cart1")!.transform.Find("wooden-cart")!;
        var cart2 = GameObject.Find("cart2")!.transform.Find("wooden-cart")!;
        var bigWheel = tractor.transform.Find("BigWheel")!.gameObject.GetComponent<Rigidbody2D>()!;
        var cartWheel = GameObject.Find("cart2-wooden-wheel-back")!.GetComponent<Rigidbody2D>()!;
        // Gives the bodies half a second to settle, so the gaps and wheel height measured next are
        // resting values.
        rt.Run(0.5);
        float gap1 = tractor.transform.position.X - cart1.position.X, gap2 = cart1.position.X - cart2.position.X;
        float startX = tractor.transform.position.X, maxX = startX, minX = float.MaxValue, maxLift = 0, maxGapError = 0;
        // The wheel's centre height at rest; any later departure from it, up or down, counts as
        // lift.
        float roadY = cartWheel.transform.position.Y;
        bool rolledRight = false, rolledLeft = false;
        // At most 1800 steps, so a stuck train ends in a failed turn count instead of an endless
        // loop.
        for (int i = 0; i < 60 * 30 && shuttle.turns < 2; i++)
        {
            rt.Step();
            float x = tractor.transform.position.X;
            maxX = MathF.Max(maxX, x);
            // Tracked only after the first turn, so the starting position can't pass for the
            // return trip.
            if (shuttle.turns >= 1) minX = MathF.Min(minX, x);
            maxLift = MathF.Max(maxLift, MathF.Abs(cartWheel.transform.position.Y - roadY));
            // Keeps the worst change in either coupling, stretched or squeezed, against the gaps
            // at rest.
            maxGapError = MathF.Max(maxGapError, MathF.Max(
                MathF.Abs(x - cart1.position.X - gap1), MathF.Abs(cart1.position.X - cart2.position.X - gap2)));
            // A wheel rolling towards +x turns clockwise (negative), towards −x counter-clockwise.
            float v = tractor.GetComponent<Rigidbody2D>()!.velocity.X;
            // Spin is judged only above a speed of 1.5, since wheels slow down near a turn. One
            // frame in which both wheels spin the right way is enough to set the flag.
            if (v > 1.5f) rolledRight |= bigWheel.angularVelocity < -50 && cartWheel.angularVelocity < -100;
            if (v < -1.5f) rolledLeft |= bigWheel.angularVelocity > 50 && cartWheel.angularVelocity > 100;
        }
        Assert.Equal(2, shuttle.turns);
        // The shuttle has to run past both turning points, not merely count its turns.
        Assert.True(maxX > shuttle.rightTurn && minX < shuttle.leftTurn, $"went from {startX} to {maxX} and back to {minX}");
        Assert.True(rolledRight && rolledLeft, "wheels roll with the train both ways");
        Assert.InRange(maxLift, 0, 0.05f);
        Assert.InRange(maxGapError, 0, 0.15f);
        Assert.Equal(0, rt.ExceptionCount);
    }
}

public class CharacterTests
{
    [Theory]
    [InlineData(Characters.Idle, "Body/Head")]
    [InlineData(Characters.Jump, "Body/ArmL")]
    [InlineData(Characters.Run, "Body/LegL")]
    [InlineData(Characters.Roll, "Body")]
    public void Each_named_state_poses_the_childs_limbs(string state, string movedPart)
    {
        GameObject? child = null;
        var rt = Harness.WithScene(_ =>
        {
            Characters.Register();
            child = Assets.Load<Template>(Characters.JumbOnly)!.Instantiate();
        });
        var animator = child!.GetComponent<Animator>()!;
        // One path serves two kinds of asset: as a Template it builds the child, as an
        // AnimatorController it gives the animation set.
        Assert.Same(Assets.Load<AnimatorController>(Characters.JumbOnly), animator.runtimeAnimatorController);
        foreach (var part in new[] { "Body/Head/Face", "Body/Head/EyeL", "Body/Head/EyeR", "Body/ArmL/Hand", "Body/ArmR/Hand", "Body/LegL/Shoe", "Body/LegR/Shoe" })
            Assert.NotNull(child.transform.Find(part)?.gameObject.GetComponent<MeshRenderer>());
        // The figure stands on its origin about 3 units tall, as its collider expects.
        Assert.InRange(child.transform.Find("Body/Head/Hair")!.position.Y, 2.4f, 3.0f);
        var part0 = child.transform.Find(movedPart)!;
        animator.Play(state);
        // Taken after Play but before time runs, so the difference comes from the state's own
        // motion.
        var before = part0.localRotation;
        rt.Run(0.3);
        Assert.Equal(state, animator.currentState);
        // The dot product of two rotations is the cosine of half the angle between them, so below
        // 0.999 means a turn of more than about 5 degrees. The absolute value is needed because q
        // and -q are the same rotation.
        Assert.True(Quaternion.Dot(before, part0.localRotation) is var d && MathF.Abs(d) < 0.999f, $"{movedPart} turned in {state}");
    }
}

public class FriendTests
{
    [Fact]
    public void Each_level_has_its_own_friend_standing_on_the_ground_with_the_jumping_animation_set()
    {
        var friends = new List<GameObject>();
        var rt = Harness.WithScene(_ =>
        {
            Characters.Register();
            for (int level = 0; level < 7; level++) friends.Add(Assets.Load<Template>(Characters.FriendPath(level))!.Instantiate());
        });
        var controller = Assets.Load<AnimatorController>(Characters.JumbOnly)!;
        // The shared controller must know each state by name, as the friends bring no animation
        // set of their own.
        foreach (var state in new[] { Characters.Idle, Characters.Jump, Characters.Run, Characters.Roll }) Assert.True(controller.HasState(state));
        var looks = new HashSet<string>();
        foreach (var friend in friends)
        {
            // Searched for among the children too, since the animator need not sit on the friend's
            // root.
            var animator = friend.GetComponentInChildren<Animator>()!;
            Assert.Same(controller, animator.runtimeAnimatorController);
            Assert.NotNull(animator.gameObject.transform.Find("Body/Head/Face"));
            // Smaller or taller, the shoes stay on the ground the collider stands on.
            float lowest = friend.GetComponentsInChildren<MeshRenderer>().Where(r => r.name == "Shoe").Min(r => r.transform.position.Y - r.transform.lossyScale.Y * 0.5f);
            // The lowest shoe edge is the part's centre minus half its scaled height; a small
            // tolerance allows for friends of different sizes.
            Assert.InRange(lowest, -0.02f, 0.05f);
            var shirt = animator.gameObject.transform.Find("Body/Torso")!.gameObject.GetComponent<MeshRenderer>()!.color;
            // The first part with a known headgear name stands for the hat, and a bareheaded
            // friend gives an empty string.
            var hat = friend.GetComponentsInChildren<MeshRenderer>().Select(r => r.name).FirstOrDefault(n => n is "Cap" or "Beanie" or "Crown" or "Cone0" or "BowL" or "Brim") ?? "";
            looks.Add(shirt + "/" + hat);
        }
        // A set drops repeats, so seven entries mean that no two friends share both shirt colour
        // and hat.
        Assert.Equal(7, looks.Count);
        Assert.Equal(0, rt.ExceptionCount);
    }
}
