using Prismfall.Art;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Online;

/// <summary>
/// The studio's own promotions, which the desktop's house ads show in the banner and the interstitial, in the
/// language of the game's texts. Only what the player can take up now is offered: no locked level, and nothing
/// the player is already doing.
/// </summary>
public static class HousePromotions
{
    /// <summary>Where the invitation's action leads: the share panel with the game's invitation, not a scene.</summary>
    public const string Invitation = "invitation";

    private sealed record Texts(string Tag, string InviteSubject,
        string Invite, string InviteBody, string InviteAction,
        string Level3, string Level3Body, string Level3Action,
        string Tutorial, string TutorialBody, string TutorialAction);

    private static readonly Texts English = new("Ad", "Play Prismfall with me!",
        "Prismfall — invite a friend", "Who keeps up longer? Share your best score.", "INVITE",
        "Try level 3!", "Six colour buttons. How far can you go?", "PLAY",
        "New here? Take the tutorial", "Colours, arrows and waits in 15 pieces.", "LEARN");

    private static readonly Texts Italian = new("Annuncio", "Gioca a Prismfall con me!",
        "Prismfall — invita un amico", "Chi resiste di più? Condividi il tuo record.", "INVITA",
        "Prova il livello 3!", "Sei pulsanti colorati. Fin dove arrivi?", "GIOCA",
        "Sei nuovo? Fai il tutorial", "Colori, frecce e attese in 15 quadrati.", "IMPARA");

    private static readonly Texts French = new("Pub", "Joue à Prismfall avec moi !",
        "Prismfall — invite un ami", "Qui tiendra le plus longtemps ? Partage ton record.", "INVITER",
        "Essaie le niveau 3 !", "Six boutons de couleur. Jusqu'où iras-tu ?", "JOUER",
        "Nouveau ? Suis le tutoriel", "Couleurs, flèches et attentes en 15 carrés.", "APPRENDRE");

    private static readonly Texts Spanish = new("Anuncio", "¡Juega a Prismfall conmigo!",
        "Prismfall — invita a un amigo", "¿Quién aguanta más? Comparte tu récord.", "INVITAR",
        "¡Prueba el nivel 3!", "Seis botones de colores. ¿Hasta dónde llegas?", "JUGAR",
        "¿Eres nuevo? Haz el tutorial", "Colores, flechas y esperas en 15 cuadrados.", "APRENDER");

    private static Texts For(string[]? table) =>
        ReferenceEquals(table, Exchange.it) ? Italian
        : ReferenceEquals(table, Exchange.fr) ? French
        : ReferenceEquals(table, Exchange.es) ? Spanish
        : English;

    /// <summary>Every promotion, in the language in force, whatever the moment.</summary>
    public static IReadOnlyList<HousePromotion> All() => Build(_ => true);

    /// <summary>The promotions that suit this moment: asked for at every ad load.</summary>
    public static IReadOnlyList<HousePromotion> Offered() => Build(CanOpen);

    // A promotion left out is never built: its picture (a badge set, drawn on first use) is not drawn for nothing.
    private static List<HousePromotion> Build(Func<string, bool> fits)
    {
        var t = For(Exchange.language);
        var list = new List<HousePromotion>(3);
        if (fits(Invitation)) list.Add(new(t.Invite, t.InviteBody, t.InviteAction, new Color32(123, 77, 255), Color32.White, Sprites.Logo, Opens: Invitation, Tag: t.Tag));
        if (fits("Level3")) list.Add(new(t.Level3, t.Level3Body, t.Level3Action, new Color32(255, 111, 97), Color32.White, Sprites.Badge(13), Opens: "Level3", Tag: t.Tag));
        if (fits("Tutorial")) list.Add(new(t.Tutorial, t.TutorialBody, t.TutorialAction, new Color32(0, 168, 150), Color32.White, Sprites.Badge(1), Opens: "Tutorial", Tag: t.Tag));
        return list;
    }

    /// <summary>Whether a promotion may lead to that scene now: it is open to the player and not the one being played.</summary>
    public static bool CanOpen(string scene)
    {
        if (scene == Invitation) return true;
        if (Engine.Current?.Scenes.Active?.Name == scene) return false;
        if (scene.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(scene.AsSpan(5), out var level))
            return Exchange.levels_unlocked is { } open && level >= 1 && level <= open.Length && open[level - 1];
        return true;
    }

    /// <summary>The player took a promotion's action: open its scene with the game's fade, if that still makes sense.</summary>
    public static void Follow(HousePromotion p)
    {
        if (p.Opens == null || !CanOpen(p.Opens)) return;
        // The invitation shares over the game as it is; no need to leave it.
        if (p.Opens == Invitation)
        {
            Invite();
            return;
        }
        // In a game with a score the banner asks first, as the pause panel's way home does, and leaves through it.
        if (Play.GameClass.GameToLeave && Desktop.PauseMenu.Instance is { } pause && GameObject.Alive(pause.GameObject))
        {
            if (pause.State != Desktop.PauseMenu.Phase.Paused) pause.Open();
            pause.LeaveTo(p.Opens);
            return;
        }
        Menus.FadeManager.LoadScene(p.Opens);
    }

    /// <summary>
    /// The share panel with the invitation the game-over screen shares (the game's line and its store page),
    /// without a screenshot: there is no score to show.
    /// </summary>
    public static void Invite() =>
        ServiceHub.ShareSheet.Share(For(Exchange.language).InviteSubject, Play.GameClass.ShareLead + Play.GameClass.StoreAddress(), "", null);

    /// <summary>The desktop's house ads, offering what suits the moment and following their actions in the game.</summary>
    public static HouseAds Service() => new(Offered) { Follow = Follow };
}
