#:property PublishAot=false
#:project ../src/Prismfall.Rules/Prismfall.Rules.csproj
#:project ../src/Prismfall.Contract/Prismfall.Contract.csproj
// Writes the bodies of today's challenge posts of a few made-up players, one JSON line each, for pictures of the
// challenge board on a real server (tools/docs-screens.sh posts them). Each is a played run the server verifies.
//   dotnet run tools/ChallengeRuns.cs -- COUNT [yyyy-MM-dd, the day; today (UTC) by default]
using System.Globalization;
using System.Text.Json;
using Prismfall.Contract;
using Prismfall.Rules;

if (args.Length is < 1 or > 2 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out var count) || count is < 1 or > 1000)
{
    Console.Error.WriteLine("usage: dotnet run tools/ChallengeRuns.cs -- COUNT (1 to 1000) [yyyy-MM-dd]");
    return 2;
}
var day = args.Length == 2 ? DateOnly.ParseExact(args[1], "yyyy-MM-dd", CultureInfo.InvariantCulture) : DailyChallenge.DayOf(DateTimeOffset.UtcNow);
var challenge = DailyChallenge.Of(day);
var random = new Random(25);
for (var i = 0; i < count; i++)
{
    // Most players miss early; a few go far.
    var missAt = 6 + (int)(40 * Math.Pow(random.NextDouble(), 2.5));
    var record = new RunBot { Level = challenge.Level, Seed = challenge.Seed, MissAt = missAt, ReactionTicks = 420_000, Human = true, Variation = i }.Play(out var column);
    var body = new ChallengeScoreRequest
    {
        Id = Guid.NewGuid().ToString(),
        Score = column.Score,
        DurationMs = RunRecord.Read(record).DurationMs,
        Record = Convert.ToBase64String(record),
        Day = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
    };
    Console.WriteLine(JsonSerializer.Serialize(body, OnlineJson.Default.ChallengeScoreRequest));
}
return 0;
