/*
 * Drives clicks and touches on 3D objects through the runtime's input queue and checks who gets
 * called and what is logged. Scene3D builds the camera, the targets and a Listener for each
 * controller, then steps once so that the components have started. Tests find a target's screen
 * point with ScreenOf, queue input there, step the runtime, and read the listeners' Calls, the
 * controllers' focusObj and Log.Lines. Input takes effect at the next Step, so the number and
 * order of steps matter.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game;
using CountAlong.Game.Interaction;
using Xunit;

namespace CountAlong.Tests.Interaction;

/// <summary>Taps on 3D objects: the dispatch to listeners, its log lines, and the 3D button.</summary>
public class ObjectClickTests
{
    private sealed class Listener : Component, IObject3DClick
    {
        public readonly List<string> Calls = new();
        public void On3DObjectClicked(GameObject obj) => Calls.Add(obj.name);
    }

    /// <summary>Records the scene it was in when the button's message reached it.</summary>
    private sealed class Bell : Component
    {
        /// <summary>
        /// Stays null until Ring runs, so a message that never arrives also fails the comparison
        /// with the scene name.
        /// </summary>
        public string? rangIn;
        public void Ring() => rangIn = Runtime.Current!.Scenes.ActiveScene.name;
    }

    /// <summary>
    /// A camera at the origin looking along +z. "A" and "B" carry controllers 10 units away, "Far" one
    /// 150 units away; "Plain" is a collider without one. Each controller has its own listener.
    /// </summary>
    private sealed class Scene3D
    {
        public readonly Runtime rt;
        public readonly Dictionary<string, Listener> listeners = new();

        /// <summary>
        /// The extra setup runs inside the scene callback, so its objects exist before the first
        /// step, like the standard ones.
        /// </summary>
        public Scene3D(Action? more = null)
        {
            rt = Harness.WithScene(_ =>
            {
                var cam = new GameObject("Main Camera");
                cam.tag = "MainCamera";
                cam.AddComponent<Camera>().fieldOfView = 60;
                Target("A", new Vector3(-3, 0, 10), 1);
                Target("B", new Vector3(3, 0, 10), 1);
                Target("Far", new Vector3(0, 0, 150), 20);
                Box("Plain", new Vector3(0, -4, 10), 1);
                more?.Invoke();
            });
            rt.Step();
        }

        private void Target(string name, Vector3 at, float size)
        {
            var go = Box(name, at, size);
            // The listener sits on its own object, so the names in Calls can come only from the
            // argument the controller passes, not from the listener's own object.
            var listener = new GameObject("Listener" + name).AddComponent<Listener>();
            listeners[name] = listener;
            go.AddComponent<ObjectClickController3D>().callBack = listener.gameObject;
        }

        public static GameObject Box(string name, Vector3 at, float size)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            go.AddComponent<BoxCollider>().size = Vector3.One * size;
            return go;
        }

        /// <summary>
        /// "empty" is no object but a fixed point near the top of the canvas, where the ray passes
        /// above the colliders. Any other name must exist and project to a screen point, or the
        /// lookup throws.
        /// </summary>
        public Vector2 ScreenOf(string name) =>
            name == "empty" ? new Vector2(640, 700) : ScriptedInput.ScreenPointOf(GameObject.Find(name)!)!.Value;

        public string Calls(string name) => string.Join(",", listeners[name].Calls);
        public ObjectClickController3D Controller(string name) => GameObject.Find(name)!.GetComponent<ObjectClickController3D>()!;
    }

    [Fact]
    public void Each_controller_tags_its_own_object_as_the_player_when_the_scene_starts()
    {
        var s = new Scene3D();
        // "Plain" has no controller, so it keeps the default tag and shows that the tag comes from
        // the controller.
        Assert.Equal(new[] { "Player", "Player", "Player", "Untagged" }, new[] { "A", "B", "Far", "Plain" }.Select(n => GameObject.Find(n)!.tag));
    }

    /// <summary>
    /// A click on a tagged object calls every controller's listener through the mouse step, each with
    /// its own object, and the hit one's once more through its own press. The mouse step looks 100
    /// units along the ray, so the far object is reached only by its own press.
    /// </summary>
    [Theory]
    [InlineData("A", "A,A", "B", "Far")]
    [InlineData("B", "A", "B,B", "Far")]
    [InlineData("Far", "", "", "Far")]
    [InlineData("Plain", "", "", "")]
    [InlineData("empty", "", "", "")]
    public void A_mouse_click_calls_the_listeners_of_every_controller_when_it_hits_a_player(string target, string a, string b, string far)
    {
        var s = new Scene3D();
        var p = s.ScreenOf(target);
        s.rt.Input.QueuePointerDown(p);
        s.rt.Input.QueuePointerUp(p);
        s.rt.Step();
        // Clicking A gives "A,A", "B" and "Far": one call per controller from the mouse step, plus
        // A's own press. Clicking Far leaves A and B empty, as it stands 150 units away and the
        // mouse step stops at 100.
        Assert.Equal((a, b, far), (s.Calls("A"), s.Calls("B"), s.Calls("Far")));
        // Ties the log to the calls: clicking A or B gives 4 of each, clicking Far gives 1, and a
        // miss gives 0.
        int calls = s.listeners.Values.Sum(l => l.Calls.Count);
        Assert.Equal(calls, Log.Lines.Count(l => l == "************ callListeners ***********"));
        Assert.Equal(target is "A" or "B" or "Far" ? 1 : 0, Log.Lines.Count(l => l == "1- OnMouseDown"));
    }

    [Fact]
    public void A_touch_has_no_length_limit_and_a_drag_is_only_reported_until_the_finger_lifts()
    {
        var s = new Scene3D();
        var far = GameObject.Find("Far")!;
        var before = far.transform.position;
        var p = s.ScreenOf("Far");
        s.rt.Input.QueueTouchBegin(0, p);
        s.rt.Step();
        Assert.Equal(("A", "B", "Far"), (s.Calls("A"), s.Calls("B"), s.Calls("Far")));
        // The focus is the object that was touched, in all three controllers, not the object the
        // controller sits on.
        Assert.All(new[] { "A", "B", "Far" }, n => Assert.Same(far, s.Controller(n).focusObj));

        s.rt.Input.QueueTouchMove(0, p + new Vector2(100, -50));
        s.rt.Step();
        // The drag of (100, -50) pixels is logged at 0.002 per pixel, with the vertical part in z.
        // There are three lines because each of the three controllers reports it.
        Assert.Equal(3, Log.Lines.Count(l => l == "don't move the action by(0.20, 0.00, -0.10)"));
        Assert.Equal(before, far.transform.position);
        // A frame in which the finger rests adds no line, so the count stays at 3.
        s.rt.Step();
        Assert.Equal(3, Log.Lines.Count(l => l.StartsWith("don't move the action by")));

        s.rt.Input.QueueTouchEnd(0, p);
        s.rt.Step();
        Assert.All(new[] { "A", "B", "Far" }, n => Assert.Null(s.Controller(n).focusObj));
        // Still the three calls from the touch's start: neither the drag nor the lift calls a
        // listener.
        Assert.Equal(3, s.listeners.Values.Sum(l => l.Calls.Count));
    }

    [Fact]
    public void A_touch_on_empty_space_calls_nothing_and_leaves_no_focus()
    {
        var s = new Scene3D();
        s.rt.Input.QueueTouchBegin(0, s.ScreenOf("empty"));
        s.rt.Step();
        // The move is queued although nothing was hit, to show that a drag without a focus is not
        // logged.
        s.rt.Input.QueueTouchMove(0, s.ScreenOf("empty") + new Vector2(40, 0));
        s.rt.Step();
        Assert.All(s.listeners.Values, l => Assert.Empty(l.Calls));
        Assert.All(new[] { "A", "B", "Far" }, n => Assert.Null(s.Controller(n).focusObj));
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("don't move the action by"));
    }

    [Fact]
    public void The_pointer_resting_on_the_object_is_logged_each_frame_with_the_press_and_the_release()
    {
        var s = new Scene3D();
        var p = s.ScreenOf("A");
        s.rt.Input.QueuePointerMove(p);
        s.rt.Step(2);
        s.rt.Input.QueuePointerDown(p);
        s.rt.Step();
        s.rt.Step(2);
        s.rt.Input.QueuePointerUp(p);
        s.rt.Step();
        // The prefix filter drops the callListeners lines that the press also writes, leaving the
        // pointer events in order.
        var lines = Log.Lines.Where(l => l.StartsWith("1- ")).ToList();
        // By frame: two of hovering, the press, two of holding, the release. Within the press
        // frame OnMouseDown precedes the hover line and GetMouseDown follows it; on release
        // OnMouseUp comes first.
        Assert.Equal(new[]
        {
            "1- OnMouseOver", "1- OnMouseOver",
            "1- OnMouseDown", "1- OnMouseOver", "1- GetMouseDown",
            "1- OnMouseOver", "1- OnMouseOver",
            "1- OnMouseUp", "1- OnMouseOver",
        }, lines);
    }

    [Fact]
    public void A_listener_object_without_the_interface_gets_no_call()
    {
        var s = new Scene3D();
        // Covers two ways of having nobody to call: an object without a listener component, then
        // no object at all. Both still write the log line, hence the count of 2.
        s.Controller("A").callBack = new GameObject("NoListener");
        s.Controller("A").callListeners();
        s.Controller("B").callBack = null;
        s.Controller("B").callListeners();
        Assert.Equal(2, Log.Lines.Count(l => l == "************ callListeners ***********"));
        Assert.Equal(0, s.rt.ExceptionCount);
    }

    [Fact]
    public void A_press_on_the_3D_button_sends_its_message_in_this_scene_and_then_goes_to_the_menu()
    {
        Bell? bell = null;
        var s = new Scene3D(() =>
        {
            var home = Scene3D.Box("Home", new Vector3(0, 3, 10), 1);
            // The message is a method name given as a string, and Bell sits on the button's own
            // object to receive it. Using nameof keeps the string right if Ring is renamed.
            home.AddComponent<ButtonController>().action = nameof(Bell.Ring);
            bell = home.AddComponent<Bell>();
        });
        GameSetup.RegisterAll();
        // Taken before the press, because the same step that rings the bell also changes the
        // active scene.
        string here = s.rt.Scenes.ActiveScene.name;
        var p = s.ScreenOf("Home");
        s.rt.Input.QueuePointerDown(p);
        s.rt.Step();
        // Equality with the old scene's name proves the order: had the menu been loaded first,
        // Ring would have recorded the menu's name.
        Assert.Equal(here, bell!.rangIn);
        Assert.Equal(ButtonController.WelcomeScene, s.rt.Scenes.ActiveScene.name);
        Assert.Equal(0, s.rt.ExceptionCount);
    }
}
