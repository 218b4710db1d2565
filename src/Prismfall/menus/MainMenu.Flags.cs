using Prismfall.Platform;

namespace Prismfall.Menus;

/// <summary>The main menu's request flag: the name of the scene object the player last tapped.</summary>
public partial class MainMenu : Behaviour
{
    public static string button_clicked = "";
}
