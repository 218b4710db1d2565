using Prismfall.Platform;

namespace Prismfall.Online;

/// <summary>Placeholder for the other phone platform's game service; the desktop build never uses it.</summary>
public sealed class GameCenterLogin : Behaviour;
