using Prismfall.Platform;

namespace Prismfall.Online;

/// <summary>
/// Requests to the advertising component. Any screen raises them; the component looks at them
/// once per frame, clears them and acts, so a request made while no ad object runs waits for one.
/// </summary>
public partial class Ads : Behaviour
{
    public static bool show_banner;
    public static bool hide_banner;
    public static bool destroy_banner;
    /// <summary>A game over happened: count it and ask for an interstitial when one is due.</summary>
    public static bool loadInterstitial;
}
