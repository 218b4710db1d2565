using Prismfall.Platform;

namespace Prismfall.Play;

public sealed partial class GameClass
{
    /// <summary>Whether leaving now would throw away a game: one is running in this scene and has a score.</summary>
    public static bool GameToLeave =>
        in_game && game_started && score > 0 && instance != null && Platform.GameObject.Alive(instance.GameObject)
        && instance.GameObject.Scene == Platform.Engine.Current?.Scenes.Active;

    /// <summary>
    /// The player leaves a running game (home or restart from the pause panel, a promotion of the banner): it ends
    /// here at its score, as at a wrong answer, its best, badges and unlocks counted, with the reason "You left the
    /// game". The column ends here too, so the run's record carries the leave and goes with the report like any
    /// other game's: the server plays it again to this end and this score.
    /// </summary>
    public static void LeaveGame()
    {
        if (!in_game) return;
        // A column that cannot be left (its count-down still on) keeps no closed record: the game stays local.
        if (watching == null && column is { } c && !c.Leave()) Log.Info("leave: the column was not running; the game is not posted");
        GameOverReason.Leave();
        in_game = false;
        factor = 0;
        GameOver();
    }
}
