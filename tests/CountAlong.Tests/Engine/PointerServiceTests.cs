/*
 * Checks which object receives pointer events when boards on canvases overlap, when canvases of
 * different kinds are stacked, and when 2D or 3D colliders lie under the pointer. Boards and
 * Colliders build the two kinds of scene, and a recording component on each object logs what it
 * gets. Tests queue pointer input in screen pixels, and nothing is delivered until the next Step.
 * Board positions are given relative to the screen centre, so the same points serve every kind of
 * canvas.
 */
using System.Numerics;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Engine;

/// <summary>One pointer service: UI on any canvas first, then 2D colliders, then 3D colliders.</summary>
public class PointerServiceTests
{
    /// <summary>Records the pointer events its object gets.</summary>
    private sealed class Pointer : Component, IPointerDownHandler, IPointerUpHandler, IPointerOverHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        /// <summary>
        /// primaryDown separates the frame of the press from later frames in which the pointer is
        /// merely held.
        /// </summary>
        public void OnPointerOver(PointerEventData e) => Calls.Add(e.primaryDown ? "over+down" : "over");
    }

    public enum Where { Root, WorldOnMovedCamera, MadeAtRunTime }

    /// <summary>
    /// Two overlapping boards "Back" and "Front" (front made later, so on top) and a lone "Side"
    /// board, on a canvas of the given kind. Boards are 200 x 100 reference pixels.
    /// </summary>
    private static (Runtime rt, Transform canvas) Boards(Where where)
    {
        Transform? canvasT = null;
        var rt = Harness.WithScene(_ =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.orthographic = true;
            // 3.6 units above and below: one world unit is 100 reference pixels on the screen.
            cam.orthographicSize = 3.6f;
            cam.transform.position = new Vector3(0, 0, -10);
            if (where == Where.WorldOnMovedCamera)
            {
                // The camera has travelled; its world canvas rides in front of it, 100 pixels per unit.
                cam.transform.position = new Vector3(37, -4, -10);
                var canvas = Canvas.CreateWorld("BoardsCanvas", cam.transform, Canvas.ReferenceSize, 0.01f);
                // The camera is at z = -10, so a local z of 10 puts the canvas at world z = 0,
                // straight ahead of it.
                canvas.transform.localPosition = new Vector3(0, 0, 10);
                canvasT = canvas.transform;
            }
            else if (where == Where.Root)
            {
                canvasT = Canvas.Create().transform;
            }
        });
        if (where == Where.MadeAtRunTime)
        {
            // Frames have already run before this canvas is created, so its boards must become
            // reachable without being part of scene load.
            rt.Step(3);
            canvasT = Canvas.Create("Dialog", sortingOrder: 5).transform;
        }
        // Back covers x from -200 to 0 and Front from -100 to 100, so they overlap between -100
        // and 0. Side covers 300 to 500 across and 150 to 250 upward, clear of both.
        Board(canvasT!, "Back", new Vector2(-100, 0));
        Board(canvasT!, "Front", new Vector2(0, 0));
        Board(canvasT!, "Side", new Vector2(400, 200));
        // The boards were added after the scene was built, so one frame runs before a test sends
        // input to them.
        rt.Step();
        return (rt, canvasT!);
    }

    private static void Board(Transform canvas, string name, Vector2 centre)
    {
        // The anchor is the middle of the canvas, which makes the centre argument an offset from
        // there.
        var rect = UI.Element(name, canvas).Place(new Vector2(0.5f, 0.5f), centre, new Vector2(200, 100));
        rect.gameObject.AddComponent<Image>();
        rect.gameObject.AddComponent<Pointer>();
    }

    /// <summary>Reference pixels of a point given relative to the screen centre (the canvas centre in every case).</summary>
    private static Vector2 Screen(float x, float y) => new(640 + x, 360 + y);

    /// <summary>
    /// Pairs each kind of canvas with the same five points, because the expected board must not
    /// depend on how the canvas was made.
    /// </summary>
    public static TheoryData<Where, float, float, string?> Taps()
    {
        var data = new TheoryData<Where, float, float, string?>();
        foreach (var w in Enum.GetValues<Where>())
        {
            data.Add(w, -150, 0, "Back");       // inside the back board only
            data.Add(w, -50, 20, "Front");      // where the two overlap, the later one is on top
            data.Add(w, 420, 190, "Side");
            data.Add(w, 0, -300, null);         // outside every board
            data.Add(w, 101, 51, null);         // just past the front board's corner
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_reaches_the_topmost_board_under_it(Where where, float x, float y, string? expected)
    {
        var (rt, canvas) = Boards(where);
        // Press and release are queued together, so one step has to deliver both, in that order.
        rt.Input.QueuePointerDown(Screen(x, y));
        rt.Input.QueuePointerUp(Screen(x, y));
        rt.Step();
        foreach (var name in new[] { "Back", "Front", "Side" })
        {
            var calls = canvas.Find(name)!.gameObject.GetComponent<Pointer>()!.Calls;
            // Hover events are filtered out because they also arrive while the pointer rests on a
            // board and would blur the press and release order.
            if (name == expected) Assert.Equal(new[] { "down", "up" }, calls.Where(c => !c.StartsWith("over")));
            else Assert.DoesNotContain("down", calls);
        }
        // The direct query must name the same board that received the tap, or give null where no
        // board lies.
        Assert.Equal(expected, rt.Input.RaycastUI(Screen(x, y))?.name);
    }

    [Theory]
    [InlineData(Where.Root)]
    [InlineData(Where.WorldOnMovedCamera)]
    [InlineData(Where.MadeAtRunTime)]
    public void A_scripted_tap_by_name_lands_on_the_element(Where where)
    {
        var (rt, canvas) = Boards(where);
        // Time 0 makes the action due in the first step, and the script finds the board's screen
        // position from its name alone.
        var script = ScriptedInput.Parse(new[] { "0 tap Side" }, out _)!;
        script.Attach(rt);
        rt.Step();
        Assert.Contains("down", canvas.Find("Side")!.gameObject.GetComponent<Pointer>()!.Calls);
    }

    [Fact]
    public void A_screen_canvas_above_a_world_canvas_takes_the_tap()
    {
        var (rt, world) = Boards(Where.WorldOnMovedCamera);
        var overlay = Canvas.Create("Overlay").transform;
        // Cover spans x from -250 to -50 on the screen canvas, over part of Back and Front.
        Board(overlay, "Cover", new Vector2(-150, 0));
        rt.Step();
        Assert.Equal("Cover", rt.Input.RaycastUI(Screen(-150, 0))?.name);
        // At -20 the pointer is past Cover's right edge, so the query goes on to the world canvas
        // and finds Front.
        Assert.Equal("Front", rt.Input.RaycastUI(Screen(-20, 0))?.name);
    }

    /// <summary>A perspective camera looking along +z, a 2D box collider at the origin and a 3D box further right.</summary>
    private static (Runtime rt, Pointer flat, Pointer solid, Camera cam) Colliders()
    {
        Pointer? flat = null, solid = null;
        Camera? cam = null;
        var rt = Harness.WithScene(_ =>
        {
            cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            var a = new GameObject("Flat");
            a.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
            flat = a.AddComponent<Pointer>();
            var b = new GameObject("Solid");
            // Seen from the camera, the line to this box crosses z = 0 at x = 4 * 10 / 15, about
            // 2.7. Flat ends at x = 1, so it does not stand in the way.
            b.transform.position = new Vector3(4, 0, 5);
            b.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
            solid = b.AddComponent<Pointer>();
        });
        rt.Step();
        return (rt, flat!, solid!, cam!);
    }

    /// <summary>
    /// Projects a world point and drops the depth, giving the pixel position that the input queue
    /// expects.
    /// </summary>
    private static Vector2 On(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void Taps_on_2D_and_3D_colliders_reach_their_objects()
    {
        var (rt, flat, solid, cam) = Colliders();
        rt.Input.QueuePointerDown(new Vector2(20, 700));  // empty sky
        rt.Input.QueuePointerUp(new Vector2(20, 700));
        rt.Step();
        Assert.DoesNotContain("down", flat.Calls.Concat(solid.Calls));

        // Only the press is queued, so the checks after this step can show that the release is not
        // sent before its own frame.
        rt.Input.QueuePointerDown(On(cam, Vector3.Zero));
        rt.Step();
        Assert.Contains("down", flat.Calls);
        Assert.DoesNotContain("up", flat.Calls);
        rt.Input.QueuePointerUp(On(cam, Vector3.Zero));
        rt.Step();
        Assert.Equal(new[] { "down", "up" }, flat.Calls.Where(c => !c.StartsWith("over")));

        rt.Input.QueuePointerDown(On(cam, new Vector3(4, 0, 5)));
        rt.Input.QueuePointerUp(On(cam, new Vector3(4, 0, 5)));
        rt.Step();
        Assert.Equal(new[] { "down", "up" }, solid.Calls.Where(c => !c.StartsWith("over")));
        // The tap on the 3D box must not have added a second press to the 2D one.
        Assert.Single(flat.Calls, "down");
    }

    [Fact]
    public void Over_is_sent_every_frame_the_pointer_rests_on_an_object()
    {
        var (rt, flat, solid, cam) = Colliders();
        rt.Input.QueuePointerMove(On(cam, new Vector3(4, 0, 5)));
        rt.Step(3);
        Assert.Equal(new[] { "over", "over", "over" }, solid.Calls);
        rt.Input.QueuePointerDown(On(cam, new Vector3(4, 0, 5)));
        rt.Step(2);
        // In the press frame down comes before over, and that over carries the press flag. In the
        // second frame the pointer is still held but the flag is gone.
        Assert.Equal(new[] { "over", "over", "over", "down", "over+down", "over" }, solid.Calls);
        rt.Input.QueuePointerUp(new Vector2(20, 700));
        rt.Input.QueuePointerMove(new Vector2(20, 700));
        rt.Step(2);
        // The release happens over empty sky, yet it goes to the object that took the press. Being
        // last also shows that no over follows once the pointer has left.
        Assert.Equal("up", solid.Calls[^1]);
        Assert.Empty(flat.Calls);
    }
}
