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
    /// game". The report that game over sends carries <see cref="GameOverReason.cause"/> = Left, the hook by which
    /// the run's record can end here and the server verify it as a game that ended by leaving.
    /// </summary>
    public static void LeaveGame()
    {
        if (!in_game) return;
        GameOverReason.Leave();
        in_game = false;
        factor = 0;
        GameOver();
    }
}
