/*
 * Keeps the wording for watching runs and for the daily challenge as one immutable set of strings
 * per language. A lookup compares the game's text table with Exchange's tables by reference, not
 * by content, so an equal copy of the Italian table would get English. WatchStrip.Describe takes
 * its words through this lookup each time it builds the strip's line.
 */
using Prismfall.State;

namespace Prismfall.Watch;

/// <summary>The texts of watching a run and of today's challenge, in the language of the game's text table.</summary>
internal sealed record WatchTexts(
    string Watching, string YourRun, string RunOfNoOne, string Paused, string Replay,
    string Challenge, string ChallengeNeedsService, string ChallengeLoading, string RunUnavailable, string OwnRunGone,
    string RunFetching, string RunOffline, string RunRefused)
{
    /// <summary>
    /// Arguments meet the record's parameters by position and all are strings, so two swapped texts
    /// still compile and simply show in the wrong place. The first text needs its {0} in each
    /// language: WatchStrip.Describe passes it to string.Format, which puts the player's name
    /// there.
    /// </summary>
    public static readonly WatchTexts English = new("WATCHING {0}", "YOUR LAST GAME", "A RECORDED RUN", "PAUSED", "WATCH",
        "TODAY'S CHALLENGE", "The challenge needs the online service", "Fetching today's challenge…", "No run is kept for this row", "Only your last game is kept on this computer",
        "Fetching the run…", "This run cannot be fetched now: is the online service reachable?", "This run is damaged or of another level: not played");

    public static readonly WatchTexts Italian = new("GUARDI {0}", "LA TUA ULTIMA PARTITA", "UNA PARTITA REGISTRATA", "IN PAUSA", "GUARDA",
        "SFIDA DEL GIORNO", "La sfida richiede il servizio online", "Sto prendendo la sfida di oggi…", "Per questa riga non è conservata nessuna partita", "Su questo computer resta solo la tua ultima partita",
        "Sto scaricando la partita…", "Ora questa partita non si può scaricare: il servizio online è raggiungibile?", "Questa partita è danneggiata o di un altro livello: non si guarda");

    public static readonly WatchTexts French = new("VOUS REGARDEZ {0}", "VOTRE DERNIÈRE PARTIE", "UNE PARTIE ENREGISTRÉE", "PAUSE", "REVOIR",
        "DÉFI DU JOUR", "Le défi demande le service en ligne", "Récupération du défi du jour…", "Aucune partie n'est gardée pour cette ligne", "Seule votre dernière partie est gardée sur cet ordinateur",
        "Récupération de la partie…", "Cette partie ne peut pas être récupérée : le service en ligne est-il joignable ?", "Cette partie est abîmée ou d'un autre niveau : elle n'est pas jouée");

    public static readonly WatchTexts Spanish = new("VIENDO A {0}", "TU ÚLTIMA PARTIDA", "UNA PARTIDA GRABADA", "PAUSA", "VER",
        "RETO DEL DÍA", "El reto necesita el servicio en línea", "Obteniendo el reto de hoy…", "No se guarda ninguna partida de esta fila", "En este ordenador solo se guarda tu última partida",
        "Obteniendo la partida…", "Ahora no se puede obtener esta partida: ¿se alcanza el servicio en línea?", "Esta partida está dañada o es de otro nivel: no se reproduce");

    /// <summary>The texts for a text table; a table without its own (German) gets English, as the game's texts do.</summary>
    public static WatchTexts For(string[]? table) =>
        ReferenceEquals(table, Exchange.it) ? Italian
        : ReferenceEquals(table, Exchange.fr) ? French
        : ReferenceEquals(table, Exchange.es) ? Spanish
        : English;

    /// <summary>
    /// Looked up again at each read, so a change of Exchange.language reaches the next reader
    /// without a reset. A label that was already filled keeps its old words until its text is set
    /// again.
    /// </summary>
    public static WatchTexts Current => For(Exchange.language);
}
