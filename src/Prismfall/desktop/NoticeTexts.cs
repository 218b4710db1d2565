/*
 * Holds one immutable set of notice strings per language and picks a set by comparing the text
 * table in force by reference. NoticeBoard asks For with Exchange.language as it builds a card,
 * then puts together a title, a lead, the file's path and a tail according to the problem found.
 * Because the strings are copied into labels at that moment, a later choice affects the next card.
 * The constructor has no defaults, so a new text must be given in each language before the code
 * compiles.
 */
using Prismfall.State;

namespace Prismfall.Desktop;

/// <summary>
/// The texts of the desktop's own notices (the save file's problems, a link nothing can open), in the languages
/// the screens speak. The table follows the text table in force, as every other screen's texts do.
/// </summary>
internal sealed record NoticeTexts(
    string UnreadTitle,
    string UnreadLead,
    string DamagedTitle,
    string DamagedLead,
    string StartsAgain,
    string NotSaved,
    string UnwritableTitle,
    string UnwritableLead,
    string TriesAgain,
    string Ok,
    string LinkNotOpened)
{
    /// <summary>
    /// The fallback for a table that For does not recognise. Each lead ends in a colon because the
    /// path stands below it in a label of its own. NotSaved must read well both alone, as the tail
    /// of an unreadable file, and after StartsAgain and a blank, when a damaged file is also held.
    /// </summary>
    public static readonly NoticeTexts English = new(
        UnreadTitle: "Progress not loaded",
        UnreadLead: "Your progress could not be loaded: the save file could not be opened. It is kept untouched here:",
        DamagedTitle: "Save file damaged",
        DamagedLead: "The save file could not be read. It is kept here:",
        StartsAgain: "Your progress starts again from the beginning.",
        NotSaved: "Nothing is saved until you restart the game, so the file stays as it is.",
        UnwritableTitle: "Progress not saved",
        UnwritableLead: "Your progress could not be saved: the save file cannot be written here:",
        TriesAgain: "The game keeps it until you close it and tries again after each game.",
        Ok: "OK",
        LinkNotOpened: "Nothing on this computer can open this link.");

    /// <summary>
    /// Chosen only when the table is the very object in Exchange.it; a copy with equal contents
    /// would read English.
    /// </summary>
    public static readonly NoticeTexts Italian = new(
        UnreadTitle: "Progressi non caricati",
        UnreadLead: "Non è stato possibile caricare i tuoi progressi: il file di salvataggio non si apre. Resta intatto qui:",
        DamagedTitle: "Salvataggio danneggiato",
        DamagedLead: "Non è stato possibile leggere il file di salvataggio. È conservato qui:",
        StartsAgain: "I tuoi progressi ripartono dall'inizio.",
        NotSaved: "Fino al riavvio del gioco non si salva nulla, così il file resta com'è.",
        UnwritableTitle: "Progressi non salvati",
        UnwritableLead: "Non è stato possibile salvare i tuoi progressi: qui il file di salvataggio non si può scrivere:",
        TriesAgain: "Il gioco li tiene finché non lo chiudi e riprova dopo ogni partita.",
        Ok: "OK",
        LinkNotOpened: "Nessun programma può aprire questo link.");

    /// <summary>
    /// Addresses the player formally ("vos"), where the Italian and Spanish texts use the familiar
    /// form, so new lines should keep to that.
    /// </summary>
    public static readonly NoticeTexts French = new(
        UnreadTitle: "Progrès non chargés",
        UnreadLead: "Vos progrès n'ont pas pu être chargés : le fichier de sauvegarde ne s'ouvre pas. Il reste intact ici :",
        DamagedTitle: "Sauvegarde endommagée",
        DamagedLead: "Le fichier de sauvegarde n'a pas pu être lu. Il est conservé ici :",
        StartsAgain: "Vos progrès repartent du début.",
        NotSaved: "Rien n'est enregistré avant le redémarrage du jeu : le fichier reste tel quel.",
        UnwritableTitle: "Progrès non enregistrés",
        UnwritableLead: "Vos progrès n'ont pas pu être enregistrés : le fichier de sauvegarde ne peut pas être écrit ici :",
        TriesAgain: "Le jeu les garde jusqu'à sa fermeture et réessaie après chaque partie.",
        Ok: "OK",
        LinkNotOpened: "Aucun programme ne peut ouvrir ce lien.");

    /// <summary>
    /// Longer wording makes the card taller: at size 48 with 1.25 spacing, a wrapped line adds 48 /
    /// 120 * 1.25 = 0.5 units. A further language needs its own set like this and a branch in For.
    /// </summary>
    public static readonly NoticeTexts Spanish = new(
        UnreadTitle: "Progreso no cargado",
        UnreadLead: "No se pudo cargar tu progreso: el archivo de guardado no se abre. Se conserva intacto aquí:",
        DamagedTitle: "Partida dañada",
        DamagedLead: "No se pudo leer el archivo de guardado. Se conserva aquí:",
        StartsAgain: "Tu progreso empieza de nuevo desde el principio.",
        NotSaved: "No se guarda nada hasta que reinicies el juego, así el archivo queda como está.",
        UnwritableTitle: "Progreso no guardado",
        UnwritableLead: "No se pudo guardar tu progreso: el archivo de guardado no se puede escribir aquí:",
        TriesAgain: "El juego lo conserva hasta que lo cierres y lo intenta de nuevo tras cada partida.",
        Ok: "OK",
        LinkNotOpened: "Ningún programa puede abrir este enlace.");

    /// <summary>The notices of a text table: Italian, French and Spanish have their own, every other reads English.</summary>
    public static NoticeTexts For(string[] table) =>
        ReferenceEquals(table, Exchange.it) ? Italian
        : ReferenceEquals(table, Exchange.fr) ? French
        : ReferenceEquals(table, Exchange.es) ? Spanish
        : English;
}
