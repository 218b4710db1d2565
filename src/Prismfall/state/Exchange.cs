namespace Prismfall.State;

/// <summary>
/// What every screen shares for the whole run: records per level, settings and run flags,
/// the web request queue, the identifier tables of the game services and the text tables.
/// Plain fields read and written by name, on the main thread only. Level indices are 0-based.
/// The eight persisted fields go through <see cref="FileManagement"/>.
/// </summary>
public static class Exchange
{
    // Per-level records (persisted).
    public static int[] best_scores = null!;
    public static bool[] levels_unlocked = null!;
    /// <summary>[level, 0]: achievements reached (0..6); [level, 1]: achievements of the level (6).</summary>
    public static int[,] achievements_unlocked = null!;
    /// <summary>[level, index]: the game service confirmed the achievement.</summary>
    public static bool[,] google_achievements_unlocked = null!;

    // Settings and run flags.
    public static bool game_audio;
    public static bool isAuthenticated;
    public static string email = "";
    /// <summary>Advertising consent: "2" not asked yet, "0" personalised allowed, "1" not allowed.</summary>
    public static string npa = "";
    public static bool check_version;
    public static int next_interstitial;
    public static string scene = "";
    /// <summary>The text table in force; one of <see cref="it"/>, <see cref="en"/>, <see cref="fr"/>, <see cref="es"/>, <see cref="de"/>.</summary>
    public static string[] language = null!;

    // Web request queue: three parallel lists, oldest first.
    public static List<int> request_id = null!;
    public static List<string> request_arguments = null!;
    /// <summary>The form body of each queued request: its fields in order.</summary>
    public static List<List<KeyValuePair<string, string>>> form_arguments = null!;
    public static string response = "";
    /// <summary>0 nothing in flight, 1 sent and waiting, 2 answer stored in <see cref="response"/>.</summary>
    public static int response_id;

    // Identifier tables of the game services, [level, achievement index].
    public static string[,] google_achievements = null!;
    public static string[,] apple_achievements = null!;
    public static string[] google_leaderboard = null!;
    public static string[] apple_leaderboard = null!;
    /// <summary>The score that reaches each achievement index of a level.</summary>
    public static int[] achievement_thresholds = null!;

    // Text tables, 20 slots each; slot 13 carries no text.
    public static string[] it = null!;
    public static string[] en = null!;
    public static string[] fr = null!;
    public static string[] es = null!;
    public static string[] de = null!;

    static Exchange() => ResetToInitialValues();

    /// <summary>Every field back to the value it has at process start (fresh arrays and lists).</summary>
    internal static void ResetToInitialValues()
    {
        best_scores = [0, 0, 0];
        levels_unlocked = [true, false, false];
        achievements_unlocked = new int[3, 2] { { 0, 6 }, { 0, 6 }, { 0, 6 } };
        google_achievements_unlocked = new bool[3, 6];

        game_audio = true;
        isAuthenticated = false;
        email = "";
        npa = "2";
        check_version = true;
        next_interstitial = 0;
        scene = "";

        request_id = [];
        request_arguments = [];
        form_arguments = [];
        response = "";
        response_id = 0;

        GPGSIds.Load();
        google_achievements = new string[3, 6]
        {
            {
                GPGSIds.achievement_play_a_game_in_level_1, GPGSIds.achievement_reach_10_pt_in_level_1,
                GPGSIds.achievement_reach_25_pt_in_level_1, GPGSIds.achievement_reach_50_pt_in_level_1,
                GPGSIds.achievement_reach_100_pt_in_level_1, GPGSIds.achievement_reach_150_pt_in_level_1,
            },
            {
                GPGSIds.achievement_play_a_game_in_level_2, GPGSIds.achievement_reach_10_pt_in_level_2,
                GPGSIds.achievement_reach_25_pt_in_level_2, GPGSIds.achievement_reach_50_pt_in_level_2,
                GPGSIds.achievement_reach_100_pt_in_level_2, GPGSIds.achievement_reach_150_pt_in_level_2,
            },
            {
                GPGSIds.achievement_play_a_game_in_level_3, GPGSIds.achievement_reach_10_pt_in_level_3,
                GPGSIds.achievement_reach_25_pt_in_level_3, GPGSIds.achievement_reach_50_pt_in_level_3,
                GPGSIds.achievement_reach_100_pt_in_level_3, GPGSIds.achievement_reach_150_pt_in_level_3,
            },
        };
        google_leaderboard = [GPGSIds.leaderboard_level_1, GPGSIds.leaderboard_level_2, GPGSIds.leaderboard_level_3];

        // The iOS service names achievement N (= 6 * level + index + 1) "aN_prismfall".
        apple_achievements = new string[3, 6];
        for (var level = 0; level < 3; level++)
            for (var index = 0; index < 6; index++)
                apple_achievements[level, index] = "a" + (6 * level + index + 1) + "_prismfall";
        apple_leaderboard = ["l1_prismfall", "l2_prismfall", "l3_prismfall"];
        achievement_thresholds = Prismfall.Rules.Catalogue.Thresholds.ToArray();

        it =
        [
            "GIOCA",
            "CLASSIFICHE",
            "OBIETTIVI",
            "Raggiungi 150 pt\nnel 'LIVELLO 1'\nper sbloccare\nGRATIS questo\nlivello",
            "Raggiungi 150 pt\nnel 'LIVELLO 2'\nper sbloccare\nGRATIS questo\nlivello",
            "GIOCA ORA",
            "LIVELLO ",
            "Record",
            "Clicca sul pulsante del colore presente all'interno del quadrato",
            "Clicca il pulsante in direzione della freccia, senza tenere conto del colore all'interno del quadrato",
            "Quando compaiono questi quadrati, aspetta fino a che non scompaiono definitivamente",
            "TUTORIAL\nCOMPLETATO",
            "CONDIVIDI",
            "",
            "Progressi",
            "RECORD",
            "PREMI",
            "TUTORIAL",
            "Login in corso,\nattendere",
            "Impossibile\nautenticare l'utente",
        ];
        en =
        [
            "PLAY",
            "LEADERBOARDS",
            "ACHIEVEMENTS",
            "Reach 150 pt\nin 'LEVEL 1' to\nunlock FREE\nthis level",
            "Reach 150 pt\nin 'LEVEL 2' to\nunlock FREE\nthis level",
            "PLAY NOW",
            "LEVEL ",
            "Best Score",
            "Click the button of the color inside the square",
            "Click the button in the direction of the arrow, regardless of the color inside the square",
            "When these squares appear, wait until they disappear",
            "TUTORIAL\nCOMPLETED",
            "SHARE",
            "",
            "Progress",
            "BEST",
            "REWARD",
            "TUTORIAL",
            "Login in progress,\nplease wait",
            "Unable to\nauthenticate the\nuser",
        ];
        fr =
        [
            "JOUER",
            "CLASSEMENTS",
            "OBJECTIFS",
            "Atteindre 150 pt\ndans 'NIVEAU 1'\npour débloquer\nce niveau\nGRATUITEMENT",
            "Atteindre 150 pt\ndans 'NIVEAU 2'\npour débloquer\nce niveau\nGRATUITEMENT",
            "JOUER",
            "NIVEAU ",
            "Record",
            "Cliquez sur le bouton de la couleur à l'intérieur du carré",
            "Cliquez sur le bouton dans la direction de la flèche, quelle que soit la couleur à l'intérieur du carré",
            "Lorsque ces carrés apparaissent, attendez qu'ils disparaissent",
            "DIDACTICIEL\nTERMINÉ",
            "PARTAGER",
            "",
            "Progrès",
            "MEILLEUR",
            "OBJECTIF",
            "DIDACTICIEL",
            "Connexion en cours,\nattendez",
            "Impossible\nd'authentifier\nl'utilisateur",
        ];
        es =
        [
            "JUGAR",
            "GRADUACIONES",
            "OBJETIVOS",
            "Llegue a 150 pt en\n'NIVEL 1' para\ndesbloquear este\nnivel GRATIS",
            "Llegue a 150 pt en\n'NIVEL 2' para\ndesbloquear este\nnivel GRATIS",
            "JUGAR",
            "NIVEL ",
            "Récord",
            "Haga clic en el botón de color dentro del cuadrado",
            "Haga clic en el botón en la dirección de la flecha, independientemente del color dentro del cuadrado",
            "Cuando aparezcan estos cuadrados, espera hasta que desaparezcan de forma permanente",
            "TUTORIAL\nCOMPLETADO",
            "COMPARTIR",
            "",
            "Progresos",
            "RÉCORD",
            "PREMIOS",
            "TUTORIAL",
            "Login en progreso,\nespera",
            "Incapaz de\nautenticar al\nusuario",
        ];
        de =
        [
            "PLAY",
            "RANGLISTE",
            "ZIELE",
            "Erreichen Sie 150pt\nin 'LEVEL 1', um\ndieses Level\nKOSTENLOS\nfreizuschalten",
            "Erreichen Sie 150pt\nin 'LEVEL 2', um\ndieses Level\nKOSTENLOS\nfreizuschalten",
            "PLAY",
            "LEVEL ",
            "Rekord",
            "Klicken Sie auf den Farbknopf innerhalb des Quadrats",
            "Klicken Sie auf die Schaltfläche in der Richtung der Pfeile, unabhängig von der Farbe in des Quadrats",
            "Wenn diese Quadrate erscheinen, warten Sie, bis sie dauerhaft verschwinden",
            "TUTORIAL\nABGESCHLOSSEN",
            "SHARE",
            "",
            "Fortschritte",
            "REKORD",
            "GEWINNE",
            "TUTORIAL",
            "Anmeldung läuft,\nwarte",
            "Benutzer kann nicht\nauthentifiziert\nwerden",
        ];
        language = en;
    }
}
