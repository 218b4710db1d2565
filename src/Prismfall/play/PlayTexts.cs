using Prismfall.State;

namespace Prismfall.Play;

/// <summary>
/// The level screens' own texts beside the shared text tables: why a game ended, what the reward box holds, the
/// count-down's picture of a diagonal arrow and the level card's count. In the language of the text table in
/// force; German, which no system language selects, reads English like every other language.
/// </summary>
internal sealed record PlayTexts(
    string Title,
    string Pressed, string TooLate, string Wanted, string Pointed, string LetPass,
    string[] Colours,
    string NewBadge, string NoNewBadge, string NextBadge, string AllBadges,
    string DiagonalHint, string Achievements)
{
    // Colour names in palette order: green, yellow, red, blue, orange, purple.
    public static readonly PlayTexts English = new(
        "GAME OVER",
        "You pressed {0}", "Pressed too late", "it wanted {0}", "the arrow pointed at {0}", "That one was to let pass",
        ["GREEN", "YELLOW", "RED", "BLUE", "ORANGE", "PURPLE"],
        "New badge!", "No new badge", "next at {0} pt", "All six earned",
        "An arrow to a corner means the button in that corner", "achievements");

    public static readonly PlayTexts Italian = new(
        "FINE PARTITA",
        "Hai premuto {0}", "Premuto troppo tardi", "serviva {0}", "la freccia indicava {0}", "Quello era da lasciar passare",
        ["VERDE", "GIALLO", "ROSSO", "BLU", "ARANCIONE", "VIOLA"],
        "Nuovo premio!", "Nessun nuovo premio", "il prossimo a {0} pt", "Tutti e sei vinti",
        "Una freccia verso un angolo indica il pulsante in quell'angolo", "obiettivi");

    public static readonly PlayTexts French = new(
        "PARTIE TERMINÉE",
        "Appuyé sur {0}", "Appuyé trop tard", "il fallait {0}", "la flèche montrait {0}", "Celui-là était à laisser passer",
        ["VERT", "JAUNE", "ROUGE", "BLEU", "ORANGE", "VIOLET"],
        "Nouveau badge !", "Pas de nouveau badge", "le prochain à {0} pt", "Les six sont gagnés",
        "Une flèche vers un coin désigne le bouton de ce coin", "objectifs");

    public static readonly PlayTexts Spanish = new(
        "FIN DEL JUEGO",
        "Pulsaste {0}", "Pulsaste demasiado tarde", "tocaba {0}", "la flecha señalaba {0}", "Esa había que dejarla pasar",
        ["VERDE", "AMARILLO", "ROJO", "AZUL", "NARANJA", "MORADO"],
        "¡Nueva insignia!", "Ninguna insignia nueva", "la próxima a {0} pt", "Las seis conseguidas",
        "Una flecha hacia una esquina indica el botón de esa esquina", "logros");

    /// <summary>The texts of the table in force.</summary>
    public static PlayTexts Current => For(Exchange.language);

    public static PlayTexts For(string[]? table) =>
        ReferenceEquals(table, Exchange.it) ? Italian
        : ReferenceEquals(table, Exchange.fr) ? French
        : ReferenceEquals(table, Exchange.es) ? Spanish
        : English;
}
