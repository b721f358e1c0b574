using System.Globalization;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Shell;

/// <summary>
/// The progress page behind the parents' gate. When it opens it reads analytics.jsonl once, off the
/// main thread so that a long history never holds up a frame, and fills the page when the figures are
/// there; they are kept while the page is open. "Export" writes the same figures to progress.csv.
/// </summary>
public sealed class ProgressPage : Component
{
    /// <summary>Values of the minute axis: the smallest that keeps the chart at four lines or fewer.</summary>
    private static readonly int[] AxisSteps = { 1, 2, 5, 10, 15, 20, 30, 60, 120, 240, 480 };

    private Task<ProgressData>? _reading;
    private Task? _exporting;
    private string? _exportPath;
    private ProgressText? _text;
    private Transform? _window;
    private float _side = 1;

    /// <summary>Opens the page over everything on the root canvas (the parents' panel stays beneath it).</summary>
    public static void Open()
    {
        // A second tap before the first page is drawn must not stack a second page.
        var open = GameObject.FindObjectOfType<ProgressPage>();
        if (open != null && !open.isDestroyed) return;
        var canvas = GameObject.Find("Canvas");
        var template = Assets.Load<Template>(ProgressLayout.TemplatePath);
        if (canvas == null || template == null)
        {
            Log.Write("progress page: no Canvas or no template");
            return;
        }
        SettingsControllerScript.StretchOver(template.Instantiate(canvas.transform));
    }

    /// <summary>The figures shown, once read.</summary>
    public ProgressData? Data { get; private set; }

    /// <summary>The two summaries in logical order, before shaping (what a test or a screen reader wants).</summary>
    public string TodaySentence { get; private set; } = "";
    public string WeekSentence { get; private set; } = "";

    public override void Awake()
    {
        _window = transform.Find("BackgroundPanel/Window");
        if (_window == null) return;
        _window.Find("x")?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => Destroy(gameObject));
        _window.Find("Export")?.gameObject.GetComponent<Button>()?.onClick.AddListener(Export);
    }

    public override void Start()
    {
        _text = ProgressText.Current();
        _side = ShellText.IsArabic ? -1 : 1;
        Show("Loading", _text.Get("progress.loading"));
        SetActive("Chart", false);
        SetActive("Games", false);
        SetActive("Export", false);

        // Counters and the clock belong to the main thread; the file is read on a pool thread.
        var now = Time.Now;
        var rounds = new int[ProgressData.Games.Length];
        for (int g = 0; g < rounds.Length; g++) rounds[g] = RoundsRun.getRoundNum(ProgressData.Games[g]);
        string? path = Analytics.FilePath;
        _reading = Task.Run(() =>
        {
            // Events of the game just left may still wait in the writer's queue.
            Analytics.Flush();
            var data = path == null ? new ProgressData(now) { FileMissing = true } : ProgressData.Read(path, now);
            for (int g = 0; g < rounds.Length; g++) data.SetRounds(g, rounds[g]);
            return data;
        });
    }

    public override void Update()
    {
        if (_reading != null && _reading.IsCompleted)
        {
            var reading = _reading;
            _reading = null;
            ProgressData data;
            if (reading.IsCompletedSuccessfully) data = reading.Result;
            else
            {
                Log.Write("progress: reading failed (" + reading.Exception?.GetBaseException().GetType().Name + ")");
                data = new ProgressData(Time.Now);
            }
            Log.Write(data.LogLine());
            Fill(data);
        }
        if (_exporting != null && _exporting.IsCompleted) ExportDone();
    }

    /// <summary>Puts the figures on the page; runs once, when they have been read.</summary>
    public void Fill(ProgressData data)
    {
        Data = data;
        var text = _text ??= ProgressText.Current();
        SetActive("Loading", false);
        if (data.IsEmpty)
        {
            SetActive("Empty", true);
            return;
        }
        TodaySentence = text.Summary("progress.today", data.Sum(1));
        WeekSentence = text.Summary("progress.week", data.Sum(ProgressData.WeekDays));
        Show("Today", TodaySentence);
        Show("Week", WeekSentence);
        SetActive("Chart", true);
        SetActive("Games", true);
        SetActive("Export", true);
        FillChart(data, text);
        for (int g = 0; g < ProgressData.Games.Length; g++) FillCard(data, text, g);
    }

    private void FillChart(ProgressData data, ProgressText text)
    {
        var plot = _window?.Find("Chart/Plot");
        if (plot == null) return;
        double most = 0;
        for (int day = 0; day < ProgressData.Days; day++)
        {
            double minutes = 0;
            for (int g = 0; g < ProgressData.Games.Length; g++) minutes += data.Seconds(g, day) / 60;
            most = Math.Max(most, minutes);
        }
        long step = AxisStep(most);
        int lines = Math.Max(1, (int)Math.Ceiling(most / step));
        double top = lines * (double)step;
        float scale = (float)(ProgressLayout.PlotHeight / top);

        for (int k = 0; k < ProgressLayout.GridLines; k++)
        {
            string n = k.ToString(CultureInfo.InvariantCulture);
            var grid = plot.Find("Grid" + n);
            var axis = plot.Find("Axis" + n);
            bool shown = k <= lines;
            grid?.gameObject.SetActive(shown && k > 0);
            axis?.gameObject.SetActive(shown);
            if (!shown) continue;
            float y = k * step * scale;
            if (grid != null) Rect(grid).anchoredPosition = new Vector2(0, y);
            if (axis != null)
            {
                Rect(axis).anchoredPosition = new Vector2(-_side * (ProgressLayout.PlotWidth / 2 + 26), y);
                Show(axis, ProgressText.Number(k * step));
            }
        }

        bool any = false;
        int newest = -1;
        for (int day = 0; day < ProgressData.Days; day++)
        {
            string d = day.ToString(CultureInfo.InvariantCulture);
            var bar = plot.Find("Day" + d);
            float y = 0;
            for (int g = 0; g < ProgressData.Games.Length; g++)
            {
                var seg = bar?.Find("Seg" + g.ToString(CultureInfo.InvariantCulture));
                if (seg == null) continue;
                float h = (float)(data.Seconds(g, day) / 60) * scale;
                any |= h > 0;
                if (h > 0 && newest < 0) newest = day;
                var rect = Rect(seg);
                rect.anchoredPosition = new Vector2(0, y);
                // A thin gap between stacked parts, so that two games read as two even where their colours look alike.
                rect.sizeDelta = new Vector2(ProgressLayout.BarWidth, h > 2 * SegmentGap ? h - SegmentGap : h);
                y += h;
            }
            var label = plot.Find("DayLabel" + d);
            if (label != null)
                Show(label, day == 0 ? text.Get("progress.chart.today") : ProgressText.Number(data.Today.AddDays(-day).Day));
        }
        PlaceLabels(data, scale, newest);
        var none = plot.Find("NoDays");
        if (none != null)
        {
            none.gameObject.SetActive(!any);
            if (!any) Show(none, text.Get("progress.chart.none"));
        }
    }

    private const float SegmentGap = 2;

    // Each game's name sits at the height of its part of the newest bar, a thin line leading to it;
    // games not in that bar follow above, and games not played in the 14 days have no label.
    private void PlaceLabels(ProgressData data, float scale, int newest)
    {
        var legend = _window?.Find("Chart/Legend");
        if (legend == null) return;
        int games = ProgressData.Games.Length;
        var targets = new float?[games];
        var shown = new bool[games];
        float y = 0;
        for (int g = 0; g < games; g++)
        {
            for (int day = 0; day < ProgressData.Days; day++) shown[g] |= data.Seconds(g, day) > 0;
            float h = newest < 0 ? 0 : (float)(data.Seconds(g, newest) / 60) * scale;
            if (h > 0) targets[g] = y + h / 2;
            y += h;
        }
        var heights = LabelHeights(targets, shown, ProgressLayout.LabelPitch, -ProgressLayout.LabelReach, ProgressLayout.PlotHeight + ProgressLayout.LabelReach);
        float column = newest < 0 ? 0 : ProgressLayout.ColumnX(ProgressData.Days - 1 - newest, _side);
        // From the bar's edge to the swatch's, in the entry's own coordinates.
        float barEdge = ProgressLayout.PlotCentreX * _side + column + _side * ProgressLayout.BarWidth / 2 - ProgressLayout.LegendX * _side;
        float swatchEdge = (ProgressLayout.SwatchX - 8) * _side;
        for (int g = 0; g < games; g++)
        {
            var entry = legend.Find("Entry" + g.ToString(CultureInfo.InvariantCulture));
            if (entry == null) continue;
            entry.gameObject.SetActive(shown[g]);
            if (!shown[g]) continue;
            Rect(entry).anchoredPosition = new Vector2(0, heights[g] - ProgressLayout.PlotHeight / 2);
            var leader = entry.Find("Leader");
            if (leader == null) continue;
            // A line only where it meets the game's own part of the bar.
            bool meets = targets[g] is float t && Math.Abs(heights[g] - t) <= Math.Max(2, (float)(data.Seconds(g, newest) / 60) * scale / 2);
            leader.gameObject.SetActive(meets && Math.Abs(swatchEdge - barEdge) > 4);
            if (!meets) continue;
            var rect = Rect(leader);
            rect.anchoredPosition = new Vector2((barEdge + swatchEdge) / 2, 0);
            rect.sizeDelta = new Vector2(Math.Abs(swatchEdge - barEdge), 2);
        }
    }

    /// <summary>
    /// Heights (from the plot's foot) of the chart's labels: those with a target (their part of the newest
    /// bar) at it, in stacking order, then the others above them; at least <paramref name="pitch"/> apart and
    /// kept between <paramref name="bottom"/> and <paramref name="top"/> where they fit. Labels not
    /// <paramref name="shown"/> take no room.
    /// </summary>
    internal static float[] LabelHeights(float?[] targets, bool[] shown, float pitch, float bottom, float top)
    {
        int n = targets.Length;
        var y = new float[n];
        var order = new List<int>(n);
        for (int g = 0; g < n; g++) if (shown[g] && targets[g] != null) order.Add(g);
        for (int g = 0; g < n; g++) if (shown[g] && targets[g] == null) order.Add(g);
        float last = bottom - pitch / 2;
        foreach (int g in order)
        {
            y[g] = Math.Max(targets[g] ?? last + pitch, last + pitch);
            last = y[g];
        }
        // Pushed up past the top: move down from the top label, as far as the foot allows.
        float limit = top - pitch / 2;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            int g = order[i];
            if (y[g] > limit) y[g] = Math.Max(limit, bottom + pitch / 2 + i * pitch);
            limit = y[g] - pitch;
        }
        return y;
    }

    /// <summary>Minutes between two grid lines: a round number that keeps the chart at four lines or fewer.</summary>
    internal static long AxisStep(double mostMinutes)
    {
        int lines = ProgressLayout.GridLines - 1;
        foreach (int s in AxisSteps)
            if (mostMinutes <= s * lines) return s;
        // More than a day of play on a day means overlapping visits in the file; the chart still fits it.
        double raw = mostMinutes / lines;
        double magnitude = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        foreach (double f in new[] { 1.0, 2.0, 5.0, 10.0 })
            if (f * magnitude >= raw) return (long)(f * magnitude);
        return (long)Math.Ceiling(raw);
    }

    private void FillCard(ProgressData data, ProgressText text, int g)
    {
        var game = ProgressData.Games[g];
        var card = _window?.Find("Games/" + game);
        if (card == null) return;
        int rounds = data.Rounds(g);
        SetStars(card.Find("Stars"), game, rounds);
        var level = card.Find("Level");
        if (level != null) Show(level, text.LevelLine(game, rounds, data.RoundsPlayed(g)));

        bool answers = ProgressData.HasAnswers(game);
        var caption = card.Find("Caption");
        if (caption != null) Show(caption, text.Get(answers ? "progress.strip.answers" : "progress.strip.minutes"));

        double most = 0;
        if (!answers)
            for (int day = 0; day < ProgressData.Days; day++) most = Math.Max(most, data.Seconds(g, day));
        int right = 0, all = 0;
        double seconds = 0;
        for (int day = 0; day < ProgressData.Days; day++)
        {
            right += data.Right(g, day);
            all += data.Right(g, day) + data.Wrong(g, day);
            seconds += data.Seconds(g, day);
            var bar = card.Find("Strip/Bar" + day.ToString(CultureInfo.InvariantCulture));
            if (bar == null) continue;
            double fraction = answers ? data.RightShare(g, day) ?? 0 : most > 0 ? data.Seconds(g, day) / most : 0;
            // A day with answers that were all wrong still shows a sliver, so it reads as played.
            float h = (float)(fraction * ProgressLayout.StripHeight);
            if (answers && data.RightShare(g, day) != null) h = Math.Max(h, 2);
            Rect(bar).sizeDelta = new Vector2(ProgressLayout.StripBar, h);
        }
        var value = card.Find("Value");
        if (value == null) return;
        if (answers) Show(value, all > 0 ? text.Percent(right / (double)all) : "–");
        else
        {
            long minutes = (long)Math.Round(seconds / 60, MidpointRounding.AwayFromZero);
            Show(value, seconds <= 0 ? "–" : minutes == 0 ? text.Get("progress.minutes.short.less") : text.Format("progress.minutes.short", minutes));
        }
    }

    // Finished levels full, the current one filled by its share of rounds, later ones empty, as the game shows them.
    private static void SetStars(Transform? stars, RoundsRun.GameType game, int rounds)
    {
        if (stars == null) return;
        var table = RoundsRun.LevelTable(game);
        int level = RoundsRun.getLevel(game, rounds);
        int before = RoundsRun.getFirstRoundOfLevel(game, level);
        for (int j = 0; j < table.Length; j++)
        {
            var image = stars.Find("level" + (j + 1).ToString(CultureInfo.InvariantCulture))?.gameObject.GetComponent<Image>();
            if (image == null) continue;
            image.fillAmount = j < level ? 1 : j == level ? (rounds - before) / (float)table[j] : 0;
        }
    }

    /// <summary>The tap handler of "Export": writes progress.csv beside the other data, off the main thread.</summary>
    public void Export()
    {
        if (Data == null || _exporting != null || _text == null) return;
        string? path = ProgressExport.ExportPath();
        if (path == null)
        {
            ShowStatus(_text.Get("progress.export.failed"));
            Log.Write("progress: no data folder to export to");
            return;
        }
        string csv = ProgressExport.Csv(Data, _text);
        _exportPath = path;
        _exporting = Task.Run(() => ProgressExport.Write(path, csv));
    }

    /// <summary>Whether an export is being written (tests wait for it).</summary>
    public bool IsExporting => _exporting != null;

    private void ExportDone()
    {
        var task = _exporting!;
        _exporting = null;
        if (_text == null) return;
        if (task.IsCompletedSuccessfully)
        {
            Log.Write("progress: exported " + ProgressExport.FileName);
            ShowStatus(_text.Get("progress.exported"), _exportPath);
        }
        else
        {
            Log.Write("progress: cannot write " + ProgressExport.FileName + " (" + task.Exception?.GetBaseException().GetType().Name + ")");
            ShowStatus(_text.Get("progress.export.failed"));
        }
    }

    // The path is shown as it is, left to right and with its own digits, after the message in reading order.
    private void ShowStatus(string message, string? path = null)
    {
        var status = _window?.Find("ExportStatus")?.gameObject.GetComponent<Text>();
        if (status == null) return;
        status.gameObject.SetActive(true);
        ShellText.Show(status, message);
        if (path == null) return;
        status.text = ShellText.IsArabic ? path + " " + status.text : status.text + " " + path;
    }

    private void Show(string path, string logical)
    {
        var t = _window?.Find(path);
        if (t != null) Show(t, logical);
    }

    private static void Show(Transform t, string logical)
    {
        var text = t.gameObject.GetComponent<Text>();
        if (text != null) ShellText.Show(text, logical);
    }

    private void SetActive(string path, bool active) => _window?.Find(path)?.gameObject.SetActive(active);

    private static RectTransform Rect(Transform t) => UI.AddRect(t.gameObject);
}
