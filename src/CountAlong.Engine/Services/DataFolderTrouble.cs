using System.Text.RegularExpressions;

namespace CountAlong.Engine;

/// <summary>
/// The one line on standard error about writes to the data folder failing. A full disk fails the log and
/// the saves alike; whichever meets it first tells, and the family reads one line, not one per file.
/// </summary>
public static class DataFolderTrouble
{
    private static int _told;

    /// <summary>Where the line goes; standard error unless a test sets it.</summary>
    public static TextWriter Output { get; set; } = Console.Error;

    /// <summary>Writes the line the first time a run calls it; later calls only return false.</summary>
    public static bool TellOnce(string what, Exception e)
    {
        if (Interlocked.Exchange(ref _told, 1) != 0) return false;
        try { Output.WriteLine("countalong: cannot write to the data folder (" + Describe(e) + "): " + what + "; the game goes on"); }
        catch (Exception) { }
        return true;
    }

    /// <summary>
    /// The exception's message with every quoted path cut to its file name: the system's messages name the
    /// whole path, which holds the user's name, and the log keeps no path of the machine.
    /// </summary>
    public static string Describe(Exception e) => QuotedPath.Replace(e.Message, "'$1'");

    private static readonly Regex QuotedPath = new(@"'(?:[^']*[/\\])([^'/\\]*)'", RegexOptions.CultureInvariant);

    /// <summary>Forgets that the line was written and writes to standard error again (tests).</summary>
    public static void Reset()
    {
        _told = 0;
        Output = Console.Error;
    }
}
