/*
 * Isolates the save tests from each other and gives them ways to build file bytes and to compare
 * state. xUnit makes a new instance for each test, so the constructor and Dispose bracket every
 * one of them. A derived test puts bytes at SavePath or sets Exchange, runs FileManagement, then
 * compares the text from Persisted or looks at Errors and DamagedCopies. Exchange, Log and
 * FileManagement are process-wide, so two such tests must not run at the same time.
 */
using System.Globalization;
using System.Text;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;
using Prismfall.Tests.Support;

namespace Prismfall.Tests.State;

/// <summary>
/// Each test gets its own data directory, the shared state at its first-start values and a captured log.
/// </summary>
public abstract class SaveFileTestBase : IDisposable
{
    protected SaveFileTestBase()
    {
        Dir = Path.Combine(Path.GetTempPath(), "prismfall-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        GameState.Reset(Dir);
        // Has to follow the reset, which sets Log.Capture to null; in the other order Logged would
        // stay empty and checks for no errors would prove nothing.
        Log.Capture = Logged;
    }

    protected string Dir { get; }

    /// <summary>
    /// Joined with '/' and not Path.Combine, because tests compare it as text with
    /// FileManagement.path, and Windows would put a backslash there.
    /// </summary>
    protected string SavePath => Dir + "/prismfall.qvn";

    protected List<string> Logged { get; } = new();

    /// <summary>
    /// Filters anew at each enumeration, so it includes lines logged since the last look. The match
    /// is case-sensitive: a line starting "error: " is not counted.
    /// </summary>
    protected IEnumerable<string> Errors => Logged.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal));

    public void Dispose()
    {
        GameState.Reset();
        // A folder that cannot be deleted because of an I/O error does not fail the test; other
        // exceptions still come through.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected static byte[] Fixture(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "save", name));

    /// <summary>Bytes of a hex fixture: two hex digits per byte, "quoted" UTF-8 text, '#' comments.</summary>
    protected static byte[] HexFixture(string name)
    {
        var bytes = new List<byte>();
        foreach (var raw in File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "fixtures", "save", name)))
        {
            var line = raw;
            for (var i = 0; i < line.Length;)
            {
                var ch = line[i];
                if (char.IsWhiteSpace(ch)) { i++; continue; }
                if (ch == '#') break;
                if (ch == '"')
                {
                    // The quoted text is taken whole, so a '#' or a space inside it is data. There
                    // is no escape for a quote, and a missing closing one makes the slice throw.
                    var end = line.IndexOf('"', i + 1);
                    bytes.AddRange(Encoding.UTF8.GetBytes(line[(i + 1)..end]));
                    i = end + 1;
                    continue;
                }
                bytes.Add(byte.Parse(line.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                i += 2;
            }
        }
        return bytes.ToArray();
    }

    protected string[] DamagedCopies() => Directory.GetFiles(Dir, "prismfall.qvn.damaged-*");

    /// <summary>The eight persisted values of the shared state as one comparable line.</summary>
    protected static string Persisted() => string.Join(" | ",
        "best " + string.Join(",", Exchange.best_scores),
        "levels " + string.Join(",", Exchange.levels_unlocked),
        "counts " + Cells(Exchange.achievements_unlocked),
        "confirmed " + Cells(Exchange.google_achievements_unlocked),
        "auth " + Exchange.isAuthenticated,
        "email " + (Exchange.email ?? "<null>"),
        "audio " + Exchange.game_audio,
        "npa " + (Exchange.npa ?? "<null>"));

    /// <summary>
    /// The counts of SetProgressState come out as "3x2:4,6;6,6;1,6": the dimensions, then the rows.
    /// </summary>
    protected static string Cells<T>(T[,] a)
    {
        var rows = new List<string>();
        for (var r = 0; r < a.GetLength(0); r++)
        {
            var row = new List<string>();
            for (var c = 0; c < a.GetLength(1); c++) row.Add(a[r, c]!.ToString()!);
            rows.Add(string.Join(",", row));
        }
        return a.GetLength(0) + "x" + a.GetLength(1) + ":" + string.Join(";", rows);
    }

    /// <summary>Runs the action under another culture, as saves must not depend on it.</summary>
    protected static void InCulture(string culture, Action act)
    {
        var (c, ui) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
        try { act(); }
        finally { CultureInfo.CurrentCulture = c; CultureInfo.CurrentUICulture = ui; }
    }

    /// <summary>The state of the progress fixture, set by hand.</summary>
    protected static void SetProgressState()
    {
        Exchange.best_scores = [63, 151, 7];
        Exchange.levels_unlocked = [true, true, true];
        // Each row is a level's unlocked count and its total of 6. The confirmed flags below lag
        // behind on purpose: level 0 has 4 unlocked but 2 confirmed, so mixing up the two arrays
        // would show.
        Exchange.achievements_unlocked = new[,] { { 4, 6 }, { 6, 6 }, { 1, 6 } };
        Exchange.google_achievements_unlocked = new bool[3, 6];
        Exchange.google_achievements_unlocked[0, 0] = true;
        Exchange.google_achievements_unlocked[0, 1] = true;
        Exchange.google_achievements_unlocked[2, 0] = true;
        Exchange.isAuthenticated = true;
        Exchange.email = "renée.o'brien+play@exämple.it";
        Exchange.game_audio = false;
        Exchange.npa = "1";
    }
}
