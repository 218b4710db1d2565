using Prismfall.Rules;

namespace Prismfall.Server.Service.V1;

public sealed record BoardEntry(string Id, int Level);

/// <summary>An achievement; <paramref name="Number"/> (1 to 18) is what the database keeps.</summary>
public sealed record AchievementEntry(string Id, int Number, int Level, int Index, int Threshold);

/// <summary>
/// The game's boards and achievements, read from the game's own settings file (copied beside the server as
/// <see cref="FileName"/>), so the identifiers are written once. The server's own "GameService" settings,
/// when given, win over it, as the game's environment variables do for the game.
/// </summary>
public sealed class GameCatalogue
{
    public const string FileName = "game-settings.json";

    private readonly Dictionary<string, BoardEntry> boards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AchievementEntry> achievements = new(StringComparer.Ordinal);

    public IReadOnlyList<BoardEntry> Boards { get; }
    public IReadOnlyList<AchievementEntry> Achievements { get; }

    public GameCatalogue(IConfiguration server)
    {
        var file = Path.Combine(AppContext.BaseDirectory, FileName);
        var game = File.Exists(file)
            ? new ConfigurationBuilder().AddJsonFile(file, optional: false, reloadOnChange: false).Build().GetSection(Catalogue.Section)
            : null;
        var own = server.GetSection(Catalogue.Section);
        string Id(string key) => own[key] is { Length: > 0 } mine ? mine
            : game?[key] is { Length: > 0 } theirs ? theirs
            : throw new InvalidOperationException($"{Catalogue.Section}:{key} is not set: {FileName} (the game's settings) is missing beside the server and the server's settings do not name it");

        var boardList = new List<BoardEntry>();
        var achievementList = new List<AchievementEntry>();
        for (var level = 1; level <= Levels.Count; level++)
        {
            var board = new BoardEntry(Id(Catalogue.BoardSetting(level)), level);
            boardList.Add(board);
            if (!boards.TryAdd(board.Id, board))
                throw new InvalidOperationException($"{Catalogue.Section}: two boards share one identifier");
            for (var index = 0; index < Catalogue.AchievementsPerLevel; index++)
            {
                var entry = new AchievementEntry(Id(Catalogue.AchievementSetting(level, index)), (level - 1) * Catalogue.AchievementsPerLevel + index + 1,
                    level, index, Catalogue.Thresholds[index]);
                achievementList.Add(entry);
                if (!achievements.TryAdd(entry.Id, entry))
                    throw new InvalidOperationException($"{Catalogue.Section}: two achievements share one identifier");
            }
        }
        Boards = boardList;
        Achievements = achievementList;
    }

    public BoardEntry? FindBoard(string id) => boards.GetValueOrDefault(id);

    public AchievementEntry? FindAchievement(string id) => achievements.GetValueOrDefault(id);

    public BoardEntry BoardOfLevel(int level) => Boards[level - 1];
}
