using Prismfall.Platform;

namespace Prismfall;

internal static class Program
{
    private static int Main(string[] args)
    {
        try
        {
            Boot.DeclareOptions();
            var options = LaunchOptions.Parse(args);
            if (options.Help)
            {
                Say(LaunchOptions.Usage, error: false);
                return 0;
            }
            return Boot.Run(options);
        }
        catch (LaunchException e)
        {
            Say("prismfall: " + e.Message, error: true);
            return 2;
        }
        catch (WindowUnavailableException e)
        {
            Say("prismfall: cannot open the window: " + e.Message, error: true);
            return 1;
        }
    }

    // Windows starts the game with no console: with nothing reading the line, it goes in a message box.
    private static void Say(string line, bool error)
    {
        if (OperatingSystem.IsWindows() && !WindowsDesktop.Heard(error)) WindowsDesktop.Tell(line, error);
        else if (error) Console.Error.WriteLine(line);
        else Console.WriteLine(line);
    }
}
