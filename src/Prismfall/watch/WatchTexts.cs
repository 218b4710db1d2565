using Prismfall.State;

namespace Prismfall.Watch;

/// <summary>The texts of watching a run and of today's challenge, in the language of the game's text table.</summary>
internal sealed record WatchTexts(
    string Watching, string YourRun, string RunOfNoOne, string Paused, string Replay,
    string Challenge, string ChallengeNeedsService, string ChallengeLoading, string ChallengeFailed, string ChallengeTab)
{
    public static readonly WatchTexts English = new("WATCHING {0}", "YOUR LAST GAME", "A RECORDED RUN", "PAUSED", "WATCH",
        "TODAY'S CHALLENGE", "The challenge needs the online service", "Fetching today's challenge…", "Today's challenge could not be fetched", "Challenge");

    public static readonly WatchTexts Italian = new("GUARDI {0}", "LA TUA ULTIMA PARTITA", "UNA PARTITA REGISTRATA", "IN PAUSA", "GUARDA",
        "SFIDA DEL GIORNO", "La sfida richiede il servizio online", "Sto prendendo la sfida di oggi…", "Non è stato possibile avere la sfida di oggi", "Sfida");

    public static readonly WatchTexts French = new("VOUS REGARDEZ {0}", "VOTRE DERNIÈRE PARTIE", "UNE PARTIE ENREGISTRÉE", "PAUSE", "REVOIR",
        "DÉFI DU JOUR", "Le défi demande le service en ligne", "Récupération du défi du jour…", "Le défi du jour n'a pas pu être récupéré", "Défi");

    public static readonly WatchTexts Spanish = new("VIENDO A {0}", "TU ÚLTIMA PARTIDA", "UNA PARTIDA GRABADA", "PAUSA", "VER",
        "RETO DEL DÍA", "El reto necesita el servicio en línea", "Obteniendo el reto de hoy…", "No se pudo obtener el reto de hoy", "Reto");

    /// <summary>The texts for a text table; a table without its own (German) gets English, as the game's texts do.</summary>
    public static WatchTexts For(string[]? table) =>
        ReferenceEquals(table, Exchange.it) ? Italian
        : ReferenceEquals(table, Exchange.fr) ? French
        : ReferenceEquals(table, Exchange.es) ? Spanish
        : English;

    public static WatchTexts Current => For(Exchange.language);
}
