using Prismfall.Audio;

namespace Prismfall.Menus;

/// <summary>The menus' one sound: a click when a button's tap is acted on. The sound switch mutes it with the rest.</summary>
internal static class MenuSound
{
    public static void Click() => Sfx.Play(SoundBank.Click);
}
