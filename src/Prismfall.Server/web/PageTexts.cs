/*
 * Holds the fixed wording of the web pages as one immutable table per language, together with the
 * culture and day pattern that go with it. Html.Choose picks a table by passing the primary part
 * of each language tag to ByCode, and falls back to English itself when nothing matches. Texts
 * with {0} or {1} are format patterns to be filled in; the rest are used as they stand. The
 * strings are plain text rather than HTML, and some hold raw apostrophes, which Html.Text turns
 * into entities. A new language needs its own table and a place in All, since ByCode and Index
 * look only there.
 */
using System.Globalization;

namespace Prismfall.Server.Web;

/// <summary>The words of the board pages in the four languages the game speaks; anything else reads English.</summary>
public sealed class PageTexts
{
    /// <summary>
    /// The primary language subtag alone, without a region: ByCode compares the whole string, so
    /// "en-GB" here would no longer match the "en" that Html.Choose cuts out of a browser's tag.
    /// </summary>
    public required string Code { get; init; }
    /// <summary>The language's own name, for the switch at the foot of every page.</summary>
    public required string Own { get; init; }
    /// <summary>
    /// A full culture name with its region. It has to be one that CultureInfo.GetCultureInfo
    /// accepts, or Culture throws, and it has to be of the table's own language, because MMMM in
    /// DayFormat takes the month's name from the culture used to format.
    /// </summary>
    public required string CultureName { get; init; }
    /// <summary>A day written out, without its weekday.</summary>
    public required string DayFormat { get; init; }
    public required string Leaderboards { get; init; }
    public required string Tagline { get; init; }
    /// <summary>{0} the level's number.</summary>
    public required string Level { get; init; }
    public required string Today { get; init; }
    public required string ThisWeek { get; init; }
    public required string AllTime { get; init; }
    public required string Challenge { get; init; }
    /// <summary>{0} the level ("Level 2"), {1} the day.</summary>
    public required string ChallengeNote { get; init; }
    public required string Rank { get; init; }
    public required string Player { get; init; }
    public required string Score { get; init; }
    public required string Date { get; init; }
    /// <summary>
    /// A time of day, not a duration: the translations "Ora" and "Heure" fit only that sense.
    /// </summary>
    public required string Time { get; init; }
    /// <summary>
    /// The whole phrase for a count of one, with the number written in, because Players would give
    /// "1 players".
    /// </summary>
    public required string OnePlayer { get; init; }
    /// <summary>{0} how many.</summary>
    public required string Players { get; init; }
    /// <summary>
    /// Speaks of a board without any scores; NotOnBoard is for a single player who is missing from
    /// one.
    /// </summary>
    public required string NobodyYet { get; init; }
    /// <summary>{0} the player's name.</summary>
    public required string Around { get; init; }
    /// <summary>{0} the rank, {1} of how many.</summary>
    public required string RankOf { get; init; }
    public required string NotOnBoard { get; init; }
    public required string NotAPlayer { get; init; }
    public required string SeeBoard { get; init; }
    public required string AllBoards { get; init; }
    /// <summary>{0} a time of day, UTC.</summary>
    public required string AsOf { get; init; }
    public required string NoSuchPage { get; init; }
    /// <summary>
    /// A passing failure, so each translation asks the reader to try again; Failed makes no such
    /// promise.
    /// </summary>
    public required string Unavailable { get; init; }
    public required string TooMany { get; init; }
    public required string Failed { get; init; }

    /// <summary>
    /// Static fields are initialised in the order they are written, so each table must stay above
    /// All, which would otherwise capture null. Every text is required: a new one does not compile
    /// until all the tables set it. Patterns can nest: Level with 2 gives "Level 2", which then
    /// fills {0} of ChallengeNote.
    /// </summary>
    public static readonly PageTexts En = new()
    {
        Code = "en", Own = "English", CultureName = "en-GB", DayFormat = "d MMMM yyyy", Leaderboards = "Leaderboards",
        Tagline = "The best of every player, world-wide.", Level = "Level {0}",
        Today = "Today", ThisWeek = "This week", AllTime = "All time",
        Challenge = "Today's challenge", ChallengeNote = "{0}, {1}: the same pieces in the same order for every player, until midnight UTC.",
        Rank = "#", Player = "Player", Score = "Score", Date = "Date", Time = "Time",
        OnePlayer = "1 player", Players = "{0} players", NobodyYet = "Nobody has a score here yet.",
        Around = "Around {0}", RankOf = "#{0} of {1}", NotOnBoard = "This player has no score on this board.",
        NotAPlayer = "That is not a player id.", SeeBoard = "See the board", AllBoards = "All the boards",
        AsOf = "As of {0} UTC", NoSuchPage = "There is no such page.",
        Unavailable = "The boards cannot be read right now. Try again in a moment.",
        TooMany = "Too many requests. Try again in a moment.", Failed = "Something went wrong on our side.",
    };

    /// <summary>
    /// Placeholders keep their numbers in each translation, since the caller passes the same
    /// arguments whatever the language; a sentence may reorder them but not renumber them.
    /// </summary>
    public static readonly PageTexts It = new()
    {
        Code = "it", Own = "Italiano", CultureName = "it-IT", DayFormat = "d MMMM yyyy", Leaderboards = "Classifiche",
        Tagline = "Il record di ogni giocatore, in tutto il mondo.", Level = "Livello {0}",
        Today = "Oggi", ThisWeek = "Questa settimana", AllTime = "Di sempre",
        Challenge = "Sfida del giorno", ChallengeNote = "{0}, {1}: gli stessi pezzi nello stesso ordine per tutti, fino a mezzanotte UTC.",
        Rank = "Pos.", Player = "Giocatore", Score = "Punti", Date = "Data", Time = "Ora",
        OnePlayer = "1 giocatore", Players = "{0} giocatori", NobodyYet = "Ancora nessun punteggio qui.",
        Around = "Intorno a {0}", RankOf = "n. {0} di {1}", NotOnBoard = "Questo giocatore non ha punteggi in questa classifica.",
        NotAPlayer = "Questo non è l'id di un giocatore.", SeeBoard = "Vedi la classifica", AllBoards = "Tutte le classifiche",
        AsOf = "Aggiornata alle {0} UTC", NoSuchPage = "Questa pagina non esiste.",
        Unavailable = "Le classifiche non si possono leggere ora. Riprova tra poco.",
        TooMany = "Troppe richieste. Riprova tra poco.", Failed = "Qualcosa non ha funzionato da parte nostra.",
    };

    /// <summary>
    /// French puts a space before a colon, hence "{1} :" in ChallengeNote where the other tables
    /// have none.
    /// </summary>
    public static readonly PageTexts Fr = new()
    {
        Code = "fr", Own = "Français", CultureName = "fr-FR", DayFormat = "d MMMM yyyy", Leaderboards = "Classements",
        Tagline = "Le record de chaque joueur, dans le monde entier.", Level = "Niveau {0}",
        Today = "Aujourd'hui", ThisWeek = "Cette semaine", AllTime = "Depuis toujours",
        Challenge = "Défi du jour", ChallengeNote = "{0}, {1} : les mêmes pièces dans le même ordre pour tous, jusqu'à minuit UTC.",
        Rank = "Rang", Player = "Joueur", Score = "Score", Date = "Date", Time = "Heure",
        OnePlayer = "1 joueur", Players = "{0} joueurs", NobodyYet = "Personne n'a encore de score ici.",
        Around = "Autour de {0}", RankOf = "n° {0} sur {1}", NotOnBoard = "Ce joueur n'a pas de score dans ce classement.",
        NotAPlayer = "Ce n'est pas un identifiant de joueur.", SeeBoard = "Voir le classement", AllBoards = "Tous les classements",
        AsOf = "Mis à jour à {0} UTC", NoSuchPage = "Cette page n'existe pas.",
        Unavailable = "Les classements ne peuvent pas être lus pour l'instant. Réessaie dans un moment.",
        TooMany = "Trop de requêtes. Réessaie dans un moment.", Failed = "Quelque chose n'a pas marché de notre côté.",
    };

    /// <summary>
    /// The quotes around 'de' in DayFormat keep its d from being read as the day number: the 5th of
    /// March starts "5 de marzo", but would start "5 5e marzo" without them.
    /// </summary>
    public static readonly PageTexts Es = new()
    {
        Code = "es", Own = "Español", CultureName = "es-ES", DayFormat = "d 'de' MMMM 'de' yyyy", Leaderboards = "Clasificaciones",
        Tagline = "El récord de cada jugador, en todo el mundo.", Level = "Nivel {0}",
        Today = "Hoy", ThisWeek = "Esta semana", AllTime = "De siempre",
        Challenge = "Reto del día", ChallengeNote = "{0}, {1}: las mismas piezas en el mismo orden para todos, hasta la medianoche UTC.",
        Rank = "Pos.", Player = "Jugador", Score = "Puntos", Date = "Fecha", Time = "Hora",
        OnePlayer = "1 jugador", Players = "{0} jugadores", NobodyYet = "Aún nadie tiene puntuación aquí.",
        Around = "Alrededor de {0}", RankOf = "n.º {0} de {1}", NotOnBoard = "Este jugador no tiene puntuación en esta clasificación.",
        NotAPlayer = "Eso no es un id de jugador.", SeeBoard = "Ver la clasificación", AllBoards = "Todas las clasificaciones",
        AsOf = "Actualizada a las {0} UTC", NoSuchPage = "Esta página no existe.",
        Unavailable = "Las clasificaciones no se pueden leer ahora. Vuelve a intentarlo en un momento.",
        TooMany = "Demasiadas peticiones. Vuelve a intentarlo en un momento.", Failed = "Algo ha fallado por nuestra parte.",
    };

    /// <summary>The four tables, in the order of the language switch.</summary>
    public static readonly PageTexts[] All = [It, En, Fr, Es];

    /// <summary>
    /// The position in All, found by reference because the class does not override Equals: 0 for
    /// Italian, 1 for English, 2 for French, 3 for Spanish. Reordering All changes these numbers,
    /// and a table left out of it gives -1.
    /// </summary>
    public int Index => Array.IndexOf(All, this);

    /// <summary>
    /// GetCultureInfo hands back a cached, read-only culture, so asking for it repeatedly does not
    /// build a new one.
    /// </summary>
    public CultureInfo Culture => CultureInfo.GetCultureInfo(CultureName);

    /// <summary>
    /// Finds a table by its code, ignoring case: "IT" gives Italian, while "it-IT" and null match
    /// nothing.
    /// </summary>
    public static PageTexts? ByCode(string? code)
    {
        foreach (var t in All)
            if (string.Equals(t.Code, code, StringComparison.OrdinalIgnoreCase))
                return t;
        // Null rather than English, so that Html.Choose can go on to the browser's next choice:
        // for "pt, fr;q=0.8", "pt" gives null and is skipped, and French is taken.
        return null;
    }
}
