/*
 * Holds fixed captions for the dialogs and the info screen as immutable records. The dialog sets
 * are two shared instances a caller picks between, while the info captions are chosen by the text
 * table passed in and built anew on each call. French and Spanish therefore have info captions but
 * no dialog set.
 */
namespace Prismfall.Menus;

/// <summary>The dialogs' own texts; the dialogs exist in Italian and English only.</summary>
internal sealed record MenuTexts(
    string PrivacyTitle, string PrivacyBody, string Accept,
    string AdsTitle, string AdsBody, string Allow, string Refuse,
    string UpdateTitle, string UpdateBody, string Update, string NotNow, string Required)
{
    /// <summary>
    /// Arguments bind by position and all twelve are strings, so swapping two still compiles and
    /// shows, say, the refusal's words as Allow.
    /// </summary>
    public static readonly MenuTexts English = new(
        "Your privacy",
        "Prismfall keeps your best scores and settings on this computer. Ads help keep the game free; to choose them, the ad service may use information about this device.",
        "ACCEPT",
        "Personalised ads?",
        "May the ad service choose ads that suit you? You will see ads either way.",
        "YES, ALLOW",
        "NO, THANKS",
        "New version",
        "A new version of Prismfall is ready, with fixes and improvements.",
        "UPDATE",
        "NOT NOW",
        "Update to keep playing.");

    /// <summary>
    /// Follows the same order as English: the seventh string is Refuse in both. A parameter added
    /// to the record needs a value in each set.
    /// </summary>
    public static readonly MenuTexts Italian = new(
        "La tua privacy",
        "Prismfall salva i tuoi record e le impostazioni su questo computer. La pubblicità tiene il gioco gratuito; per sceglierla, il servizio pubblicitario può usare informazioni su questo dispositivo.",
        "ACCETTO",
        "Annunci personalizzati?",
        "Il servizio pubblicitario può scegliere annunci adatti a te? Vedrai annunci in ogni caso.",
        "SÌ, CONSENTO",
        "NO, GRAZIE",
        "Nuova versione",
        "È pronta una nuova versione di Prismfall, con correzioni e miglioramenti.",
        "AGGIORNA",
        "NON ORA",
        "Aggiorna per continuare a giocare.");
}

/// <summary>The info screen's captions, in the language of the menu's texts.</summary>
internal sealed record InfoTexts(string FollowUs, string MoreGames, string Sound, string ColorBlind)
{
    /// <summary>
    /// Tables are compared by identity, not content: a copy of the Italian array would get the
    /// English captions, like any unmatched table.
    /// </summary>
    public static InfoTexts For(string[] table) =>
        ReferenceEquals(table, State.Exchange.it) ? new("SEGUICI", "ALTRI GIOCHI", "AUDIO", "DALTONICI")
        : ReferenceEquals(table, State.Exchange.fr) ? new("SUIVEZ-NOUS", "AUTRES JEUX", "SON", "DALTONIENS")
        : ReferenceEquals(table, State.Exchange.es) ? new("SÍGUENOS", "MÁS JUEGOS", "SONIDO", "DALTÓNICOS")
        : new("FOLLOW US", "MORE GAMES", "SOUND", "COLOUR-BLIND");
}
