/*
 * Makes saving fail on purpose and checks that the resulting notice overlaps no other visible
 * element, on the menu and in the parents' panel, in both languages. The test compares the screen
 * box of the notice's plate with that of every graphic around it and collects the paths of those
 * it touches, so a failure names the culprits. Layout does the geometry: it turns UI rectangles
 * into boxes with y growing upwards and tests them for overlap and containment.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Scenes;
using Xunit;

namespace CountAlong.Tests.Shell;

/// <summary>Where the save notice appears: in a band of its own, on the menu and in the parents' panel.</summary>
public class NoticePlacementTests : ShellFixture
{
    private const string Panel = "Canvas/ParentsPanel(Clone)/BackgroundPanel/Window";

    [Theory]
    [InlineData("English", false)]
    [InlineData("Arabic", false)]
    [InlineData("English", true)]
    [InlineData("Arabic", true)]
    public void The_notice_covers_no_tile_plate_entry_button_or_line(string language, bool inPanel)
    {
        // Stored before the scene is entered, so that the menu is built in this language.
        Store.SetString("currentLanguage", language);
        LaunchSettings.SettingsUrl = "http://127.0.0.1:9";
        var rt = InScene(WelcomePageScene.Name);
        rt.Step();
        Transform scope = rt.Scenes.Find("Canvas")!.transform;
        if (inPanel)
        {
            rt.Tap("Canvas/ParentsButton");
            // The gate opens after a short pause, so it has to be waited for before it can be
            // passed.
            rt.Run(0.35);
            rt.PassParentsGate();
            scope = rt.Scenes.Find(Panel)!.transform;
        }
        DataFolderTrouble.Output = TextWriter.Null;
        try
        {
            // A folder with the name of the preferences file stops that file from being written.
            // The changed value gives Save something to store, and its failure brings up the
            // notice.
            Directory.CreateDirectory(Dir.File("prefs.json"));
            Prefs.SetInt("GuessTheNumberRoundNum", 4);
            Prefs.Save();
            rt.Run(0.5);
            var notice = scope.Find("SaveProblemNotice")!;
            var plate = notice.Find("Plate")!.gameObject;
            Assert.True(plate.activeInHierarchy);
            var box = Layout.ScreenBox(plate.GetComponent<RectTransform>()!);

            var touched = new List<string>();
            foreach (var graphic in scope.gameObject.GetComponentsInChildren<Graphic>())
            {
                var t = graphic.transform;
                // The notice itself, and what it lies on (the backdrop, the panel's window).
                if (t.IsChildOf(notice) || notice.IsChildOf(t) || !graphic.gameObject.activeInHierarchy) continue;
                if (inPanel == false && t.IsChildOf(rt.Scenes.Find("Canvas/Background")!.transform)) continue;
                if (Layout.Overlap(box, Layout.ScreenBox(graphic.rectTransform))) touched.Add(Layout.PathOf(t));
            }
            Assert.Empty(touched);
            if (inPanel) Assert.True(Layout.Inside(box, PanelInner(Layout.ScreenBox(scope.gameObject.GetComponent<RectTransform>()!))), "the notice lies on the panel's frame");
        }
        finally
        {
            // Runs after a failed assertion too, so that neither the blocking folder nor the
            // static trouble state and its silenced output outlives the test.
            Directory.Delete(Dir.File("prefs.json"));
            DataFolderTrouble.Reset();
        }
    }

    // The cream inside of Images/ui/panel.png (720×480): its frame is 30 px left, 31 right, 26 at the top, 41 at the bottom.
    private static Layout.Box PanelInner(Layout.Box w)
    {
        // Scales the picture's frame to the drawn size. Drawn 360 wide, the factor is 0.5 and the
        // left frame takes 15 px. As y grows upwards, the bottom frame is added and the top one
        // subtracted.
        float sx = (w.Right - w.Left) / 720, sy = (w.Top - w.Bottom) / 480;
        return new Layout.Box(w.Left + 30 * sx, w.Bottom + 41 * sy, w.Right - 31 * sx, w.Top - 26 * sy);
    }
}

/// <summary>Rectangles of UI elements as the 1280×720 picture shows them.</summary>
public static class Layout
{
    public readonly record struct Box(float Left, float Bottom, float Right, float Top);

    public static Box ScreenBox(RectTransform rect)
    {
        // Corners 0 and 2 are diagonal opposites, enough for an unrotated rectangle. Taking the
        // smaller and larger of each keeps Left at most Right and Bottom at most Top even if the
        // element is mirrored.
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return new Box(Math.Min(c[0].X, c[2].X), Math.Min(c[0].Y, c[2].Y), Math.Max(c[0].X, c[2].X), Math.Max(c[0].Y, c[2].Y));
    }

    /// <summary>Whether two boxes share more than an edge.</summary>
    public static bool Overlap(Box a, Box b) => a.Left < b.Right && b.Left < a.Right && a.Bottom < b.Top && b.Bottom < a.Top;

    /// <summary>
    /// A shared edge still counts as inside, just as it does not count as an overlap.
    /// </summary>
    public static bool Inside(Box inner, Box outer) =>
        inner.Left >= outer.Left && inner.Right <= outer.Right && inner.Bottom >= outer.Bottom && inner.Top <= outer.Top;

    /// <summary>
    /// Walks from the element up to the root and puts each name in front, giving a path written
    /// like those passed to Find.
    /// </summary>
    public static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null; p = p.parent) names.Insert(0, p.gameObject.name);
        return string.Join("/", names);
    }
}
