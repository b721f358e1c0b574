/*
 * Follows the way from the menu into the parents' area: a gate asks a multiplication, and the
 * right answer replaces it with a panel of level lines and a delete entry. MenuWithGate brings the
 * tests to the open gate; only the test of PickChoices works without a scene. The product is held
 * at index 0 of the choices, which belongs to the RightAnswer button. From the panel, choosers and
 * the delete question open on the same canvas, and their results must show in the panel while it
 * stays open.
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
    private const string Gate = "Canvas/ParentsGater(Clone)/BackgroundPanel/Window/";
    private const string Panel = "Canvas/ParentsPanel(Clone)/BackgroundPanel/Window/";

    /// <summary>
    /// The language is stored before the scene loads, so the texts are built in it. The 0.35 s run
    /// outlasts the pause before the gate opens, and the assert stops a test early if the gate is
    /// not there.
    /// </summary>
    private Runtime MenuWithGate(string language)
    {
        Store.SetString("currentLanguage", language);
        LaunchSettings.SettingsUrl = "http://127.0.0.1:9";
        var rt = InScene(WelcomePageScene.Name);
        rt.Step();
        rt.Tap("Canvas/ParentsButton");
        rt.Run(0.35);
        Assert.NotNull(rt.Scenes.Find(Gate + "RightAnswer"));
        return rt;
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public void The_gate_asks_a_multiplication_in_words_with_the_product_among_three_choices(string language)
    {
        var rt = MenuWithGate(language);
        var gate = rt.Scenes.Find("Canvas/ParentsGater(Clone)")!.GetComponent<ParentsGate>()!;

        var question = rt.Scenes.Find(Gate + "Question")!.GetComponent<Text>()!.text;
        // Excludes both 0 to 9 and the Arabic-Indic digits, so the factors have to be spelled out
        // in either language.
        Assert.DoesNotMatch("[0-9\u0660-\u0669]", question);
        if (language == "English") Assert.Matches("^How much is [a-z]+ times [a-z]+\\?$", question);
        else Assert.Contains(question, c => c >= '\uFE70' && c <= '\uFEFF'); // shaped for display
        Assert.Equal(gate.factorA * gate.factorB, gate.choices[0]);
        Assert.Equal(3, gate.choices.Distinct().Count());
        // ChoiceNames and choices run in parallel: the button name at an index shows the number at
        // that index, converted to the current digit style.
        var shown = ParentsGate.ChoiceNames.Select(n => rt.Scenes.Find(Gate + n + "/Label")!.GetComponent<Text>()!.text).ToArray();
        Assert.Equal(gate.choices.Select(c => NumsTypeController.ConvertToEasternArabicNumerals(c.ToString())), shown);
    }

    [Fact]
    public void A_wrong_choice_asks_again_and_the_right_one_opens_the_panel()
    {
        var rt = MenuWithGate("English");
        var gate = rt.Scenes.Find("Canvas/ParentsGater(Clone)")!.GetComponent<ParentsGate>()!;

        rt.Tap(Gate + "WrongAnswer1");
        rt.Step();
        Assert.True(rt.Scenes.Find(Gate + "Wrong")!.activeSelf);
        Assert.Null(rt.Scenes.Find("Canvas/ParentsPanel(Clone)"));
        // The factors are read again after the wrong tap, so this also holds for a newly drawn
        // question: its product must again be at index 0.
        Assert.Equal(gate.factorA * gate.factorB, gate.choices[0]);

        rt.Tap(Gate + "RightAnswer");
        rt.Step();
        Assert.Null(rt.Scenes.Find("Canvas/ParentsGater(Clone)"));
        Assert.NotNull(rt.Scenes.Find(Panel + "Levels/AdditionGame"));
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

    /// <summary>
    /// The wrong choices depend on the random state, so each pair of factors is tried with 50
    /// seeds, which also makes a failure repeatable. For 3 and 3 the first choice is 9, and the
    /// other two must be positive and differ from 9 and from each other.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(9, 9)]
    [InlineData(3, 9)]
    public void The_three_choices_are_always_different(int a, int b)
    {
        Harness.New();
        var into = new int[3];
        for (int seed = 0; seed < 50; seed++)
        {
            Rand.InitState(seed);
            ParentsGate.PickChoices(a, b, into);
            Assert.Equal(a * b, into[0]);
            Assert.Equal(3, into.Distinct().Count());
            Assert.All(into, c => Assert.True(c > 0));
        }
    }

    [Fact]
    public void Every_game_of_the_panel_opens_its_chooser_and_its_level_line_follows_the_choice()
    {
        var rt = MenuWithGate("English");
        rt.Tap(Gate + "RightAnswer");
        rt.Step();

        foreach (var game in ParentsPanel.Games)
        {
            rt.Tap(Panel + "Levels/" + game);
            var name = rt.Scenes.Find("Canvas/SelectLevel(Clone)/BackgroundPanel/Window/GameName")!.GetComponent<MultiLanguageScript>()!;
            Assert.Equal(LevelChooserTitle.NameKey(game), name.multiLangTextKey);
            rt.Tap("Canvas/SelectLevel(Clone)/BackgroundPanel/Window/x");
            // Lets the closed chooser leave the scene before the next one opens under the same
            // path; otherwise Find could return the old one.
            rt.Step();
        }

        rt.Tap(Panel + "Levels/GuessTheNumber");
        rt.Scenes.Find("Canvas/SelectLevel(Clone)/BackgroundPanel/Window/LevelsSelectorSlider")!.GetComponent<Slider>()!.SlideTo(2);
        rt.Tap("Canvas/SelectLevel(Clone)/BackgroundPanel/Window/Ok");
        rt.Step();
        Assert.Equal(20, RoundsRun.getRoundNum(RoundsRun.GameType.GuessTheNumber));
        // The slider's 2 counts from zero, so it leads to round 20 and reads as Level 3. The panel
        // was not reopened, so its line has to be refreshed in place.
        Assert.Equal("Level 3", rt.Scenes.Find(Panel + "Levels/GuessTheNumber/Level")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_panel_delete_entry_asks_first_and_then_wipes_everything()
    {
        var rt = MenuWithGate("English");
        RoundsRun.moveToRoundNum(RoundsRun.GameType.AdditionGame, 30);
        rt.Tap(Gate + "RightAnswer");
        rt.Step();

        rt.Tap(Panel + "Levels/DeleteAll");
        // Tapping the entry only asks; the rounds must be intact until Ok.
        Assert.Equal(30, RoundsRun.getRoundNum(RoundsRun.GameType.AdditionGame));
        rt.Tap("Canvas/DialogBox(Clone)/BackgroundPanel/Window/Ok");
        rt.Step();

        // The language stored by MenuWithGate has to go as well, not just the rounds. With its
        // round gone, addition reads as level 1 again.
        Assert.Empty(KeysOnDisk());
        Assert.Equal("Level 1", rt.Scenes.Find(Panel + "Levels/AdditionGame/Level")!.GetComponent<Text>()!.text);
    }
}
