/*
 * Holds each language's screen texts as one immutable ServiceTexts object, four in all, built once
 * as static fields and shared from then on. Current reads the system language at each access and
 * passes it to For, whose match is exact and case-sensitive, so "French" gives Fr while "french"
 * or null gives En. Texts with placeholders such as {0} are patterns: take one from a table and
 * pass it to Format on that same table, so that the words and the number style agree. Culture
 * recognises a table by object identity, so a further language needs a branch both in For and in
 * Culture.
 */
using System.Globalization;

namespace Prismfall.Platform.Services;

/// <summary>
/// The words of the game service's own screens (sign-in, achievements, leaderboards, the online player) in the
/// languages the game speaks. The table follows the system language the same way the game's text tables do:
/// Italian, French and Spanish have their own, everything else reads English.
/// </summary>
public sealed class ServiceTexts
{
    /// <summary>
    /// The word "required" makes the compiler refuse a table that leaves this text out, so a new
    /// text marked this way must be added to all four tables at once. The capitals are part of the
    /// stored text, as they are for Close, Best and RecentPosts.
    /// </summary>
    public required string Brand { get; init; }
    public required string SignInTitle { get; init; }
    /// <summary>
    /// LocalNote and OnlineNote make opposite statements about the typed name: this one says it
    /// stays on the computer, the other that all players see it. Swapping them would misinform the
    /// player about who can read the name.
    /// </summary>
    public required string LocalNote { get; init; }
    public required string OnlineNote { get; init; }
    public required string NameCaption { get; init; }
    public required string EmailCaption { get; init; }
    public required string BadEmail { get; init; }
    public required string Skip { get; init; }
    /// <summary>
    /// Kept apart from SignInTitle because the two can differ: Spanish has "Iniciar sesión" as the
    /// title and the shorter "Entrar" here, while the other three tables repeat the same words.
    /// </summary>
    public required string SignIn { get; init; }
    /// <summary>
    /// Describes the keys in words and binds nothing. A change to the form's key handling has to be
    /// repeated here in all four tables, where the key names are translated too: Enter is "Invio",
    /// "Entrée" or "Intro".
    /// </summary>
    public required string FormKeys { get; init; }
    public required string Close { get; init; }
    public required string Achievements { get; init; }
    /// <summary>{0} the player, {1} unlocked, {2} of how many.</summary>
    public required string UnlockedOf { get; init; }
    public required string Unlocked { get; init; }
    public required string Locked { get; init; }
    public required string NoAchievements { get; init; }
    /// <summary>{0} a share of players such as "3.4%".</summary>
    public required string Rarity { get; init; }
    public required string Leaderboards { get; init; }
    /// <summary>{0} the player.</summary>
    public required string SignedInAs { get; init; }
    public required string Best { get; init; }
    /// <summary>
    /// A complete phrase without placeholders, since RankOf needs two values and has no form for a
    /// player without a rank.
    /// </summary>
    public required string NotRanked { get; init; }
    public required string RecentPosts { get; init; }
    public required string NoPosts { get; init; }
    public required string NoLeaderboards { get; init; }
    public required string Today { get; init; }
    /// <summary>The tab of today's challenge board.</summary>
    public string Challenge { get; init; } = "Challenge";
    /// <summary>The boards' shortcuts to watch a run, and their keys' line.</summary>
    public string WatchTop { get; init; } = "Watch #1";
    /// <summary>
    /// Like Challenge, WatchTop and WatchKeys, this has an English default instead of "required".
    /// En relies on that default, and a new table that omits it still compiles and shows English
    /// here.
    /// </summary>
    public string WatchAbove { get; init; } = "Watch the player above you";
    /// <summary>
    /// The letters W and A stay the same in all four languages, while the words around them are
    /// translated. If those keys change, edit this default as well as the It, Fr and Es entries,
    /// because En takes its text from here.
    /// </summary>
    public string WatchKeys { get; init; } = "Up, Down: a row · Enter or a click: watch it · W: #1 · A: the player above you";
    public required string ThisWeek { get; init; }
    public required string AllTime { get; init; }
    /// <summary>{0} the player's rank, {1} how many players.</summary>
    public required string RankOf { get; init; }
    public required string Loading { get; init; }
    public required string Offline { get; init; }
    public required string OfflineRecords { get; init; }
    /// <summary>
    /// Speaks of a board without scores, which is a different case from NoLeaderboards, where there
    /// is no board to show, and from Offline, where the service gave no answer.
    /// </summary>
    public required string NobodyYet { get; init; }
    public required string BoardKeys { get; init; }
    /// <summary>
    /// Also a pattern: {0} takes the level, so Format(Level, 3) gives "Level 3" in English and
    /// "Livello 3" in Italian. Shown without Format, the braces would appear on screen.
    /// </summary>
    public required string Level { get; init; }
    public required string PlayAGame { get; init; }
    /// <summary>{0} points.</summary>
    public required string ReachPoints { get; init; }
    /// <summary>
    /// A pattern as well, with the amount as {0}: 500 gives "500 pt" in English and "500 punti" in
    /// Italian. The unit belongs to the pattern, so the argument should be the bare amount.
    /// </summary>
    public required string Points { get; init; }
    public required string OnlinePlayer { get; init; }
    public required string OnlineNotSignedIn { get; init; }
    public required string Erase { get; init; }
    /// <summary>{0} the player's name.</summary>
    public required string EraseQuestion { get; init; }
    /// <summary>
    /// Makes three promises in each language: scores and achievements leave the service, this is
    /// final, and the records on this computer stay. Code that changes what erasing does must keep
    /// these true or change the text in all four tables.
    /// </summary>
    public required string EraseDetail { get; init; }
    public required string Keep { get; init; }
    public required string Erased { get; init; }
    /// <summary>
    /// States that nothing was erased and gives an unreachable service as the cause, so it fits
    /// that failure and not a refusal that the service did send.
    /// </summary>
    public required string EraseFailed { get; init; }
    public required string Waiting { get; init; }
    /// <summary>Said once on the leaderboards screen when a best of this computer has no recorded game to post.</summary>
    public required string LocalOnly { get; init; }

    /// <summary>
    /// Doubles as the fallback for system languages without a table. It does not set Challenge,
    /// WatchTop, WatchAbove or WatchKeys, which therefore keep the defaults given at their
    /// declarations.
    /// </summary>
    public static readonly ServiceTexts En = new()
    {
        Brand = "GAME SERVICE", SignInTitle = "Sign in",
        LocalNote = "Your scores and achievements are kept on this computer under this name.",
        OnlineNote = "This name is shown to every player on the world-wide leaderboards.",
        NameCaption = "Player name", EmailCaption = "E-mail (optional)", BadEmail = "That e-mail address does not look right",
        Skip = "Skip", SignIn = "Sign in", FormKeys = "Tab: next field   ·   Enter: sign in   ·   Esc: skip",
        Close = "CLOSE", Achievements = "Achievements", UnlockedOf = "{0}  ·  {1} of {2} unlocked",
        Unlocked = "Unlocked", Locked = "Locked", NoAchievements = "No achievements yet", Rarity = "unlocked by {0} of players",
        Leaderboards = "Leaderboards", SignedInAs = "Signed in as {0}", Best = "BEST", NotRanked = "Not ranked yet",
        RecentPosts = "RECENT POSTS", NoPosts = "No scores posted yet", NoLeaderboards = "No leaderboards yet",
        Today = "Today", ThisWeek = "This week", AllTime = "All time", RankOf = "#{0} of {1}", Loading = "Loading…",
        Offline = "Offline: the game service cannot be reached", OfflineRecords = "Your records on this computer",
        NobodyYet = "Nobody has a score here yet", BoardKeys = "Left, Right: level   ·   Tab: period   ·   Esc: close",
        Level = "Level {0}", PlayAGame = "Play a game", ReachPoints = "Reach {0} pt", Points = "{0} pt",
        OnlinePlayer = "Online player", OnlineNotSignedIn = "No online player on this computer",
        Erase = "Erase", EraseQuestion = "Erase {0} from the world-wide boards?",
        EraseDetail = "Every score and achievement of this player is removed from the game service. This cannot be undone. Your records on this computer stay.",
        Keep = "Keep", Erased = "The online player is erased", EraseFailed = "Not erased: the game service cannot be reached",
        Waiting = "Please wait…",
        LocalOnly = "Bests from before games were recorded stay on this computer",
    };

    /// <summary>
    /// Sets the four optional texts too, since an omission would leave English among the Italian
    /// without a compile error. Placeholders keep their numbers even where the sentence around them
    /// changes: RankOf with 3 and 120 gives "n. 3 di 120".
    /// </summary>
    public static readonly ServiceTexts It = new()
    {
        Brand = "SERVIZIO DI GIOCO", SignInTitle = "Accedi",
        LocalNote = "Punteggi e obiettivi restano su questo computer con questo nome.",
        OnlineNote = "Questo nome è visibile a tutti i giocatori nelle classifiche mondiali.",
        NameCaption = "Nome del giocatore", EmailCaption = "E-mail (facoltativa)", BadEmail = "Questo indirizzo e-mail non sembra corretto",
        Skip = "Salta", SignIn = "Accedi", FormKeys = "Tab: campo successivo   ·   Invio: accedi   ·   Esc: salta",
        Close = "CHIUDI", Achievements = "Obiettivi", UnlockedOf = "{0}  ·  {1} di {2} sbloccati",
        Unlocked = "Sbloccato", Locked = "Bloccato", NoAchievements = "Ancora nessun obiettivo", Rarity = "sbloccato dal {0} dei giocatori",
        Leaderboards = "Classifiche", SignedInAs = "Accesso come {0}", Best = "RECORD", NotRanked = "Non ancora in classifica",
        RecentPosts = "ULTIMI PUNTEGGI", NoPosts = "Nessun punteggio inviato", NoLeaderboards = "Ancora nessuna classifica",
        Today = "Oggi", Challenge = "Sfida", WatchTop = "Guarda il n. 1", WatchAbove = "Guarda chi ti precede", WatchKeys = "Su, giù: una riga · Invio o un clic: guardala · W: il n. 1 · A: chi ti precede", ThisWeek = "Settimana", AllTime = "Sempre", RankOf = "n. {0} di {1}", Loading = "Caricamento…",
        Offline = "Offline: il servizio di gioco non risponde", OfflineRecords = "I tuoi record su questo computer",
        NobodyYet = "Ancora nessun punteggio qui", BoardKeys = "Sinistra, destra: livello   ·   Tab: periodo   ·   Esc: chiudi",
        Level = "Livello {0}", PlayAGame = "Gioca una partita", ReachPoints = "Fai {0} punti", Points = "{0} punti",
        OnlinePlayer = "Giocatore online", OnlineNotSignedIn = "Nessun giocatore online su questo computer",
        Erase = "Cancella", EraseQuestion = "Cancellare {0} dalle classifiche mondiali?",
        EraseDetail = "Tutti i punteggi e gli obiettivi di questo giocatore spariscono dal servizio di gioco, per sempre. I record su questo computer restano.",
        Keep = "Tieni", Erased = "Il giocatore online è stato cancellato", EraseFailed = "Non cancellato: il servizio di gioco non risponde",
        Waiting = "Attendi…",
        LocalOnly = "I record di prima della registrazione delle partite restano qui",
    };

    public static readonly ServiceTexts Fr = new()
    {
        Brand = "SERVICE DE JEU", SignInTitle = "Connexion",
        LocalNote = "Tes scores et tes succès restent sur cet ordinateur sous ce nom.",
        OnlineNote = "Ce nom est visible par tous les joueurs dans les classements mondiaux.",
        NameCaption = "Nom du joueur", EmailCaption = "E-mail (facultatif)", BadEmail = "Cette adresse e-mail ne semble pas correcte",
        Skip = "Passer", SignIn = "Connexion", FormKeys = "Tab : champ suivant   ·   Entrée : connexion   ·   Échap : passer",
        Close = "FERMER", Achievements = "Succès", UnlockedOf = "{0}  ·  {1} sur {2} débloqués",
        Unlocked = "Débloqué", Locked = "Verrouillé", NoAchievements = "Pas encore de succès", Rarity = "débloqué par {0} des joueurs",
        Leaderboards = "Classements", SignedInAs = "Connecté : {0}", Best = "RECORD", NotRanked = "Pas encore classé",
        RecentPosts = "DERNIERS SCORES", NoPosts = "Aucun score envoyé", NoLeaderboards = "Pas encore de classement",
        Today = "Aujourd'hui", Challenge = "Défi", WatchTop = "Voir le n° 1", WatchAbove = "Voir le joueur devant vous", WatchKeys = "Haut, bas : une ligne · Entrée ou un clic : la voir · W : le n° 1 · A : le joueur devant vous", ThisWeek = "Semaine", AllTime = "Toujours", RankOf = "n° {0} sur {1}", Loading = "Chargement…",
        Offline = "Hors ligne : le service de jeu ne répond pas", OfflineRecords = "Tes records sur cet ordinateur",
        NobodyYet = "Personne n'a encore de score ici", BoardKeys = "Gauche, droite : niveau   ·   Tab : période   ·   Échap : fermer",
        Level = "Niveau {0}", PlayAGame = "Jouer une partie", ReachPoints = "Atteindre {0} pts", Points = "{0} pts",
        OnlinePlayer = "Joueur en ligne", OnlineNotSignedIn = "Aucun joueur en ligne sur cet ordinateur",
        Erase = "Effacer", EraseQuestion = "Effacer {0} des classements mondiaux ?",
        EraseDetail = "Tous les scores et succès de ce joueur disparaissent du service de jeu, sans retour. Tes records sur cet ordinateur restent.",
        Keep = "Garder", Erased = "Le joueur en ligne est effacé", EraseFailed = "Pas effacé : le service de jeu ne répond pas",
        Waiting = "Patiente…",
        LocalOnly = "Les records d\u2019avant l\u2019enregistrement des parties restent ici",
    };

    /// <summary>
    /// EraseQuestion opens with "¿" inside the pattern, so the name goes between the two question
    /// marks: "¿Borrar a Ana de las clasificaciones mundiales?" when {0} is Ana.
    /// </summary>
    public static readonly ServiceTexts Es = new()
    {
        Brand = "SERVICIO DE JUEGO", SignInTitle = "Iniciar sesión",
        LocalNote = "Tus puntuaciones y logros se guardan en este ordenador con este nombre.",
        OnlineNote = "Este nombre lo ven todos los jugadores en las clasificaciones mundiales.",
        NameCaption = "Nombre del jugador", EmailCaption = "E-mail (opcional)", BadEmail = "Esa dirección de e-mail no parece correcta",
        Skip = "Omitir", SignIn = "Entrar", FormKeys = "Tab: campo siguiente   ·   Intro: entrar   ·   Esc: omitir",
        Close = "CERRAR", Achievements = "Logros", UnlockedOf = "{0}  ·  {1} de {2} desbloqueados",
        Unlocked = "Desbloqueado", Locked = "Bloqueado", NoAchievements = "Aún no hay logros", Rarity = "desbloqueado por el {0} de los jugadores",
        Leaderboards = "Clasificaciones", SignedInAs = "Sesión de {0}", Best = "RÉCORD", NotRanked = "Aún sin clasificar",
        RecentPosts = "ÚLTIMAS PUNTUACIONES", NoPosts = "Aún no hay puntuaciones", NoLeaderboards = "Aún no hay clasificaciones",
        Today = "Hoy", Challenge = "Reto", WatchTop = "Ver al n.º 1", WatchAbove = "Ver al jugador de delante", WatchKeys = "Arriba, abajo: una fila · Intro o un clic: verla · W: el n.º 1 · A: el de delante", ThisWeek = "Semana", AllTime = "Siempre", RankOf = "n.º {0} de {1}", Loading = "Cargando…",
        Offline = "Sin conexión: el servicio de juego no responde", OfflineRecords = "Tus récords en este ordenador",
        NobodyYet = "Aún nadie tiene puntuación aquí", BoardKeys = "Izquierda, derecha: nivel   ·   Tab: periodo   ·   Esc: cerrar",
        Level = "Nivel {0}", PlayAGame = "Juega una partida", ReachPoints = "Consigue {0} pts", Points = "{0} pts",
        OnlinePlayer = "Jugador en línea", OnlineNotSignedIn = "No hay jugador en línea en este ordenador",
        Erase = "Borrar", EraseQuestion = "¿Borrar a {0} de las clasificaciones mundiales?",
        EraseDetail = "Todas las puntuaciones y logros de este jugador desaparecen del servicio de juego, para siempre. Tus récords en este ordenador se quedan.",
        Keep = "Conservar", Erased = "El jugador en línea se ha borrado", EraseFailed = "No borrado: el servicio de juego no responde",
        Waiting = "Espera…",
        LocalOnly = "Los récords de antes de grabar las partidas se quedan aquí",
    };

    /// <summary>The table of a system language by its English name ("Italian", "French", ...).</summary>
    public static ServiceTexts For(string systemLanguage) => systemLanguage switch
    {
        "Italian" => It,
        "French" => Fr,
        "Spanish" => Es,
        _ => En,
    };

    /// <summary>The table of the running game's language.</summary>
    public static ServiceTexts Current => For(Application.SystemLanguage);

    /// <summary>The culture whose digits and separators go with the table ("#1,234" reads "#1.234" in Italian).</summary>
    public CultureInfo Culture => CultureInfo.GetCultureInfo(ReferenceEquals(this, It) ? "it" : ReferenceEquals(this, Fr) ? "fr" : ReferenceEquals(this, Es) ? "es" : "en");

    /// <summary>
    /// Arguments fill the placeholders by position, so their order must follow the pattern:
    /// UnlockedOf with "Ana", 3 and 10 gives "Ana  ·  3 of 10 unlocked". Too few arguments throw a
    /// FormatException, while surplus ones are ignored. Braces inside an argument, such as a
    /// player's name, are harmless because just the pattern is parsed. The culture affects numbers
    /// passed as numbers: 3.4 becomes "3,4" in Italian, but a ready-made string goes in unchanged.
    /// The patterns carry no format specifier, so the integer 1234 prints as "1234", and a caller
    /// who wants separators must pass text already grouped with Culture.
    /// </summary>
    public string Format(string pattern, params object[] args) => string.Format(Culture, pattern, args);
}
