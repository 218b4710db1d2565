using Prismfall.Platform;

namespace Prismfall;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Hidden: no window, no save, only the rules (the release tests compare the native and the JIT program).
        if (args.Length == 2 && args[0] == RecordReplay.Option) return RecordReplay.Run(args[1]);
        if (args.Length == 3 && args[0] == RunRecordTool.MakeOption) return RunRecordTool.Make(args[1], args[2]);
        if (args.Length == 2 && args[0] == RunRecordTool.VerifyOption) return RunRecordTool.Verify(args[1]);
        // The display check loads the OpenGL driver on a thread of its own: begun first, it overlaps the whole start.
        if (Array.FindIndex(args, a => a is "--headless" or "--help" or "-h" or "--write-icons") < 0) DisplayCheck.Begin();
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
            // The display check may hold stderr for a moment, and must not be inside the OpenGL driver at exit.
            DisplayCheck.Settle();
            Say("prismfall: " + e.Message, error: true);
            return 2;
        }
        catch (WindowUnavailableException e)
        {
            Say("prismfall: cannot open the window: " + e.Message, error: true);
            return 1;
        }
        finally
        {
            DisplayCheck.Settle();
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
