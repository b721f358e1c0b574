/*
 * Tests the way into the parents' area and what can be done there: the gate with its
 * multiplication question, the panel of game levels and the deletion of progress. Most tests start
 * from MenuWithGate, which opens the menu and taps through to the gate, and then answer on the pad
 * or with keys. Opening the panel takes the right answer, and a wrong one starts a countdown that
 * doubles with each further mistake. Answers are read from the gate component, since the screen
 * and the log give them in words alone. Time is the scripted clock's, so waits and holds are run,
 * not slept.
 */
using CountAlong.Engine;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Scenes;
using CountAlong.Game.Shell;
using Xunit;

namespace CountAlong.Tests.Shell;

using Text = CountAlong.Engine.Text;

public class ParentsAreaTests : ShellFixture
{
    /// <summary>
    /// The delete test points these static settings at its own folder, so they are cleared before
    /// the base class cleans up and do not reach the next test.
    /// </summary>
    public override void Dispose()
    {
        Analytics.Reset();
        LaunchSettings.DataDir = null;
        base.Dispose();
    }

    private const string Gate = "Canvas/ParentsGater(Clone)/BackgroundPanel/Window/";
    private const string Panel = "Canvas/ParentsPanel(Clone)/BackgroundPanel/Window/";

    /// <summary>
    /// Saves the language before the menu is built, then waits 0.35 s, which outlasts the pause
    /// between the tap and the gate. Finding a pad key proves that the gate is up before a test
    /// goes on.
    /// </summary>
    private Runtime MenuWithGate(string language)
    {
        Store.SetString("currentLanguage", language);
        LaunchSettings.SettingsUrl = "http://127.0.0.1:9";
        var rt = InScene(WelcomePageScene.Name);
        rt.Step();
        rt.Tap("Canvas/ParentsButton");
        rt.Run(0.35);
        Assert.NotNull(rt.Scenes.Find(Gate + "Pad/Digit0"));
        return rt;
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public void The_gate_asks_a_multiplication_in_words_whose_answer_typed_on_the_pad_opens_the_panel(string language)
    {
        var rt = MenuWithGate(language);
        var gate = rt.Gate();

        var question = rt.Scenes.Find(Gate + "Question")!.GetComponent<Text>()!.text;
        // Neither Western nor Arabic-Indic digits may appear, so the question has to be read as
        // words.
        Assert.DoesNotMatch("[0-9\u0660-\u0669]", question);
        if (language == "English") Assert.Matches("^How much is [a-z]+ times [a-z]+\\?$", question);
        else Assert.Contains(question, c => c >= '\uFE70' && c <= '\uFEFF'); // shaped for display
        // Two digits in each case, matching the gate's two answer boxes.
        Assert.InRange(gate.answer, 10, 99);
        // The log names the question for a script's writer, never its answer.
        var shown = Assert.Single(Log.Lines, l => l.StartsWith("parents' gate: question shown: ", StringComparison.Ordinal));
        Assert.Matches("^parents' gate: question shown: [a-z]+ times [a-z]+$", shown);

        rt.TypeOnPad(gate.answer);
        rt.Step();
        Assert.Null(rt.Scenes.Find("Canvas/ParentsGater(Clone)"));
        Assert.NotNull(rt.Scenes.Find(Panel + "Levels/AdditionGame"));
    }

    [Fact]
    public void A_wrong_answer_locks_the_pad_and_the_keys_with_a_countdown_before_the_next_question()
    {
        var rt = MenuWithGate("English");
        var gate = rt.Gate();
        // Kept in a variable because the gate's own answer changes with the next question.
        int first = gate.answer;
        rt.TypeOnPad(first + 1);
        var wrong = rt.Scenes.Find(Gate + "Wrong")!;
        Assert.True(wrong.activeSelf);
        Assert.Equal("That is not right. A new question in 5 s.", wrong.GetComponent<Text>()!.text);

        // While it counts down neither the pad nor the keyboard takes an answer, not even the right one.
        rt.TypeOnPad(first);
        // The digit keys follow each other in the Key enum, so adding the digit to Digit0 gives
        // its key.
        foreach (char c in first.ToString()) Press(rt, Key.Digit0 + (c - '0'));
        Press(rt, Key.Enter);
        // Two of the five seconds pass, so 3 s are left. The question stays the same until the
        // countdown ends.
        rt.Run(2);
        Assert.Equal("That is not right. A new question in 3 s.", wrong.GetComponent<Text>()!.text);
        Assert.Equal(first, gate.answer);
        Assert.Null(rt.Scenes.Find("Canvas/ParentsPanel(Clone)"));

        rt.Run(3);
        Assert.False(wrong.activeSelf);
        Assert.NotEqual(first, gate.answer);
        Assert.Equal(2, Log.Lines.Count(l => l.StartsWith("parents' gate: question shown", StringComparison.Ordinal)));
        Assert.All(BoxTexts(rt), t => Assert.Equal("", t));

        // A second wrong answer in a row waits twice as long, also in a gate opened again.
        rt.TypeOnPad(gate.answer + 1);
        // The wait goes 5, 10, 20 s. The third mistake is made in a newly opened gate and still
        // costs 20 s, so the count outlives the gate and closing it is no way around the wait.
        Assert.Equal("That is not right. A new question in 10 s.", wrong.GetComponent<Text>()!.text);
        rt.Tap(Gate + "x");
        rt.Step();
        rt.Tap("Canvas/ParentsButton");
        rt.Run(0.35);
        // The closed gate's component belongs to a removed object, so the new one must be fetched.
        gate = rt.Gate();
        rt.TypeOnPad(gate.answer + 1);
        wrong = rt.Scenes.Find(Gate + "Wrong")!;
        Assert.Equal("That is not right. A new question in 20 s.", wrong.GetComponent<Text>()!.text);
        rt.Run(20);
        Assert.False(wrong.activeSelf);

        // The keyboard types as the pad does: a digit too many is not taken, Backspace erases the last one.
        int answer = gate.answer;
        // With the answer 42 this types 4 and 9, the second 9 finds both boxes full and is
        // refused, and Backspace removes the first 9. That leaves 4 and an empty box, ready for
        // the 2. Had the extra 9 been taken, a 9 would still stand in the second box.
        Press(rt, Key.Digit0 + answer / 10);
        Press(rt, Key.Digit9);
        Press(rt, Key.Digit9);
        Press(rt, Key.Backspace);
        Assert.Equal(new[] { (answer / 10).ToString(), "" }, BoxTexts(rt));
        Press(rt, Key.Digit0 + answer % 10);
        Press(rt, Key.Enter);
        rt.Step();
        Assert.NotNull(rt.Scenes.Find(Panel + "Levels/AdditionGame"));
    }

    [Fact]
    public void On_the_pad_the_ring_starts_on_the_middle_key_space_taps_the_ringed_key_and_enter_sends_the_answer()
    {
        var rt = MenuWithGate("English");
        var gate = rt.Gate();
        // The first arrow press does not move the ring but makes it appear, on the 5 in the middle
        // of the pad.
        Press(rt, Key.Down);
        Assert.Equal("Digit5", rt.Input.Focus.focused?.name);

        // Enter on a ringed key with nothing typed neither types that key nor costs a wait.
        Press(rt, Key.Enter);
        // Enter means send, even with a ring on a key, and sending empty boxes is not counted as a
        // wrong answer.
        Assert.Equal(new[] { "", "" }, BoxTexts(rt));
        Assert.False(gate.isWaiting);

        (int row, int column) at = (1, 1);
        // Walks the ring as a user would. The pad has 1 to 9 in rows of three and 0 below the 8.
        // Digit 7 is at row (7-1)/3 = 2 and column 6%3 = 0, so from the 5 it takes one Down and
        // one Left. The position is carried over, so the second digit is reached from the first.
        foreach (int digit in new[] { gate.answer / 10, gate.answer % 10 })
        {
            (int row, int column) key = digit == 0 ? (3, 1) : ((digit - 1) / 3, (digit - 1) % 3);
            for (; at.row < key.row; at.row++) Press(rt, Key.Down);
            for (; at.row > key.row; at.row--) Press(rt, Key.Up);
            for (; at.column < key.column; at.column++) Press(rt, Key.Right);
            for (; at.column > key.column; at.column--) Press(rt, Key.Left);
            Assert.Equal(ParentsGate.DigitName(digit), rt.Input.Focus.focused?.name);
            Press(rt, Key.Space);
        }
        Assert.Equal(new[] { (gate.answer / 10).ToString(), (gate.answer % 10).ToString() }, BoxTexts(rt));
        Press(rt, Key.Enter);
        rt.Step();
        Assert.NotNull(rt.Scenes.Find(Panel + "Levels/AdditionGame"));
    }

    /// <summary>
    /// Press and release are queued before a single step, so this is a short tap of the key and not
    /// a hold.
    /// </summary>
    private static void Press(Runtime rt, Key key)
    {
        rt.Input.QueueKeyDown(key);
        rt.Input.QueueKeyUp(key);
        rt.Step();
    }

    /// <summary>
    /// Gives the boxes in the order of BoxNames, tens before units, with an empty string for a box
    /// not yet filled.
    /// </summary>
    private static string[] BoxTexts(Runtime rt) =>
        ParentsGate.BoxNames.Select(b => rt.Scenes.Find(Gate + "Answer/" + b + "/Label")!.GetComponent<Text>()!.text).ToArray();

    [Fact]
    public void Only_the_words_tell_the_answer_the_gate_looks_the_same_for_every_question_and_answers_spread()
    {
        var rt = MenuWithGate("English");
        var gate = rt.Gate();
        // The cap is lowered together with the first wait. With both at 0.05 s the doubling has no
        // room, and 400 wrong answers in a row stay quick.
        gate.waitSeconds = gate.maxWaitSeconds = 0.05f;
        var root = rt.Scenes.Find("Canvas/ParentsGater(Clone)")!;
        // The first question's looks are the yardstick for all the later ones.
        string looks = Looks(root);
        var answers = new List<int>();
        for (int q = 0; q < 400; q++)
        {
            answers.Add(gate.answer);
            Assert.Equal(looks, Looks(root));
            string digits = gate.answer.ToString();
            // Spaces are removed first, so an answer written with its digits apart would be found
            // too. The pad's own labels cannot match, as each digit key shows one digit and the
            // answer has two.
            Assert.All(root.GetComponentsInChildren<Text>(), t =>
                Assert.DoesNotContain(digits, t.text.Replace(" ", "")));
            // A wrong answer brings the next question. After 99 the next number would need three
            // digits, so 98 is typed instead.
            rt.TypeOnPad(gate.answer == 99 ? 98 : gate.answer + 1);
            rt.Run(0.1);
        }
        // Guards against an answer worth guessing blindly: at least 20 different ones, none of
        // them 40 times or more in 400, every last digit from 0 to 9 and at least seven different
        // first digits.
        var counts = answers.GroupBy(a => a).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(counts.Count >= 20, $"{counts.Count} different answers");
        Assert.True(counts.Values.Max() < answers.Count / 10, $"one answer came {counts.Values.Max()} times in {answers.Count}");
        Assert.Equal(Enumerable.Range(0, 10), answers.Select(a => a % 10).Distinct().Order());
        Assert.True(answers.Select(a => a / 10).Distinct().Count() >= 7);
    }

    /// <summary>Every element's place, size, order, picture, colour and state; the texts of the question and the answer boxes left out.</summary>
    private static string Looks(GameObject root)
    {
        var sb = new System.Text.StringBuilder();
        // Goes depth first in child order, so two siblings that swap places change the result even
        // if nothing else differs. Hidden elements are listed as well, with their state.
        void Walk(Transform t, string path)
        {
            var go = t.gameObject;
            var rect = go.GetComponent<RectTransform>();
            sb.Append(path).Append(' ').Append(go.activeInHierarchy);
            if (rect != null) sb.Append(' ').Append(rect.ScreenCenter).Append(' ').Append(rect.size);
            var image = go.GetComponent<Image>();
            if (image != null) sb.Append(' ').Append(image.sprite?.name).Append(' ').Append(image.color).Append(' ').Append(image.fillAmount);
            var button = go.GetComponent<Button>();
            if (button != null) sb.Append(' ').Append(button.CurrentTint).Append(' ').Append(button.IsInteractable());
            var text = go.GetComponent<Text>();
            if (text != null)
            {
                sb.Append(' ').Append(text.color).Append(' ').Append(text.fontSize);
                // An answer box's label has Answer as its grandparent, which is how its text is
                // left out. Hidden texts are skipped too, so whatever the unseen line about a
                // wrong answer holds does not count as a difference.
                if (go.activeInHierarchy && go.name != "Question" && t.parent?.parent?.name != "Answer") sb.Append(' ').Append(text.text);
            }
            sb.Append('\n');
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), path + "/" + t.GetChild(i).name);
        }
        Walk(root.transform, root.name);
        return sb.ToString();
    }

    [Fact]
    public void Closing_the_gate_opens_nothing()
    {
        var rt = MenuWithGate("Arabic");
        rt.Tap(Gate + "x");
        rt.Step();

        Assert.Null(rt.Scenes.Find("Canvas/ParentsGater(Clone)"));
        Assert.Null(rt.Scenes.Find("Canvas/ParentsPanel(Clone)"));
    }

    [Fact]
    public void Every_game_of_the_panel_opens_its_chooser_and_its_level_line_follows_the_choice()
    {
        var rt = MenuWithGate("English");
        rt.PassParentsGate();

        // Each chooser is closed and stepped away before the next tap, because they all share one
        // path and a leftover would be found in place of the new one.
        foreach (var game in ParentsPanel.Games)
        {
            rt.Tap(Panel + "Levels/" + game);
            var name = rt.Scenes.Find("Canvas/SelectLevel(Clone)/BackgroundPanel/Window/GameName")!.GetComponent<MultiLanguageScript>()!;
            Assert.Equal(LevelChooserTitle.NameKey(game), name.multiLangTextKey);
            rt.Tap("Canvas/SelectLevel(Clone)/BackgroundPanel/Window/x");
            rt.Step();
        }

        rt.Tap(Panel + "Levels/GuessTheNumber");
        rt.Scenes.Find("Canvas/SelectLevel(Clone)/BackgroundPanel/Window/LevelsSelectorSlider")!.GetComponent<Slider>()!.SlideTo(2);
        rt.Tap("Canvas/SelectLevel(Clone)/BackgroundPanel/Window/Ok");
        rt.Step();
        // Level 2 counted from 0 starts at round 20, and the panel shows it counted from 1 as
        // Level 3.
        Assert.Equal(20, RoundsRun.getRoundNum(RoundsRun.GameType.GuessTheNumber));
        Assert.Equal("Level 3", rt.Scenes.Find(Panel + "Levels/GuessTheNumber/Level")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Runs once with the pointer and once with the Enter key, which must obey the same rule about
    /// holding.
    /// </summary>
    [Theory]
    [InlineData("pointer")]
    [InlineData("Enter")]
    public void The_delete_question_deletes_the_progress_only_when_its_bin_is_held_and_keeps_the_familys_choices(string how)
    {
        var rt = MenuWithGate("English");
        Store.SetString(NumsTypeController.PREF_KEY, NumsTypeController.EASTERN);
        Store.SetInt(CountAlong.Game.Interaction.BackAudioController.PREF_KEY, 0);
        Store.SetInt("musicVolume", 40); // a setting the code here does not know by name stays too
        RoundsRun.moveToRoundNum(RoundsRun.GameType.AdditionGame, 30);
        RoundsRun.moveToRoundNum(RoundsRun.GameType.LearnUpDownCounting, 3);
        SettingsControllerScript.saveSetting(SettingsControllerScript.SETTINGS_APP_INSTALL_TIME_STAMP, "2026-03-01T10:00:00");
        LaunchSettings.DataDir = Dir.Path;
        Analytics.Configure(Path.Combine(Dir.Path, Analytics.FileName), () => rt.Clock.Now);
        // Written by hand, like the export below, so that both files surely exist and their
        // absence at the end proves the deletion.
        File.WriteAllText(Path.Combine(Dir.Path, Analytics.FileName), "{}\n");
        string export = ProgressExport.ExportPath()!;
        Directory.CreateDirectory(Path.GetDirectoryName(export)!);
        File.WriteAllText(export, "day\n");
        // Everything on disk except the rounds, noted before the deletion. The comparison at the
        // end is exact apart from order, so a choice that got lost and a round that stayed would
        // both fail it.
        string[] kept = KeysOnDisk().Where(k => !k.EndsWith("RoundNum", StringComparison.Ordinal)).ToArray();
        rt.PassParentsGate();
        rt.Tap(Panel + "Levels/DeleteAll");
        var hint = rt.Scenes.Find("Canvas/DeleteProgress(Clone)/BackgroundPanel/Window/Hint")!.GetComponent<Text>()!;
        var ring = rt.Scenes.Find("Canvas/DeleteProgress(Clone)/BackgroundPanel/Window/RingFill")!.GetComponent<Image>()!;
        Assert.Equal("Press and hold the bin until the ring is full.", hint.text);

        // Taps, however many, and a hold let go too early delete nothing.
        for (int i = 0; i < 20; i++) rt.Tap(ParentsGateDriver.DeleteBin);
        // Half a second short of what is needed. Letting go empties the ring and changes the hint,
        // but the question stays open for another try.
        Hold(rt, how, 2.5);
        Assert.Equal(0, ring.fillAmount);
        Assert.Equal("Keep holding until the ring is full.", hint.text);
        Assert.Equal(30, RoundsRun.getRoundNum(RoundsRun.GameType.AdditionGame));
        Assert.True(File.Exists(Path.Combine(Dir.Path, Analytics.FileName)));

        // Just over three seconds fills the ring, which deletes the progress and closes the
        // question without a further tap.
        Hold(rt, how, 3.1);
        Assert.Null(rt.Scenes.Find("Canvas/DeleteProgress(Clone)"));
        Assert.Equal(kept.Order(), KeysOnDisk().Order());
        Assert.Equal(NumsTypeController.EASTERN, Store.GetString(NumsTypeController.PREF_KEY));
        Assert.Equal(40, Store.GetInt("musicVolume"));
        Assert.Equal("2026-03-01T10:00:00", SettingsControllerScript.getSetting(SettingsControllerScript.SETTINGS_APP_INSTALL_TIME_STAMP, ""));
        Assert.False(File.Exists(Path.Combine(Dir.Path, Analytics.FileName)));
        Assert.False(File.Exists(export));
        // Round 30 had addition at Level 4. The panel underneath was open all along, so its line
        // has to be refreshed by the deletion.
        Assert.Equal("Level 1", rt.Scenes.Find(Panel + "Levels/AdditionGame/Level")!.GetComponent<Text>()!.text);

    }

    private static void Hold(Runtime rt, string how, double seconds)
    {
        if (how == "pointer")
        {
            rt.HoldDeleteBin(seconds);
            return;
        }
        // The key goes down, time runs, and then it comes up. The last step lets the release be
        // handled before the caller checks the ring and the hint.
        rt.Input.QueueKeyDown(Key.Enter);
        rt.Run(seconds);
        rt.Input.QueueKeyUp(Key.Enter);
        rt.Step();
    }
}
