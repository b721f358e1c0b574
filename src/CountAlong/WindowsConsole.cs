using System.Runtime.InteropServices;

namespace CountAlong;

/// <summary>
/// The Windows program is a windowed one (no console window opens beside the game); started from a
/// terminal, it writes its messages (--help, --version, a one-line error) to that terminal instead.
/// </summary>
internal static partial class WindowsConsole
{
    private const int StdOutput = -11, AttachParentProcess = -1;

    [LibraryImport("kernel32.dll")] private static partial nint GetStdHandle(int which);
    [LibraryImport("kernel32.dll")] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool AttachConsole(int processId);

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            // Output sent to a file or a pipe already has somewhere to go.
            if (GetStdHandle(StdOutput) == 0) AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
