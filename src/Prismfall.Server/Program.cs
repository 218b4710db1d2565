using Prismfall.Server;

var app = ServerApp.Build(args);
app.Run();

/// <summary>Entry point; public so that tests can host the same application.</summary>
public partial class Program;
