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

    private const int MallocMmapThreshold = -3, MallocArenaMax = -8;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>
    /// Pictures are decoded into large C blocks that are freed once uploaded. A fixed threshold keeps
    /// such blocks in their own mappings, so freeing them gives the memory back instead of growing the
    /// heap for good. And glibc gives every thread that allocates an arena of its own (up to eight per
    /// core), each keeping partly used pages that no trim hands back; the workers allocate in bursts
    /// while a scene is set up only, so two shared arenas cost no time that shows and keep about 1 MiB
    /// less resident.
    /// </summary>
    private static void ReturnFreedBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MallocMmapThreshold, 256 * 1024);
            MallOpt(MallocArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
