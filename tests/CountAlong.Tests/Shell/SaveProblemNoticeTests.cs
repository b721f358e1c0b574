/*
 * Checks that the menu's notice appears on the frame after a failed save and goes away after the
 * next successful one.
 */
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Shell;

public class SaveProblemNoticeTests : ShellFixture
{
    [Fact]
    public void The_menu_tells_of_a_failing_save_until_a_save_succeeds_again()
    {
        Store.SetString("currentLanguage", "English");
        var rt = InScene("WelcomePage");
        rt.Step();
        var plate = GameObject.Find("Canvas/SaveProblemNotice")!.transform.Find("Plate")!.gameObject;
        Assert.False(plate.activeSelf);

        DataFolderTrouble.Output = TextWriter.Null;
        // A folder named like the preferences file makes the save fail; deleting it later lets the
        // same save succeed.
        Directory.CreateDirectory(Dir.File("prefs.json"));
        Prefs.SetInt("GuessTheNumberRoundNum", 4);
        Prefs.Save();
        rt.Step();
        Assert.True(plate.activeSelf);
        Assert.Equal("Progress cannot be saved", plate.transform.Find("Text")!.gameObject.GetComponent<CountAlong.Engine.Text>()!.text);
        Assert.Equal(0, rt.ExceptionCount);

        Directory.Delete(Dir.File("prefs.json"));
        Prefs.Save();
        rt.Step();
        Assert.False(plate.activeSelf);
        // The trouble state is static, so it is cleared for later tests.
        DataFolderTrouble.Reset();
    }
}
