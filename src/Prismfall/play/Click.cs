using Prismfall.Menus;
using Prismfall.Platform;

namespace Prismfall.Play;

/// <summary>Turns a tap on its object into the object's name in <see cref="MainMenu.button_clicked"/>, which the screens poll.</summary>
public sealed class Click : Behaviour
{
    protected override void Tapped()
    {
        Log.Info(GameObject.Name);
        MainMenu.button_clicked = GameObject.Name;
    }
}
