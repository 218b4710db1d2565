using Prismfall.Platform;

namespace Prismfall;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The display check loads the OpenGL driver on a thread of its own: begun first, it overlaps the whole start.
        if (Array.FindIndex(args, a => a is "--headless" or "--help" or "-h" or "--write-icons") < 0) DisplayCheck.Begin();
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
            // The display check may hold stderr for a moment, and must not be inside the OpenGL driver at exit.
            DisplayCheck.Settle();
            Console.Error.WriteLine("prismfall: " + e.Message);
            return 2;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine("prismfall: cannot open the window: " + e.Message);
            return 1;
        }
        finally
        {
            DisplayCheck.Settle();
        }
    }
}
