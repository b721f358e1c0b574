/*
 * Steps a scene whose follower starts 10 units from the origin and checks its movement with a
 * tagged child, without one, and after the child is destroyed. Scene builds the objects inside the
 * scene callback and hands back the runtime, the follower's transform and the player, which is
 * null when withPlayer is false.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Games.Jumping;
using Xunit;

namespace CountAlong.Tests.Games.LearnCounting;

public class CameraFollowPlayerTests
{
    private static (Runtime rt, Transform follower, GameObject? player) Scene(bool withPlayer)
    {
        Transform? follower = null;
        GameObject? player = null;
        var rt = Harness.WithScene(_ =>
        {
            if (withPlayer)
            {
                player = new GameObject("Child");
                player.tag = "Player";
            }
            var go = new GameObject("Follower");
            go.transform.position = new Vector3(10, 0, 0);
            go.AddComponent<CameraFollowPlayer>();
            follower = go.transform;
        });
        return (rt, follower!, player);
    }

    [Fact]
    public void The_follower_keeps_its_speed_bends_toward_the_child_and_then_circles_round_it()
    {
        var (rt, f, _) = Scene(withPlayer: true);
        rt.Run(8);
        // Holds the signs of X and Z seen on the way; four distinct pairs mean the follower has
        // been on all sides of the child, which stays at the origin.
        var quadrants = new HashSet<(bool, bool)>();
        float nearest = float.MaxValue, farthest = 0;
        for (int second = 0; second < 12; second++)
        {
            var from = f.position;
            float path = 0;
            for (int i = 0; i < 60; i++)
            {
                var p = f.position;
                rt.Step();
                // The path is summed frame by frame because it is curved; the straight distance
                // between the ends of a second would come out shorter than the 2 units expected.
                path += Vector3.Distance(p, f.position);
                float d = f.position.Length();
                nearest = MathF.Min(nearest, d);
                farthest = MathF.Max(farthest, d);
                quadrants.Add((f.position.X > 0, f.position.Z > 0));
            }
            Assert.Equal(2f, path, 2);
        }
        Assert.Equal(4, quadrants.Count);
        Assert.InRange(nearest, 0.05f, 1.5f);
        Assert.InRange(farthest, nearest, 2.5f);
    }

    [Fact]
    public void Without_a_child_at_start_it_stays_put_and_does_not_pick_up_one_that_comes_later()
    {
        var (rt, f, _) = Scene(withPlayer: false);
        rt.Run(1);
        new GameObject("Late").tag = "Player";
        rt.Run(1);
        Assert.Equal(new Vector3(10, 0, 0), f.position);
        Assert.Equal(Quaternion.Identity, f.rotation);
    }

    [Fact]
    public void When_its_child_is_destroyed_it_stops()
    {
        var (rt, f, player) = Scene(withPlayer: true);
        rt.Run(1);
        GameObject.Destroy(player);
        rt.Step();
        // Taken one step after Destroy, so a last move within that step would not fail the test.
        var at = f.position;
        rt.Run(1);
        Assert.Equal(at, f.position);
        Assert.Equal(0, rt.ExceptionCount);
    }
}
