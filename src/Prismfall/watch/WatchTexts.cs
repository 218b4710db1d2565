using Prismfall.State;

namespace Prismfall.Watch;

/// <summary>The texts of watching a run and of today's challenge, in the language of the game's text table.</summary>
internal sealed record WatchTexts(
    string Watching, string YourRun, string RunOfNoOne, string Paused, string Replay,
    string Challenge, string ChallengeNeedsService, string ChallengeLoading, string RunUnavailable, string OwnRunGone)
{
    public static readonly WatchTexts English = new("WATCHING {0}", "YOUR LAST GAME", "A RECORDED RUN", "PAUSED", "WATCH",
        "TODAY'S CHALLENGE", "The challenge needs the online service", "Fetching today's challenge…", "This run cannot be fetched yet", "Only your last game is kept on this computer");

    public static readonly WatchTexts Italian = new("GUARDI {0}", "LA TUA ULTIMA PARTITA", "UNA PARTITA REGISTRATA", "IN PAUSA", "GUARDA",
        "SFIDA DEL GIORNO", "La sfida richiede il servizio online", "Sto prendendo la sfida di oggi…", "Questa partita non si può ancora scaricare", "Su questo computer resta solo la tua ultima partita");

    public static readonly WatchTexts French = new("VOUS REGARDEZ {0}", "VOTRE DERNIÈRE PARTIE", "UNE PARTIE ENREGISTRÉE", "PAUSE", "REVOIR",
        "DÉFI DU JOUR", "Le défi demande le service en ligne", "Récupération du défi du jour…", "Cette partie ne peut pas encore être récupérée", "Seule votre dernière partie est gardée sur cet ordinateur");

    public static readonly WatchTexts Spanish = new("VIENDO A {0}", "TU ÚLTIMA PARTIDA", "UNA PARTIDA GRABADA", "PAUSA", "VER",
        "RETO DEL DÍA", "El reto necesita el servicio en línea", "Obteniendo el reto de hoy…", "Esta partida aún no se puede obtener", "En este ordenador solo se guarda tu última partida");

    /// <summary>The texts for a text table; a table without its own (German) gets English, as the game's texts do.</summary>
    public static WatchTexts For(string[]? table) =>
        ReferenceEquals(table, Exchange.it) ? Italian
        : ReferenceEquals(table, Exchange.fr) ? French
        : ReferenceEquals(table, Exchange.es) ? Spanish
        : English;

    public static WatchTexts Current => For(Exchange.language);
}
