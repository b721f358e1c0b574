/*
 * Checks which camera Camera.main returns as cameras are enabled, disabled and deactivated, and
 * that LookAtTarget keeps its target in the screen centre. Both tests create their cameras inside
 * the scene callback, keep references to them, and then change state from outside.
 */
using System.Numerics;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Engine;

public class CameraTests
{
    [Fact]
    public void The_last_enabled_camera_draws_and_disabling_it_hands_back_to_the_one_before()
    {
        Camera? main = null, zoom = null;
        var rt = Harness.WithScene(_ =>
        {
            main = new GameObject("Main Camera").AddComponent<Camera>();
            zoom = new GameObject("Zoom Camera").AddComponent<Camera>();
            zoom.enabled = false;
        });
        Assert.Same(main, Camera.main);
        zoom!.enabled = true;
        Assert.Same(zoom, Camera.main);
        // Disabling and enabling again moves this camera to the end of the order: main, zoom
        // becomes zoom, main.
        main!.enabled = false;
        main.enabled = true;  // enabled again, it is now the last one
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Same(zoom, Camera.main);
        // Deactivating the object counts like disabling its camera, and the other one is already
        // disabled, so none is left.
        zoom.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        rt.Step();
    }

    [Fact]
    public void A_camera_that_looks_at_its_target_keeps_it_in_the_middle_of_the_screen()
    {
        Camera? cam = null;
        GameObject? target = null;
        var rt = Harness.WithScene(_ =>
        {
            cam = new GameObject("Zoom Camera").AddComponent<Camera>();
            cam.transform.position = new Vector3(-30, 22, -58);
            target = new GameObject("Player");
            target.transform.position = new Vector3(0, -4.55f, 2.39f);
            var look = cam.gameObject.AddComponent<LookAtTarget>();
            look.target = target.transform;
            look.offset = new Vector3(0, 7, 0);
        });
        // The camera stands at x = -30, so the target goes from its right to its left and also
        // rises.
        foreach (var at in new[] { new Vector3(0, -4.55f, 2.39f), new Vector3(-60, 30, 2.39f), new Vector3(-150, -4.55f, 2.39f) })
        {
            target!.transform.position = at;
            rt.Step();
            var screen = cam!.WorldToScreenPoint(at + new Vector3(0, 7, 0));
            Assert.Equal(Canvas.ReferenceWidth / 2, screen.X, 1);
            Assert.Equal(Canvas.ReferenceHeight / 2, screen.Y, 1);
            // The centre alone would not prove the direction, because a point behind the camera
            // can project there too.
            Assert.True(screen.Z > 0, "in front of the camera");
        }
    }
}
