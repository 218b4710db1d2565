using Prismfall.Platform;

namespace Prismfall;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Hidden: no window, no save, only the rules (the release tests compare the native and the JIT program).
        if (args.Length == 2 && args[0] == RecordReplay.Option) return RecordReplay.Run(args[1]);
        try
        {
            Boot.DeclareOptions();
            var options = LaunchOptions.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(LaunchOptions.Usage);
                return 0;
            }
            return Boot.Run(options);
        }
        catch (LaunchException e)
        {
            Console.Error.WriteLine("prismfall: " + e.Message);
            return 2;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine("prismfall: cannot open the window: " + e.Message);
            return 1;
        }
    }
}
