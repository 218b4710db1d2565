#:property PublishAot=false
// Writes games.json for pictures of the games screen: four weeks of a made-up player's games, seeded, so the same
// date gives the same file. Not a fixture of any test, and never read by the game unless put in a data folder.
//   dotnet run tools/SampleGames.cs -- OUT.json [yyyy-MM-dd, the last day; today by default]
//
// The player plays most evenings (longer at weekends), mostly the highest level open, gets better day by day,
// opens level 2 and then level 3 at 150 points, and sees its all-time rank on each board it played that day.
using System.Globalization;
using System.Text.Json;

if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: dotnet run tools/SampleGames.cs -- OUT.json [yyyy-MM-dd]");
    return 2;
}
var last = args.Length == 2 ? DateTime.ParseExact(args[1], "yyyy-MM-dd", CultureInfo.InvariantCulture) : DateTime.Now.Date;
var random = new Random(28);
// Players on each level's all-time board, and the score that puts one at #1.
long[] players = [12_000, 4_200, 1_500];
double[] topScore = [420, 330, 260];
var open = 1;
var games = new List<object>();
var days = new List<object>();
var bestEver = new int[3];
for (var d = 27; d >= 0; d--)
{
    var day = last.AddDays(-d);
    var weekend = day.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;
    // Some evenings off; never the last day, which the picture shows as today.
    if (d > 0 && random.NextDouble() < (weekend ? 0.15 : 0.3)) continue;
    var best = new int[3];
    var clock = day.AddHours(weekend ? 14 + random.Next(6) : 19 + random.Next(3)).AddMinutes(random.Next(60));
    var count = weekend ? 8 + random.Next(8) : 3 + random.Next(6);
    // Today's session has ended by now.
    if (d == 0 && args.Length == 1 && clock > DateTime.Now.AddMinutes(-(20 + 3 * count))) clock = DateTime.Now.AddMinutes(-(20 + 3 * count));
    var daysIn = 27 - d;
    for (var g = 0; g < count; g++)
    {
        var level = open > 1 && random.NextDouble() < 0.3 ? 1 + random.Next(open - 1) : open;
        // Skill rises over the days spent on a level; a game ends anywhere below it, now and then above.
        var skill = level switch { 1 => 60 + 5.5 * daysIn, 2 => 40 + 7.0 * Math.Max(0, daysIn - 7), _ => 30 + 8.0 * Math.Max(0, daysIn - 17) };
        var score = (int)Math.Clamp(skill * (0.25 + 0.9 * random.NextDouble() * random.NextDouble() + 0.45 * random.NextDouble()), 0, 250);
        var roll = random.NextDouble();
        var ended = roll < 0.04 ? "left" : roll < 0.24 ? "late" : "wrong";
        // A game of n points lasts about as long as its pieces take, a bit under a second each once it is fast.
        clock = clock.AddSeconds(20 + score * 0.9 + random.Next(40));
        games.Add(new { Level = level, Score = score, At = clock.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture), Ended = ended });
        best[level - 1] = Math.Max(best[level - 1], score);
        bestEver[level - 1] = Math.Max(bestEver[level - 1], score);
        if (score >= 150 && level == open && open < 3) open++;
    }
    var rank = new long[3];
    for (var l = 0; l < 3; l++)
        if (best[l] > 0)
            rank[l] = Math.Max(1, (long)(players[l] * Math.Exp(-4.2 * bestEver[l] / topScore[l]) * (0.9 + 0.2 * random.NextDouble())));
    days.Add(new { Date = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Best = best, Rank = rank });
}
// The screen keeps the last 200 games.
if (games.Count > 200) games.RemoveRange(0, games.Count - 200);
File.WriteAllText(args[0], JsonSerializer.Serialize(new { Games = games, Days = days }));
Console.WriteLine($"sample_games={games.Count} sample_days={days.Count} sample_levels_open={open}");
return 0;
