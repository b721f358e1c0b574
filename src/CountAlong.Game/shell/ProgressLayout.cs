using System.Globalization;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Scenes;

namespace CountAlong.Game.Shell;

/// <summary>
/// The progress page's template: the title and two summary lines, a chart of minutes played per day
/// across the page (bars stacked by game, with a legend), and one card per game below it (picture, name,
/// stars, level and rounds, and a strip of right answers per day). Built in the current language: in
/// Arabic everything reads from the right, so the days run from right to left. The bars, grid lines
/// and labels are plain images and texts; <see cref="ProgressPage"/> sizes and fills them.
/// </summary>
public static class ProgressLayout
{
    public const string TemplatePath = "Prefabs/DialogBoxes/ProgressPage";

    public static readonly Color Ink = DialogTemplates.Ink;
    public static readonly Color Accent = Color.Hex("#7B61FF");
    public static readonly Color Grid = Color.Hex("#E4DCF5");
    public static readonly Color Slot = Color.Hex("#EFEAF8");

    /// <summary>
    /// One colour per game, in page order: the Okabe–Ito palette, which stays apart for the common kinds
    /// of colour blindness. Neighbours in a stacked bar differ in lightness as well as hue.
    /// </summary>
    public static readonly Color[] GameColors =
    {
        Color.Hex("#E69F00"), Color.Hex("#009E73"), Color.Hex("#CC79A7"),
        Color.Hex("#0072B2"), Color.Hex("#D55E00"), Color.Hex("#56B4E9"),
        Color.Hex("#F0E442"), Color.Hex("#000000"),
    };

    /// <summary>The colour of the game at page position <paramref name="g"/>.</summary>
    public static Color GameColor(int g) => GameColors[g % GameColors.Length];

    /// <summary>
    /// The Chart, Games and Empty groups are centred and take this same size, so an offset inside
    /// them is also an offset from the window's centre. Positions must stay within 607 to either
    /// side and 345 up or down.
    /// </summary>
    public static readonly Vector2 WindowSize = new(1214, 690);

    // Chart: the plot, the axis labels on the reading-start side and the legend on the other.
    public const float PlotWidth = 860, PlotHeight = 120, PlotCentreX = -95, PlotCentreY = 108;
    public const float BarWidth = 38;
    /// <summary>The legend's centre and its swatches' offset from it, on the reading-end side of the plot.</summary>
    public const float LegendX = 460, SwatchX = -100;
    /// <summary>The least distance between two chart labels, and how far past the plot's top and foot they may go.</summary>
    public const float LabelPitch = 18, LabelReach = 18;
    public const int GridLines = 5;

    // Cards: two columns of three, each with a strip of one bar per day.
    public static readonly Vector2 CardSize = new(590, 90);
    public const float CardsTop = 19, CardPitch = 95;
    public const int CardRows = 3;
    public const float StripPitch = 11, StripBar = 7, StripHeight = 46, StripBottom = -36, StripStart = 48;
    public const float StarSize = 24, StarPitch = 27;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Serves as anchor and as pivot: as anchor it measures y from the parent's bottom edge, as
    /// pivot it makes an element grow upwards when its height changes.
    /// </summary>
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public const string OpenButtonName = "Progress";

    public static void Register() => Assets.RegisterTemplate(TemplatePath, new Template("ProgressPage", Build));

    /// <summary>The parents' panel's "Progress" button, in the window's top corner away from the close button.</summary>
    public static Button AddOpenButton(Transform window)
    {
        var button = SceneKit.AddButton(window, OpenButtonName, "Images/ui/title", new Vector2(0, 1), new Vector2(160, -62), new Vector2(220, 54), static () => { });
        button.onClick.RemoveAllListeners();
        button.GetComponent<Image>()!.preserveAspect = false;
        SceneKit.AddImage(button.transform, "Icon", "Images/ui/btn_progress", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(56, 56)).raycastTarget = false;
        var label = DialogTemplates.AddLine(button.transform, "Label", "key:progress.button", new Vector2(28, 0), new Vector2(146, 44), 30, Color.white);
        label.bestFit = true;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        return button;
    }

    /// <summary>The x of bar column <paramref name="column"/> (0 the oldest day) in the plot, in reading order.</summary>
    public static float ColumnX(int column, float side) => side * (-PlotWidth / 2 + (column + 0.5f) * PlotWidth / ProgressData.Days);

    private static void Build(GameObject root)
    {
        bool rtl = ShellText.IsArabic;
        // Multiplying an x offset by this mirrors it: the legend's 460 becomes -460 in Arabic. The
        // value is fixed into the tree here, so a tree already built keeps its direction if the
        // language changes later.
        float side = rtl ? -1 : 1;
        // Alignment can't be mirrored by a factor, so the two reading ends are chosen here and
        // passed along with the side.
        var start = rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        var end = rtl ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        var window = DialogTemplates.Window(root, WindowSize);

        DialogTemplates.AddLine(window, "Title", "key:progress.title", new Vector2(0, 281), new Vector2(640, 48), Pt(36));
        Line(window, "Today", new Vector2(0, 245), new Vector2(1100, 42), Pt(24), Ink, TextAnchor.MiddleCenter);
        Line(window, "Week", new Vector2(0, 214), new Vector2(1100, 40), Pt(22), Accent, TextAnchor.MiddleCenter);
        Line(window, "Loading", new Vector2(0, 20), new Vector2(900, 60), Pt(30), Accent, TextAnchor.MiddleCenter);

        // Top left in both languages: the close button has the other corner.
        var export = SceneKit.AddButton(window, "Export", "Images/ui/title", Centre, new Vector2(-452, 282), new Vector2(230, 38), static () => { });
        export.onClick.RemoveAllListeners();
        export.GetComponent<Image>()!.preserveAspect = false;
        var exportLabel = DialogTemplates.AddLine(export.transform, "Label", "key:progress.export", Vector2.Zero, new Vector2(204, 32), Pt(18), Color.white);
        // Pins the label to the button's middle, so that its zero offset is measured from there.
        exportLabel.rectTransform.anchorMin = exportLabel.rectTransform.anchorMax = Centre;
        exportLabel.bestFit = true;
        exportLabel.horizontalOverflow = HorizontalWrapMode.Overflow;
        var status = Line(window, "ExportStatus", new Vector2(0, -276), new Vector2(1100, 32), Pt(17), Ink, TextAnchor.MiddleCenter);
        // Starts hidden, as there is no export to report on yet. It sits just under the last row
        // of cards, whose lower edge is at -261.
        status.gameObject.SetActive(false);

        BuildChart(window, side, start, end);
        BuildCards(window, side, start);
        BuildEmpty(window);
        DialogTemplates.AddClose(window);
        // Attached last, when the whole tree exists, so the component can find every element by
        // name from the start.
        root.AddComponent<ProgressPage>();
    }

    private static void BuildChart(Transform window, float side, TextAnchor start, TextAnchor end)
    {
        var chart = UI.Element("Chart", window).Place(Centre, Vector2.Zero, WindowSize);
        var title = DialogTemplates.AddLine(chart.transform, "ChartTitle", "key:progress.chart.title", new Vector2(-95 * side, 183), new Vector2(860, 36), Pt(20), Accent);
        title.alignment = start;
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        title.bestFit = true;

        var plot = UI.Element("Plot", chart.transform).Place(Centre, new Vector2(PlotCentreX * side, PlotCentreY), new Vector2(PlotWidth, PlotHeight));
        for (int k = 0; k < GridLines; k++)
        {
            string n = k.ToString(CultureInfo.InvariantCulture);
            var line = SceneKit.AddImage(plot.transform, "Grid" + n, null, Bottom, Vector2.Zero, new Vector2(PlotWidth, 2), Grid);
            line.raycastTarget = false;
            var label = SceneKit.AddText(plot.transform, "Axis" + n, "", Bottom, Vector2.Zero, new Vector2(40, 30), Pt(16), Accent, end);
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        var baseline = SceneKit.AddImage(plot.transform, "Baseline", null, Bottom, new Vector2(0, -1), new Vector2(PlotWidth, 3), Accent);
        baseline.raycastTarget = false;
        for (int column = 0; column < ProgressData.Days; column++)
        {
            int day = ProgressData.Days - 1 - column;
            string d = day.ToString(CultureInfo.InvariantCulture);
            var bar = UI.Element("Day" + d, plot.transform).Place(Bottom, new Vector2(ColumnX(column, side), 0), new Vector2(BarWidth, PlotHeight), Bottom);
            for (int g = 0; g < ProgressData.Games.Length; g++)
            {
                var seg = SceneKit.AddImage(bar.transform, "Seg" + g.ToString(CultureInfo.InvariantCulture), null, Bottom, Vector2.Zero, new Vector2(BarWidth, 0), GameColor(g));
                seg.rectTransform.pivot = Bottom;
                seg.raycastTarget = false;
            }
            var label = SceneKit.AddText(plot.transform, "DayLabel" + d, "", Bottom, new Vector2(ColumnX(column, side), -15), new Vector2(64, 22), 16, day == 0 ? Accent : Ink);
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        var none = Line(plot.transform, "NoDays", Vector2.Zero, new Vector2(PlotWidth, 40), Pt(22), Accent, TextAnchor.MiddleCenter);
        none.gameObject.SetActive(false);

        // Labels named on the chart: one swatch and name per game beside the plot, which the page moves to
        // the height of the game's part of the newest bar, with a thin line to it.
        var legend = UI.Element("Legend", chart.transform).Place(Centre, new Vector2(LegendX * side, PlotCentreY), new Vector2(220, PlotHeight));
        float pitch = PlotHeight / ProgressData.Games.Length;
        for (int g = 0; g < ProgressData.Games.Length; g++)
        {
            float y = PlotHeight / 2 - pitch * (g + 0.5f);
            var entry = UI.Element("Entry" + g.ToString(CultureInfo.InvariantCulture), legend.transform).Place(Centre, new Vector2(0, y), new Vector2(220, pitch));
            var leader = SceneKit.AddImage(entry.transform, "Leader", null, Centre, Vector2.Zero, new Vector2(0, 2), GameColor(g));
            leader.raycastTarget = false;
            leader.gameObject.SetActive(false);
            SceneKit.AddImage(entry.transform, "Swatch", null, Centre, new Vector2(SwatchX * side, 0), new Vector2(16, 16), GameColor(g)).raycastTarget = false;
            var name = DialogTemplates.AddLine(entry.transform, "Name", "key:" + LevelChooserTitle.NameKey(ProgressData.Games[g]), new Vector2(14 * side, 0), new Vector2(188, pitch + 8), Pt(16), Ink);
            name.alignment = start;
            name.horizontalOverflow = HorizontalWrapMode.Overflow;
            name.bestFit = true;
        }
    }

    private static void BuildCards(Transform window, float side, TextAnchor start)
    {
        var games = UI.Element("Games", window).Place(Centre, Vector2.Zero, WindowSize);
        // Three rows fit under the chart; more games make every card smaller, from the same top.
        int rows = (ProgressData.Games.Length + 1) / 2;
        float scale = Math.Min(1f, CardRows / (float)Math.Max(rows, 1));
        for (int g = 0; g < ProgressData.Games.Length; g++)
        {
            var game = ProgressData.Games[g];
            int column = g % 2, row = g / 2;
            var at = new Vector2((column == 0 ? -300 : 300) * scale * side, CardsTop - (row * CardPitch + CardSize.Y / 2) * scale);
            // A card of the page's own shape, so that its rim is not drawn skewed.
            var card = SceneKit.AddImage(games.transform, game.ToString(), "Images/ui/card_wide", Centre, at, CardSize);
            card.preserveAspect = false;
            card.raycastTarget = false;
            if (scale < 1) card.transform.localScale = new Vector3(scale, scale, 1);
            var t = card.transform;
            SceneKit.AddImage(t, "Picture", DialogTemplates.TilePicture(game), Centre, new Vector2(-240 * side, 0), new Vector2(92, 69)).raycastTarget = false;

            var name = DialogTemplates.AddLine(t, "Name", "key:" + LevelChooserTitle.NameKey(game), new Vector2(-70 * side, 25), new Vector2(230, 34), Pt(22), Ink);
            name.alignment = start;
            name.horizontalOverflow = HorizontalWrapMode.Overflow;
            name.bestFit = true;

            int levels = RoundsRun.LevelTable(game).Length;
            var stars = UI.Element("Stars", t).Place(Centre, new Vector2(-70 * side, 0), new Vector2(230, StarSize));
            for (int j = 0; j < levels; j++)
            {
                var pos = new Vector2(side * (-115 + StarSize / 2 + j * StarPitch), 0);
                string n = (j + 1).ToString(CultureInfo.InvariantCulture);
                SceneKit.AddImage(stars.transform, "empty" + n, "Images/ui/star_empty", Centre, pos, new Vector2(StarSize, StarSize)).raycastTarget = false;
                var full = SceneKit.AddImage(stars.transform, "level" + n, "Images/ui/star_full", Centre, pos, new Vector2(StarSize, StarSize));
                full.fillMethod = ImageFill.Horizontal;
                full.fillFromEnd = side < 0;
                full.fillAmount = 0;
                full.raycastTarget = false;
            }
            var level = Line(t, "Level", new Vector2(-70 * side, -23), new Vector2(230, 28), Pt(17), Accent, start);
            level.bestFit = true;

            float stripCentre = StripStart + StripPitch * ProgressData.Days / 2;
            float captionWidth = StripPitch * ProgressData.Days + 72;
            var caption = Line(t, "Caption", new Vector2((StripStart + captionWidth / 2) * side, 25), new Vector2(captionWidth, 32), Pt(15), Accent, start);
            caption.bestFit = true;
            var strip = UI.Element("Strip", t).Place(Centre, new Vector2(stripCentre * side, StripBottom), new Vector2(StripPitch * ProgressData.Days, StripHeight), Bottom);
            for (int c = 0; c < ProgressData.Days; c++)
            {
                int day = ProgressData.Days - 1 - c;
                float x = side * (-StripPitch * ProgressData.Days / 2 + (c + 0.5f) * StripPitch);
                string d = day.ToString(CultureInfo.InvariantCulture);
                SceneKit.AddImage(strip.transform, "Slot" + d, null, Bottom, new Vector2(x, 0), new Vector2(StripBar, StripHeight), Slot).rectTransform.pivot = Bottom;
                var bar = SceneKit.AddImage(strip.transform, "Bar" + d, null, Bottom, new Vector2(x, 0), new Vector2(StripBar, 0), GameColor(g));
                bar.rectTransform.pivot = Bottom;
                bar.raycastTarget = false;
            }
            var value = Line(t, "Value", new Vector2((StripStart + StripPitch * ProgressData.Days + 37) * side, -12), new Vector2(68, 36), Pt(19), Ink, TextAnchor.MiddleCenter);
            value.bestFit = true;
        }
    }

    private static void BuildEmpty(Transform window)
    {
        var empty = UI.Element("Empty", window).Place(Centre, Vector2.Zero, WindowSize);
        SceneKit.AddImage(empty.transform, "Picture", "Images/loading/logo", Centre, new Vector2(0, 60), new Vector2(384, 240)).raycastTarget = false;
        DialogTemplates.AddLine(empty.transform, "Message", "key:progress.empty", new Vector2(0, -110), new Vector2(1000, 60), Pt(40));
        DialogTemplates.AddLine(empty.transform, "Hint", "key:progress.empty.hint", new Vector2(0, -170), new Vector2(1000, 44), Pt(24), Accent);
        // Hidden at first, while Chart and Games start visible. They share the same area, so
        // showing this group means hiding those two.
        empty.gameObject.SetActive(false);
    }

    // The Arabic face draws smaller than the Latin one at the same size; the page's small texts need the difference.
    private static float Pt(float size) => ShellText.IsArabic ? MathF.Round(size * 1.2f) : size;

    /// <summary>A text the page writes at run time: one line, shrunk to fit rather than cut.</summary>
    private static Text Line(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor alignment)
    {
        var t = SceneKit.AddText(parent, name, "", Centre, position, size, fontSize, color, alignment);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.bestFit = true;
        // Keeps the lower limit for shrinking from exceeding the size asked for: 14 for a text of
        // 17, but 12 for a text of 12.
        t.minFontSize = Math.Min(14, fontSize);
        return t;
    }
}
