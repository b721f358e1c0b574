using System.Globalization;
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Shell;

/// <summary>
/// The parents' panel behind the gate: one level chooser per game and one for all games, each showing
/// the game's current level, and the delete-all-data question. Its entries are the children of
/// "Levels" named by game type; the level lines follow the stored counters while the panel is open.
/// </summary>
public sealed class ParentsPanel : Component
{
    /// <summary>Every game of the catalogue, in menu order, then "all games".</summary>
    public static readonly RoundsRun.GameType[] Games =
        [.. Array.ConvertAll(GameCatalogue.Games, g => g.Type), RoundsRun.GameType.AllGames];

    private readonly Text?[] _levelLines = new Text?[Games.Length];
    private readonly int[] _shownRound = new int[Games.Length];
    private GameNavigationController? _navigation;
    private StringTable? _table;

    public override void Awake()
    {
        var window = transform.Find("BackgroundPanel/Window");
        if (window == null) return;
        for (int i = 0; i < Games.Length; i++)
        {
            var entry = window.Find("Levels/" + Games[i]);
            if (entry == null) continue;
            _levelLines[i] = entry.Find("Level")?.gameObject.GetComponent<Text>();
            string typeName = Games[i].ToString();
            entry.gameObject.GetComponent<Button>()?.onClick.AddListener(() => ChooseLevel(typeName));
        }
        window.Find("Levels/DeleteAll")?.gameObject.GetComponent<Button>()?.onClick.AddListener(DeleteAll);
        window.Find(ProgressLayout.OpenButtonName)?.gameObject.GetComponent<Button>()?.onClick.AddListener(ProgressPage.Open);
        SoundControls.AddOpenButton(window);
        window.Find("x")?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => Destroy(gameObject));
        // In the place of the info line under the title: the only free band of the window, clear of its frame.
        SaveProblemNotice.AddTo(window, new Vector2(0.5f, 0.5f), new Vector2(0, 232), new Vector2(900, 34), window.Find("Info")?.gameObject);
    }

    public override void Start()
    {
        _navigation = GameObject.FindObjectOfType<GameNavigationController>();
        _table = ShellText.Table();
        for (int i = 0; i < Games.Length; i++) ShowLevel(i);
    }

    // A chooser or the delete question changes the counters while the panel is open; seven look-ups a frame keep the lines true.
    public override void Update()
    {
        for (int i = 0; i < Games.Length; i++)
            if (_levelLines[i] != null && RoundsRun.getRoundNum(Games[i]) != _shownRound[i]) ShowLevel(i);
    }

    private void ShowLevel(int i)
    {
        var line = _levelLines[i];
        if (line == null || _table == null) return;
        var game = Games[i];
        _shownRound[i] = RoundsRun.getRoundNum(game);
        int level = RoundsRun.getLevel(game) + 1;
        ShellText.Show(line, ShellText.Format(_table, "level.number", level.ToString(CultureInfo.InvariantCulture)));
    }

    private void ChooseLevel(string gameType)
    {
        if (_navigation != null && !_navigation.isDestroyed) _navigation.showLevelSelector(gameType);
        else
        {
            var type = RoundsRun.getTypeByString(gameType);
            SettingsControllerScript.showLevelSelector(type, RoundsRun.getLevel(type));
        }
    }

    private void DeleteAll()
    {
        if (_navigation != null && !_navigation.isDestroyed) _navigation.resetUserData();
        else SettingsControllerScript.showResetRoundsMessage();
    }
}
