/*
 * Dispatches on the first argument. The child modes come first and return their own exit codes, so
 * a child's output never carries the figure table. Any other word selects the benches to run, and
 * no argument means "all". Selected benches run one after another in this process and hand their
 * figures to Add, which feeds the closing table. A word that matches no bench still prints an
 * empty table and returns 0.
 */
using Prismfall.Bench;

// Prints one name=value line per figure, then a short table.
if (args.Length > 0 && args[0] == "--bare-window")
    return BareWindow.FromArgs(args.AsSpan(1), "Prismfall.Bench --bare-window");

if (args.Length == 1 && args[0] == HitchBench.ChildOption) return HitchBench.RunChild();

// SoakBench.Headless starts this mode to get a process of its own. It needs exactly two arguments;
// "--soak-child" alone falls through and selects no bench.
if (args.Length == 2 && args[0] == "--soak-child")
    return SoakBench.RunChild(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));

var figures = new List<(string Name, string Value)>();
void Add(IEnumerable<(string, string)> f)
{
    // For benches written as iterators, such as NativeBench.Run, the measuring happens inside this
    // loop, so each figure is printed as soon as it is yielded and survives a later failure.
    foreach (var x in f)
    {
        Console.WriteLine($"{x.Item1}={x.Item2}");
        figures.Add(x);
    }
}

var only = args.Length > 0 ? args[0] : "all";
if (only is "all" or "engine") Add(EngineBench.Run());
// SaveBench returns whole lines, cut here at the first "=", so a value may itself contain one. A
// line without "=" would throw, as IndexOf gives -1.
if (only is "all" or "save") Add(SaveBench.Run().Select(l => (l[..l.IndexOf('=')], l[(l.IndexOf('=') + 1)..])));
if (only is "all" or "column") Add(ColumnBench.Run());
if (only is "all" or "level") Add(LevelBench.Run().Select(l => (l[..l.IndexOf('=')], l[(l.IndexOf('=') + 1)..])));
if (only is "all" or "menu") Add(MenuBench.Run().Select(l => (l[..l.IndexOf('=')], l[(l.IndexOf('=') + 1)..])));
if (only is "all" or "window") Add(WindowBench.Run("Scene/Demo", args.Length > 1 && only == "window" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600));
// The pattern covers both words, so "names 300" and "window 300" each pass 300 here, while "all"
// keeps 600.
if (only is "all" or "window" or "names") Add(WindowBench.Run("Scene/Demo", args.Length > 1 && only is "window" or "names" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600, names: true));
if (only is "all" or "stack") Add(StackComparison.Run("Menu", "menu", 3000, [], runs: 9));
if (only is "all" or "stack" or "level3") Add(StackComparison.Run("Level3", "level3", 6000, ["--autoplay", "100", "--autoplay-fill"], runs: 9));
if (only is "all" or "stack" or "played") Add(StackComparison.PeakAfterPlay(minutes: 5));
if (only is "all" or "watch") Add(WatchBench.Run());
if (only is "all" or "native") Add(NativeBench.Run());
// The number counts minutes of game time and reaches only the headless soak.
if (only is "all" or "soak") Add(SoakBench.Headless(args.Length > 1 && only == "soak" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60));
if (only is "all" or "soak" or "soak-window") Add(SoakBench.WindowScenes());
// Builds weighed side by side: native-mem ROUNDS FRAMES [FOLDER...]; not part of "all".
if (only is "native-mem") Add(NativeBench.Builds(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5,
    args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3000, args.Length > 3 ? args[3..] : []));
if (only is "all" or "art") Add(ArtAllocBench.Run());
if (only is "all" or "hitch") Add(HitchBench.Run(args.Length > 1 && only == "hitch" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5,
    only == "hitch" && args.Length > 2 ? args[2..] : null));
// An hour by default: not part of "all".
if (only is "soak-level3") Add(WindowSoak.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60));

Console.WriteLine();
Console.WriteLine($"{"figure",-44} value");
foreach (var (n, v) in figures) Console.WriteLine($"{n,-44} {v}");
return 0;
