using System.Collections;
using System.Globalization;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Shell;

/// <summary>
/// The small settings store over the secure preferences, the wipe of all player data, the ad-free-time
/// rules (a grace period after installation, a free day per set of rewarded videos) and the dialogs:
/// message, level chooser, store dialog and the parents' gate. Everything is static except the
/// analytics event at scene start and the parents' zone handler.
/// </summary>
public sealed class SettingsControllerScript : Component
{
    public static string SETTINGS_POINTS_FOR_FREE_DAY = "PointsForFreeDay";
    public static string SETTINGS_VIDEO_REWARD_TIME_STAMP = "VideoRewardRunTimeStamp";
    public static string SETTINGS_APP_INSTALL_TIME_STAMP = "appInstallTimeStamp";
    private const string DeleteEverything = "allll";

    public const string DialogBoxPath = "Prefabs/DialogBoxes/DialogBox";
    public const string SelectLevelPath = "Prefabs/DialogBoxes/SelectLevel";
    public const string StoreDialogPath = "Prefabs/DialogBoxes/GoToStoreDialogBox";
    public const string DeleteProgressPath = "Prefabs/DialogBoxes/DeleteProgress";
    public const string ParentsGaterPath = "Prefabs/DialogBoxes/ParentsGater";
    public const string SliderName = "LevelsSelectorSlider";
    /// <summary>The most levels any game has: the level chooser has a label for each.</summary>
    public static readonly int MaxChooserLevels = MostLevels();

    private static int MostLevels()
    {
        int most = GameCatalogue.AllGamesLevels;
        foreach (var game in GameCatalogue.Games) most = Math.Max(most, game.Levels.Length);
        return most;
    }

    private static SecureStore? _secure;
    private static PrefStore? _secureStore;
    private static string? _securePassword;

    internal static void ResetState()
    {
        _secure = null;
        _secureStore = null;
        _securePassword = null;
    }

    // The store follows whatever preference store and device identifier are installed now (tests swap both).
    private static SecureStore Secure
    {
        get
        {
            var prefs = Prefs.Current;
            var password = LaunchSettings.DeviceId ?? "";
            if (_secure == null || _secureStore != prefs || _securePassword != password)
            {
                _secure = new SecureStore(prefs, password);
                _secureStore = prefs;
                _securePassword = password;
            }
            return _secure;
        }
    }

    public override void Start() => addAnalytics("Strted");

    public void addAnalytics(string action) =>
        Analytics.CustomEvent("Settings", new Dictionary<string, object> { ["Settings"] = action });

    // ----- storage -----

    public static void saveSetting(string key, string value)
    {
        Secure.SetString(key, value);
        Prefs.Save();
    }

    public static string getSetting(string key, string defaultVal) => Secure.GetString(key, defaultVal);

    /// <summary>"allll" deletes every key of the preference store, plain and secure, and the play history; any other key only that secure key.</summary>
    public static void removeSetting(string key)
    {
        if (key == DeleteEverything)
        {
            Prefs.DeleteAll();
            Analytics.DeleteFile();
            ProgressExport.DeleteFile();
        }
        else Secure.DeleteKey(key);
        Prefs.Save();
    }

    /// <summary>Deletes every stored key, plain and secure, and the play history.</summary>
    public static void removeAllSettings(bool success) => removeSetting(DeleteEverything);

    /// <summary>
    /// The confirming handler of the delete-progress question, which deletes what the question names:
    /// every game's round counter (so its levels and stars), the answer history and its export. The
    /// family's choices (language, digits, music, volumes, window) and the ad-free time stay.
    /// </summary>
    public static void removeProgress(bool success)
    {
        foreach (var game in Enum.GetValues<RoundsRun.GameType>())
            if (game != RoundsRun.GameType.AllGames) Prefs.DeleteKey(RoundsRun.KeyOf(game));
        Analytics.DeleteFile();
        ProgressExport.DeleteFile();
        Prefs.Save();
        Log.Write("progress deleted: round counters, analytics.jsonl, progress.csv");
    }

    // ----- ad-free time -----

    private static string NowText() => TimeStamps.Format(Time.Now);

    // A set size below one (a bad remote record) would divide by zero; every video then completes a set.
    private static int VideosPerDay => Math.Max(1, GameConstants.NumVideosFor1DayFree);

    private static int ReadPoints(out string text)
    {
        text = getSetting(SETTINGS_POINTS_FOR_FREE_DAY, "0");
        if (text.Length == 0) return 0;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int points) && points >= 0) return points;
        Log.Write("PointsForFreeDay is not a count: counting from 0");
        return 0;
    }

    /// <summary>Counts one watched rewarded video; every completed set starts a new free day.</summary>
    public static void saveVideoRewardRunTimeStamp()
    {
        string now = NowText();
        int points = ReadPoints(out _);
        if (points < int.MaxValue) points++;
        Secure.SetString(SETTINGS_POINTS_FOR_FREE_DAY, points.ToString(CultureInfo.InvariantCulture));
        if (points % VideosPerDay == 0) Secure.SetString(SETTINGS_VIDEO_REWARD_TIME_STAMP, now);
        Prefs.Save();
    }

    /// <summary>Videos still to watch to complete the current set.</summary>
    public static int countPointForOneFreeDay()
    {
        int points = ReadPoints(out string text);
        Log.Write("countPointForOneFreeDay:= " + text);
        return VideosPerDay - points % VideosPerDay;
    }

    /// <summary>False during the grace period after installation; the first call after installation (or a wipe) starts it.</summary>
    public static bool isToShowAds()
    {
        string now = NowText();
        string stamp = getSetting(SETTINGS_APP_INSTALL_TIME_STAMP, "");
        if (stamp.Length == 0)
        {
            saveSetting(SETTINGS_APP_INSTALL_TIME_STAMP, now);
            return false;
        }
        long hours = TimeStamps.ElapsedWholeHours(TimeStamps.Parse(stamp), Time.Now);
        // The line names the video stamp although it measures the installation time; kept as the log's known text.
        Log.Write("Hours since last VideoRewardRunTimeStamp:" + hours.ToString(CultureInfo.InvariantCulture));
        return hours >= GameConstants.NumHoursForFreeOfAdsAfterInstall;
    }

    /// <summary>True while fewer than 25 whole hours have passed since the last free day was earned.</summary>
    public static bool isFreeForOneDay()
    {
        string stamp = getSetting(SETTINGS_VIDEO_REWARD_TIME_STAMP, "");
        if (stamp.Length == 0) return false;
        long hours = TimeStamps.ElapsedWholeHours(TimeStamps.Parse(stamp), Time.Now);
        Log.Write("Hours since last VideoRewardRunTimeStamp:" + hours.ToString(CultureInfo.InvariantCulture));
        return hours < 25;
    }

    /// <summary>24 minus the whole hours since the free day started; 0 without one, negative after it.</summary>
    public static long hoursToEndFreeFor1Day()
    {
        string stamp = getSetting(SETTINGS_VIDEO_REWARD_TIME_STAMP, "");
        if (stamp.Length == 0) return 0;
        long left = 24 - TimeStamps.ElapsedWholeHours(TimeStamps.Parse(stamp), Time.Now);
        Log.Write("Hours to end 1 free day " + left.ToString(CultureInfo.InvariantCulture));
        return left;
    }

    // ----- dialogs -----

    public static void cancel(bool success) { }

    public static GameObject? showMessage(GameObject? parent, string text, Action<bool>? ok, Action<bool>? cancel)
    {
        var dialog = Open(DialogBoxPath, parent, text);
        if (dialog == null) return null;
        Wire(dialog, ok == null ? null : () => ok(true), cancel);
        return dialog;
    }

    /// <summary>The store dialog; its text is replaced only when one is given.</summary>
    public static GameObject? goToStoreDialog(GameObject? parent, string? text, Action<bool>? ok, Action<bool>? cancel)
    {
        var dialog = Open(StoreDialogPath, parent, string.IsNullOrEmpty(text) ? null : text);
        if (dialog == null) return null;
        Wire(dialog, ok == null ? null : () => ok(true), cancel);
        return dialog;
    }

    /// <summary>The level chooser: a slider over the game's levels preset to <paramref name="currentLevel"/>; "Ok" passes the truncated value.</summary>
    public static GameObject? showChooseLevel(RoundsRun.GameType levelType, int currentLevel, GameObject? parent, string text,
        Action<RoundsRun.GameType, int>? ok, Action<bool>? cancel)
    {
        var dialog = Open(SelectLevelPath, parent, text);
        if (dialog == null) return null;
        var sliderGo = FindIn(dialog.transform, SliderName);
        var slider = sliderGo?.GetComponent<Slider>();
        if (slider != null)
        {
            int levels = ChooserLevels(levelType);
            slider.minValue = 0;
            slider.maxValue = levels - 1;
            slider.interactable = levels > 1;
            slider.value = currentLevel;
            // A game of one level has nothing to slide: only its label stays.
            slider.handleRect?.gameObject.SetActive(levels > 1);
            slider.fillRect?.gameObject.SetActive(levels > 1);
            var track = sliderGo!.GetComponent<Image>();
            if (track != null) track.enabled = levels > 1;
            setNumsShapesByRgionForLevelSelection(sliderGo!);
            ShowLabels(sliderGo!, levels);
            // Keyboard play starts on the slider; Enter there, or on a level's number, also presses "Ok".
            var okGo = FindIn(dialog.transform, "Ok");
            var hint = sliderGo!.AddComponent<FocusHint>();
            hint.preferred = true;
            hint.enterTaps = okGo;
            for (int i = 0; i < sliderGo.transform.childCount; i++)
            {
                var label = sliderGo.transform.GetChild(i).gameObject;
                if (label.GetComponent<Button>() != null) label.AddComponent<FocusHint>().enterTaps = okGo;
            }
        }
        dialog.GetComponentInChildren<LevelChooserTitle>()?.Show(levelType);
        Wire(dialog, ok == null ? null : () => ok(levelType, slider == null ? currentLevel : (int)MathF.Truncate(slider.value)), cancel);
        return dialog;
    }

    /// <summary>How many levels a chooser offers: all of the game's own; for all games, those every game moved has.</summary>
    public static int ChooserLevels(RoundsRun.GameType gameType)
    {
        if (gameType == RoundsRun.GameType.AllGames) return GameCatalogue.AllGamesLevels;
        return Math.Max(1, RoundsRun.LevelTable(gameType).Length);
    }

    /// <summary>Puts the numeral pictures of the current style on the slider's level labels, the children "1", "2", ….</summary>
    public static void setNumsShapesByRgionForLevelSelection(GameObject sliderNumbersBG)
    {
        var t = sliderNumbersBG.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!IsLevelLabel(child.name, out _)) continue;
            var image = child.gameObject.GetComponent<Image>();
            if (image != null) image.sprite = NumsTypeController.getSpriteByName(NumsTypeController.NUMS_SHEET, child.name);
        }
    }

    // Labels beyond the game's levels are hidden; the rest sit where the slider's values are.
    private static void ShowLabels(GameObject slider, int levels)
    {
        var t = slider.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!IsLevelLabel(child.name, out int label)) continue;
            bool shown = label <= levels;
            child.gameObject.SetActive(shown);
            var rect = child.gameObject.GetComponent<RectTransform>();
            if (!shown || rect == null) continue;
            float x = levels == 1 ? 0.5f : (label - 1) / (float)(levels - 1);
            rect.anchorMin = rect.anchorMax = new Vector2(x, rect.anchorMin.Y);
        }
    }

    private static bool IsLevelLabel(string name, out int label) =>
        int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out label) && label >= 1 && label <= MaxChooserLevels;

    /// <summary>The delete-progress question; its bin deletes only when held until the ring is full, "x" keeps everything.</summary>
    public static void showResetRoundsMessage()
    {
        var dialog = Open(DeleteProgressPath, GameObject.Find("Canvas"), "key:sure.to.delete.allplayerdata");
        if (dialog == null) return;
        Wire(dialog, null, cancel, wireOk: false);
        var hold = dialog.GetComponentInChildren<HoldToConfirm>();
        if (hold != null)
            hold.onConfirmed = () =>
            {
                removeProgress(true);
                GameObject.Destroy(dialog);
            };
    }

    /// <summary>
    /// The parents' level chooser. "Ok" moves only when the slider was moved or a level tapped, and a game
    /// already at the chosen level keeps its place in it: an Ok that confirms what is shown never sends a
    /// child back to the start of its level, or down to another.
    /// </summary>
    public static void showLevelSelector(RoundsRun.GameType gameType, int currentLevel)
    {
        bool touched = false;
        var dialog = showChooseLevel(gameType, currentLevel, GameObject.Find("Canvas"), "key:select.level",
            (type, level) => { if (touched) storeChosenLevel(type, level); }, cancel);
        var slider = dialog == null ? null : FindIn(dialog.transform, SliderName)?.GetComponent<Slider>();
        slider?.onValueChanged.AddListener(_ => touched = true);
    }

    /// <summary>Moves each game of the choice that is not at <paramref name="level"/> yet to its first round.</summary>
    public static void storeChosenLevel(RoundsRun.GameType gameType, int level)
    {
        if (gameType != RoundsRun.GameType.AllGames)
        {
            if (RoundsRun.getLevel(gameType) != level) performTheLevelUpdate(gameType, level);
            return;
        }
        foreach (var game in GameCatalogue.InAllGames())
            if (RoundsRun.getLevel(game.Type) != level) performTheLevelUpdate(game.Type, level);
    }

    /// <summary>Moves the chosen game, or every game the "all games" entry covers, to the first round of the level.</summary>
    public static void storeSelectedLevel(RoundsRun.GameType gameType, int level)
    {
        if (gameType == RoundsRun.GameType.AllGames)
        {
            foreach (var game in GameCatalogue.InAllGames()) performTheLevelUpdate(game.Type, level);
            return;
        }
        performTheLevelUpdate(gameType, level);
    }

    public static void performTheLevelUpdate(RoundsRun.GameType gameType, int level)
    {
        int round = RoundsRun.getFirstRoundOfLevel(gameType, level);
        RoundsRun.moveToRoundNum(gameType, round);
        GameObject.Find("ScoreText")?.GetComponent<ScoreAnimation>()?.setStartFrom(round);
    }

    // ----- parents' gate -----

    public void OnParentZoneClicked() => StartCoroutine(OpenParentsGate());

    public void OnParentZoneClicked(bool succsess) => OnParentZoneClicked();

    private static IEnumerator OpenParentsGate()
    {
        yield return new WaitForSeconds(0.3f);
        var canvas = GameObject.Find("Canvas");
        var template = Assets.Load<Template>(ParentsGaterPath);
        if (canvas == null || template == null)
        {
            Log.Write("parents' gate: no Canvas or no template");
            yield break;
        }
        var gate = template.Instantiate(canvas.transform);
        StretchOver(gate);
    }

    // ----- helpers -----

    private static GameObject? Open(string path, GameObject? parent, string? text)
    {
        var template = Assets.Load<Template>(path);
        if (template == null || parent == null)
        {
            Log.Write("dialog " + path + ": " + (parent == null ? "no parent object" : "no template"));
            return null;
        }
        var dialog = template.Instantiate(parent.transform);
        StretchOver(dialog);
        if (text != null)
        {
            var line = Content(dialog)?.Find("TextLine1")?.gameObject.GetComponent<Text>();
            if (line != null) line.text = text;
        }
        return dialog;
    }

    /// <summary>Stretches a dialog's rectangle over its parent (both corner offsets 0, 0).</summary>
    internal static void StretchOver(GameObject go)
    {
        var rect = UI.AddRect(go);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
        go.AddComponent<DialogEscape>();
    }

    /// <summary>The first child of "BackgroundPanel", which holds the text line and the buttons.</summary>
    private static Transform? Content(GameObject dialog)
    {
        var panel = dialog.transform.Find("BackgroundPanel");
        return panel != null && panel.childCount > 0 ? panel.GetChild(0) : null;
    }

    private static void Wire(GameObject dialog, Action? ok, Action<bool>? cancel, bool wireOk = true)
    {
        var content = Content(dialog);
        var okButton = wireOk ? content?.Find("Ok")?.gameObject.GetComponent<Button>() : null;
        var xButton = content?.Find("x")?.gameObject.GetComponent<Button>();
        // The removal takes effect at the end of the frame; a second tap before then must not call back again.
        bool closed = false;
        okButton?.onClick.AddListener(() =>
        {
            if (closed) return;
            closed = true;
            ok?.Invoke();
            GameObject.Destroy(dialog);
        });
        xButton?.onClick.AddListener(() =>
        {
            if (closed) return;
            closed = true;
            cancel?.Invoke(true);
            GameObject.Destroy(dialog);
        });
    }

    private static GameObject? FindIn(Transform root, string name)
    {
        if (root.name == name) return root.gameObject;
        for (int i = 0; i < root.childCount; i++)
        {
            var found = FindIn(root.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
