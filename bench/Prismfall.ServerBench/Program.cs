using Prismfall.ServerBench;

// fill: made-up players into a data folder or a PostgreSQL database; online: the online calls under load;
// pages: the board pages from a warm and a cold cache; runs: the replay of a record and its size a minute.
// Each prints name=value lines.
try
{
    return args.Length > 0 && args[0] == "fill" ? await Fill.RunAsync(args[1..])
        : args.Length > 0 && args[0] == "pages" ? await PagesBench.RunAsync(args[1..])
        : args.Length > 0 && args[0] == "runs" ? await RunsBench.RunAsync(args[1..])
        : args.Length == 0 || args[0] == "online" ? await OnlineBench.RunAsync(args.Length > 0 ? args[1..] : [])
        : Usage();
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return Usage();
}

static int Usage()
{
    Console.Error.WriteLine("""
        usage: Prismfall.ServerBench fill --players N (--data-dir DIR | --postgres CONNECTION) [--seed N] [--credentials FILE]
               Prismfall.ServerBench online [--players N] [--seconds S] [--workers N] [--board-data DIR] [--only rising|store|board] [--board-postgres CONNECTION]
               Prismfall.ServerBench pages [--players N] [--board-data DIR] [--seconds S]
               Prismfall.ServerBench runs
        """);
    return 2;
}
