using Prismfall.Art;
using Prismfall.Platform;
using Prismfall.Platform.Services;

namespace Prismfall.Online;

/// <summary>The studio's own promotions, which the desktop's house ads show in the banner and the interstitial.</summary>
public static class HousePromotions
{
    public static IReadOnlyList<HousePromotion> All() =>
    [
        new("Prismfall — invite a friend", "Who keeps up longer? Share your best score.", "INVITE",
            new Color32(123, 77, 255), Color32.White, Sprites.Logo),
        new("Try level 3!", "Six colour buttons. How far can you go?", "PLAY",
            new Color32(255, 111, 97), Color32.White, Sprites.Badge(13)),
        new("New here? Take the tutorial", "Colours, arrows and waits in 15 pieces.", "LEARN",
            new Color32(0, 168, 150), Color32.White, Sprites.Badge(1)),
    ];
}
