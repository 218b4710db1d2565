using Prismfall.State;

namespace Prismfall.Desktop;

/// <summary>The texts of the desktop's own panels (pause, share), in the language of the game's text table.</summary>
internal sealed record DeskTexts(
    string Paused, string Resume, string Restart, string Home,
    string CopyText, string TextCopied, string OpenImage, string ImageOpened, string CannotOpen, string Close)
{
    public static readonly DeskTexts English = new("PAUSED", "RESUME", "RESTART", "HOME",
        "COPY TEXT", "TEXT COPIED", "OPEN IMAGE", "IMAGE OPENED", "CANNOT OPEN IT", "CLOSE");

    public static readonly DeskTexts Italian = new("IN PAUSA", "RIPRENDI", "RICOMINCIA", "MENU",
        "COPIA IL TESTO", "TESTO COPIATO", "APRI L'IMMAGINE", "IMMAGINE APERTA", "NON SI PUÒ APRIRE", "CHIUDI");

    public static readonly DeskTexts French = new("PAUSE", "REPRENDRE", "REJOUER", "ACCUEIL",
        "COPIER LE TEXTE", "TEXTE COPIÉ", "OUVRIR L'IMAGE", "IMAGE OUVERTE", "IMPOSSIBLE À OUVRIR", "FERMER");

    public static readonly DeskTexts Spanish = new("PAUSA", "SEGUIR", "REINICIAR", "INICIO",
        "COPIAR TEXTO", "TEXTO COPIADO", "ABRIR IMAGEN", "IMAGEN ABIERTA", "NO SE PUEDE ABRIR", "CERRAR");

    /// <summary>The texts for a text table; a table without its own (German) gets English, as the game's texts do.</summary>
    public static DeskTexts For(string[]? table) =>
        ReferenceEquals(table, Exchange.it) ? Italian
        : ReferenceEquals(table, Exchange.fr) ? French
        : ReferenceEquals(table, Exchange.es) ? Spanish
        : English;

    /// <summary>The texts of the table in force.</summary>
    public static DeskTexts Current => For(Exchange.language);
}
