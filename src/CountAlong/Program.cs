namespace CountAlong;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (parsed.Options == null)
        {
            Console.Error.WriteLine("countalong: " + parsed.Error);
            return 2;
        }
        return Launcher.Run(parsed.Options, Console.Out, Console.Error);
    }
}
