using System.Runtime.InteropServices;

namespace CountAlong;

public static partial class Program
{
    public static int Main(string[] args)
    {
        StartTrace.Mark("main");
        ReturnFreedBlocks();
        WindowsConsole.AttachToParent();
        var parsed = CommandLine.Parse(args);
        if (parsed.Help || parsed.Version)
        {
            Console.Out.WriteLine(parsed.Help ? CommandLine.Usage : "CountAlong " + CommandLine.Version);
            return 0;
        }
        if (parsed.Options == null)
        {
            Console.Error.WriteLine("countalong: " + parsed.Error);
            return 2;
        }
        return Launcher.Run(parsed.Options, Console.Out, Console.Error);
    }

    private const int MallocMmapThreshold = -3;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>
    /// Pictures are decoded into large C blocks that are freed once uploaded. A fixed threshold keeps
    /// such blocks in their own mappings, so freeing them gives the memory back instead of growing the
    /// heap for good.
    /// </summary>
    private static void ReturnFreedBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(MallocMmapThreshold, 256 * 1024); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
