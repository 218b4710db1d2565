using Prismfall.Server;

try
{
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
