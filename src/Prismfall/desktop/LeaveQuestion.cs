namespace Prismfall.Desktop;

/// <summary>The question before leaving a game that has a score.</summary>
public sealed class LeaveQuestion
{
    public static bool IsOpen => false;
}
