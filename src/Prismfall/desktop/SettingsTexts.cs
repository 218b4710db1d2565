/*
 * Holds the wording of the settings, games and leave-game screens as one immutable set of texts
 * per language, and turns pad buttons and actions into words of that language. A reader starts at
 * Current, which passes the active text table to For; For recognises the table by reference and
 * hands back one of four shared instances. PadName and ActionName then work on that instance,
 * using its PadNames, Places and Button texts. Both rely on position: the order of the arrays is
 * part of the contract, so a change of order has to be made in the four languages and in the index
 * code together.
 */
using Prismfall.State;

namespace Prismfall.Desktop;

/// <summary>The texts of the settings screen, the games screen and the question before leaving a game, in the languages the screens speak.</summary>
internal sealed record SettingsTexts(
    string Title, string General, string Controls,
    string Master, string Effects, string FullScreen, string FrameCap, string CapDisplay, string CapDouble, string CapNone,
    string ReducedMotion, string Language, string SystemLanguage, string ColorBlind, string On, string Off,
    string Online, string Rename, string Erase, string NoPlayer, string NotRenamed,
    string Level, string Panels, string Key, string Pad, string Button, string[] Places,
    string Pause, string Resume, string Restart, string Home, string Reset,
    string PressKey, string PressPad, string CancelHint, string KeptForMenus, string Held, string Yes, string No,
    string DamagedTitle, string DamagedLead, string DamagedTail,
    string LeaveTitle, string LeaveBody, string Leave, string Stay, string LeftGame,
    string Games, string LastGames, string NoGames, string BestPerDay, string RankPerDay, string RanksLocal, string NoRanks,
    string EndWrong, string EndLeft, string Today, string Digits, string Always, string EndLate, string Best, string Ago, string NameHint, string NoSwap, string[] PadNames)
{
    /// <summary>
    /// The arguments are positional and nearly all plain strings, so two swapped texts still
    /// compile and simply show in the wrong place; keep the order of the record's parameter list.
    /// The numbered placeholders carry meaning too. In Held, {0} is the key, {1} the action that
    /// has it now, {2} the action that wants it, and {3} what {1} gets in exchange. This set is
    /// also the fallback of For.
    /// </summary>
    public static readonly SettingsTexts English = new(
        "SETTINGS", "GENERAL", "CONTROLS",
        "Volume", "Effects", "Full screen", "Frame cap", "Display ({0} Hz)", "Twice ({0})", "None",
        "Reduced motion", "Language", "System ({0})", "Colour-blind symbols", "ON", "OFF",
        "Online player", "RENAME", "ERASE", "No online player yet", "The name could not be changed; try again later.",
        "Level {0}", "Panels", "Key", "Pad", "Button {0}", ["left", "right", "top left", "top right", "middle left", "middle right", "bottom left", "bottom right"],
        "Pause", "Resume", "Restart", "Home", "RESET TO DEFAULTS",
        "Press the new key for\n{0}", "Press the new pad button for\n{0}", "Esc cancels", "That key stays with the menus", "{0} already works \"{1}\".\nGive it to \"{2}\"? \"{1}\" then takes {3}.", "YES", "NO",
        "Settings file damaged", "Your settings file could not be read. It is kept here:", "Your settings are back to their defaults.",
        "Leave this game?", "Your game at {0} ends here and counts as a game over.", "LEAVE", "PLAY ON", "You left the game",
        "MY GAMES", "Last games", "No games played yet", "Best of each day, last 4 weeks", "Your world rank each day", "Ranks as this computer saw them", "No ranks seen yet",
        "wrong answer", "left", "today", "The keys {0} also press the buttons by number.", "Esc and Enter work on the panels too.", "too late", "best {0}", "4 weeks ago", "Type the new name: Enter keeps it, Esc cancels.", "{0} cannot change places: try another key",
        ["d-pad up", "d-pad down", "d-pad left", "d-pad right", "top button", "bottom button", "right button", "left button", "Start", "Back"]);

    /// <summary>
    /// On and Off read the same here as Yes and No, but they are separate entries because other
    /// languages tell them apart, as English does with ON/OFF and YES/NO. A text repeated within
    /// one language is therefore no reason to merge two parameters.
    /// </summary>
    public static readonly SettingsTexts Italian = new(
        "IMPOSTAZIONI", "GENERALI", "COMANDI",
        "Volume", "Effetti", "Schermo intero", "Limite fotogrammi", "Schermo ({0} Hz)", "Doppio ({0})", "Nessuno",
        "Movimento ridotto", "Lingua", "Sistema ({0})", "Simboli per daltonici", "SÌ", "NO",
        "Giocatore online", "RINOMINA", "CANCELLA", "Ancora nessun giocatore online", "Non è stato possibile cambiare il nome; riprova più tardi.",
        "Livello {0}", "Pannelli", "Tasto", "Pad", "Pulsante {0}", ["sinistra", "destra", "in alto a sinistra", "in alto a destra", "al centro a sinistra", "al centro a destra", "in basso a sinistra", "in basso a destra"],
        "Pausa", "Riprendi", "Ricomincia", "Menu", "RIPRISTINA PREDEFINITI",
        "Premi il nuovo tasto per\n{0}", "Premi il nuovo pulsante del pad per\n{0}", "Esc annulla", "Quel tasto resta ai menu", "{0} serve già a \"{1}\".\nDarlo a \"{2}\"? \"{1}\" prende allora {3}.", "SÌ", "NO",
        "Impostazioni danneggiate", "Non è stato possibile leggere il file delle impostazioni. È conservato qui:", "Le impostazioni tornano a quelle predefinite.",
        "Lasciare la partita?", "La tua partita a {0} finisce qui e conta come fine partita.", "ESCI", "CONTINUA", "Hai lasciato la partita",
        "LE MIE PARTITE", "Ultime partite", "Ancora nessuna partita", "Il migliore di ogni giorno, ultime 4 settimane", "La tua posizione mondiale ogni giorno", "Posizioni viste da questo computer", "Ancora nessuna posizione",
        "risposta sbagliata", "lasciata", "oggi", "Anche i tasti {0} premono i pulsanti per numero.", "Esc e Invio funzionano sempre sui pannelli.", "troppo tardi", "record {0}", "4 settimane fa", "Scrivi il nuovo nome: Invio lo conferma, Esc annulla.", "{0} non può cambiare posto: prova un altro tasto",
        ["croce su", "croce giù", "croce sinistra", "croce destra", "tasto in alto", "tasto in basso", "tasto destro", "tasto sinistro", "Start", "Back"]);

    /// <summary>
    /// The pad names at the end follow PadOrder, not reading order: the d-pad goes up, down, left,
    /// right, but the four buttons go top, bottom, right, left. So "bouton de droite" stands before
    /// "bouton de gauche", at indexes 6 and 7.
    /// </summary>
    public static readonly SettingsTexts French = new(
        "RÉGLAGES", "GÉNÉRAL", "COMMANDES",
        "Volume", "Effets", "Plein écran", "Limite d'images", "Écran ({0} Hz)", "Double ({0})", "Aucune",
        "Mouvements réduits", "Langue", "Système ({0})", "Symboles daltoniens", "OUI", "NON",
        "Joueur en ligne", "RENOMMER", "EFFACER", "Pas encore de joueur en ligne", "Le nom n'a pas pu être changé ; réessayez plus tard.",
        "Niveau {0}", "Panneaux", "Touche", "Manette", "Bouton {0}", ["gauche", "droite", "en haut à gauche", "en haut à droite", "au milieu à gauche", "au milieu à droite", "en bas à gauche", "en bas à droite"],
        "Pause", "Reprendre", "Rejouer", "Accueil", "VALEURS PAR DÉFAUT",
        "Appuyez sur la nouvelle touche pour\n{0}", "Appuyez sur le nouveau bouton de la manette pour\n{0}", "Échap annule", "Cette touche reste aux menus", "{0} sert déjà à «{1}».\nLa donner à «{2}» ? «{1}» prend alors {3}.", "OUI", "NON",
        "Réglages endommagés", "Le fichier des réglages n'a pas pu être lu. Il est conservé ici :", "Vos réglages reviennent aux valeurs par défaut.",
        "Quitter la partie ?", "Votre partie à {0} s'arrête ici et compte comme une fin de partie.", "QUITTER", "CONTINUER", "Vous avez quitté la partie",
        "MES PARTIES", "Dernières parties", "Pas encore de partie", "Le meilleur de chaque jour, 4 dernières semaines", "Votre rang mondial chaque jour", "Rangs vus par cet ordinateur", "Pas encore de rang",
        "mauvaise réponse", "quittée", "aujourd'hui", "Les touches {0} pressent aussi les boutons par numéro.", "Échap et Entrée marchent aussi sur les panneaux.", "trop tard", "record {0}", "il y a 4 semaines", "Tapez le nouveau nom : Entrée le garde, Échap annule.", "{0} ne peut pas changer de place : essayez une autre touche",
        ["croix haut", "croix bas", "croix gauche", "croix droite", "bouton du haut", "bouton du bas", "bouton de droite", "bouton de gauche", "Start", "Back"]);

    /// <summary>
    /// Sentences may be built freely around a placeholder, but its number has to stay. ActionName,
    /// for example, formats Button with a single argument: without {0} the number would vanish from
    /// the label, and a {1} would throw a FormatException. A further language needs its own
    /// instance like this one and a branch in For, or its table reads English.
    /// </summary>
    public static readonly SettingsTexts Spanish = new(
        "AJUSTES", "GENERAL", "CONTROLES",
        "Volumen", "Efectos", "Pantalla completa", "Límite de fotogramas", "Pantalla ({0} Hz)", "Doble ({0})", "Ninguno",
        "Movimiento reducido", "Idioma", "Sistema ({0})", "Símbolos para daltónicos", "SÍ", "NO",
        "Jugador en línea", "RENOMBRAR", "BORRAR", "Aún no hay jugador en línea", "No se pudo cambiar el nombre; inténtalo más tarde.",
        "Nivel {0}", "Paneles", "Tecla", "Mando", "Botón {0}", ["izquierda", "derecha", "arriba a la izquierda", "arriba a la derecha", "en medio a la izquierda", "en medio a la derecha", "abajo a la izquierda", "abajo a la derecha"],
        "Pausa", "Seguir", "Reiniciar", "Inicio", "VALORES PREDETERMINADOS",
        "Pulsa la nueva tecla para\n{0}", "Pulsa el nuevo botón del mando para\n{0}", "Esc cancela", "Esa tecla queda para los menús", "{0} ya sirve para «{1}».\n¿Dársela a «{2}»? «{1}» toma entonces {3}.", "SÍ", "NO",
        "Ajustes dañados", "No se pudo leer el archivo de ajustes. Se conserva aquí:", "Tus ajustes vuelven a los predeterminados.",
        "¿Dejar la partida?", "Tu partida con {0} termina aquí y cuenta como fin de partida.", "SALIR", "SEGUIR", "Has dejado la partida",
        "MIS PARTIDAS", "Últimas partidas", "Aún no has jugado", "El mejor de cada día, últimas 4 semanas", "Tu puesto mundial cada día", "Puestos vistos desde este ordenador", "Aún no hay puestos",
        "respuesta errónea", "dejada", "hoy", "Las teclas {0} también pulsan los botones por número.", "Esc e Intro también funcionan en los paneles.", "demasiado tarde", "récord {0}", "hace 4 semanas", "Escribe el nuevo nombre: Intro lo guarda, Esc cancela.", "{0} no puede cambiar de sitio: prueba otra tecla",
        ["cruceta arriba", "cruceta abajo", "cruceta izquierda", "cruceta derecha", "botón superior", "botón inferior", "botón derecho", "botón izquierdo", "Start", "Back"]);

    /// <summary>The texts of a text table: Italian, French and Spanish have their own, every other reads English.</summary>
    public static SettingsTexts For(string[]? table) =>
        ReferenceEquals(table, Exchange.it) ? Italian
        : ReferenceEquals(table, Exchange.fr) ? French
        : ReferenceEquals(table, Exchange.es) ? Spanish
        : English;

    /// <summary>
    /// Worked out anew at each read, so a changed Exchange.language shows at the next read, while a
    /// caller that keeps the returned instance stays with the old language. The match is by
    /// reference: a copy of the Italian table with equal contents would read English.
    /// </summary>
    public static SettingsTexts Current => For(Exchange.language);

    /// <summary>
    /// Runs parallel to PadNames: the index of a key here is the index of its name there. PadEast
    /// is at 6, which in English is "right button". A key added here needs a name at the same index
    /// in all four languages, otherwise PadName runs past the end of the array.
    /// </summary>
    private static readonly Platform.Key[] PadOrder =
        [Platform.Key.PadUp, Platform.Key.PadDown, Platform.Key.PadLeft, Platform.Key.PadRight, Platform.Key.PadNorth,
         Platform.Key.PadSouth, Platform.Key.PadEast, Platform.Key.PadWest, Platform.Key.PadStart, Platform.Key.PadBack];

    /// <summary>A pad button by its place, in words of the language, as the README names them.</summary>
    public string PadName(Platform.Key k)
    {
        // IndexOf gives -1 for a key that is not in PadOrder; that must be caught before PadNames
        // is indexed.
        var i = Array.IndexOf(PadOrder, k);
        // A key outside the list shows its own ToString text, the same in whichever language is
        // active.
        return i >= 0 ? PadNames[i] : k.ToString();
    }

    /// <summary>The name of an action as the settings screen lists it.</summary>
    public string ActionName(KeyBindings.Action a)
    {
        // Level 0 holds the actions without a numbered place, so they are told apart by Id and
        // must return before the index arithmetic below. An Id other than the three listed reads
        // as Home.
        if (a.Level == 0)
            return a.Id switch
            {
                KeyBindings.Pause => Pause,
                KeyBindings.Resume => Resume,
                KeyBindings.Restart => Restart,
                _ => Home,
            };
        // Button counts from 1. Places holds left and right at 0 and 1, then three rows of two
        // from index 2. Level 2 has only two rows, so its second row skips the middle one: button
        // 3 gives 2 + 2 / 2 * 4 + 0 = 6, "bottom left". The integer division has to come before
        // the multiplication. On the remaining levels button 3 gives index 4, "middle left", and a
        // button above 6 would run past the array.
        var n = a.Button.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Level 1's two buttons sit side by side; the others in rows of two from the top.
        var place = a.Level == 1 ? Places[a.Button - 1]
            : a.Level == 2 ? Places[2 + (a.Button - 1) / 2 * 4 + (a.Button - 1) % 2]
            : Places[2 + (a.Button - 1)];
        // Level 2, button 3 reads "Button 3 · bottom left" in English. The level is not part of
        // the name: button 1 of level 2 and of level 3 both give "Button 1 · top left", so a
        // caller listing several levels has to show the level itself.
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, Button, n) + " · " + place;
    }
}
