using Prismfall.Server;

try
{
    // The operator's command for held runs works on the same settings and database, never over HTTP.
    if (args.Length > 0 && args[0] == RunsCommand.Verb)
        return RunsCommand.RunAsync(args[1..], Console.Out, Console.Error).GetAwaiter().GetResult();
    // Synchronous, as the test host's entry-point hook expects.
    ServerApp.Build(args).Run();
    return 0;
}
catch (Exception e) when (ServerApp.StartFailure(e) is { } why)
{
    // A setting, a folder or a port the server cannot use: one line for the operator, not the host's stack trace.
    Console.Error.WriteLine("prismfall-server: cannot start: " + why);
    return 1;
}

/// <summary>Entry point; public so that tests can host the same application.</summary>
public partial class Program;
