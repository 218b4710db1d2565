/*
 * Shows the house promotions over scenes played in PlayWorld and follows them by tap or key. A
 * test picks a promotion by what it opens, hands it to a HouseAds whose Follow is
 * HousePromotions.Follow, and acts on the ad. The outcome is then read from Exchange.scene, which
 * names the scene asked for, or from the share panel. The last two tests show no ad and check
 * which promotions are offered and in what words. Hub services and settings are static and are put
 * back in Dispose.
 */
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Platform.Services;
using Prismfall.State;
using Prismfall.Tests.Play;

namespace Prismfall.Tests.Online;

/// <summary>The studio's own promotions: their actions lead where they say, and only where the player can go.</summary>
public sealed class HouseAdTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in written order, so both services are remembered before PlayWorld is
    /// built and can change them.
    /// </summary>
    private readonly IAds oldAds = ServiceHub.Ads;
    private readonly IShareSheet oldSheet = ServiceHub.ShareSheet;
    private readonly PlayWorld w = new();

    /// <summary>
    /// Short times keep the tests quick; the close delay of 1 s is the one the Enter test steps
    /// across.
    /// </summary>
    public HouseAdTests() => Settings.UseValues([new("Ads:LoadSeconds", "0.1"), new("Ads:CloseDelaySeconds", "1")]);

    public void Dispose()
    {
        ServiceHub.Ads = oldAds;
        ServiceHub.ShareSheet = oldSheet;
        Settings.UseValues([]);
        w.Dispose();
    }

    /// <summary>
    /// Gives a promotion without a target a visible mark, so it cannot vanish unseen in the joined
    /// list of offers.
    /// </summary>
    private static string Opens(HousePromotion p) => p.Opens ?? "-";

    /// <summary>
    /// Single fails on no match and on two, so a target must belong to exactly one promotion. The
    /// list is built anew on each call, which lets the words follow a language set just before.
    /// </summary>
    private static HousePromotion Promotion(string? opens) => HousePromotions.All().Single(p => p.Opens == opens);

    /// <summary>Shows an interstitial of that one promotion over the running scene, with the game's way of following it.</summary>
    private void ShowInterstitial(HousePromotion p)
    {
        // A list of one leaves no choice of promotion to chance.
        var ads = new HouseAds([p]) { Follow = HousePromotions.Follow };
        var ad = ads.CreateInterstitial("unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        // Loading takes the set LoadSeconds of host time, so frames must run before Show; one more
        // frame after it puts the ad into the scene.
        Assert.True(w.Host.StepUntil(ad.IsLoaded, 60));
        ad.Show();
        w.Host.Frame();
        Assert.NotNull(w.Host.Find("ad_interstitial"));
    }

    [Theory]
    [InlineData("Tutorial", "Tutorial")]
    [InlineData("Level3", "Level3")]
    public void The_interstitials_action_closes_the_ad_and_opens_what_it_promised(string? opens, string scene)
    {
        // Level 3 has to be open, or its promotion would lead where the player cannot go.
        Exchange.levels_unlocked = [true, true, true];
        w.Play(1, 1);
        w.LoseWith(3);
        ShowInterstitial(Promotion(opens));

        w.Tap("action");
        w.Host.Frame();
        Assert.Null(w.Host.Find("ad_interstitial"));
        Assert.False(w.Host.Engine.GamePaused);
        // The wish for a scene is there after one frame, but the scene itself opens later, hence
        // the up to 200 steps below.
        Assert.Equal(scene, Exchange.scene);
        if (scene != "") Assert.True(w.Host.StepUntil(() => w.Scene.Name == scene, 200), "the promised scene never opened");
    }

    [Fact]
    public void Enter_takes_the_action_only_once_the_ad_could_be_closed()
    {
        w.Play(1, 1);
        w.LoseWith(3);
        ShowInterstitial(Promotion("Tutorial"));
        // Pressed before the 1 s close delay is over, Enter must do nothing; after 1.1 s more the
        // same key takes the action.
        w.Key(Key.Enter);
        Assert.NotNull(w.Host.Find("ad_interstitial"));
        w.Host.Seconds(1.1f);
        w.Key(Key.Enter);
        w.Host.Frame();
        Assert.Null(w.Host.Find("ad_interstitial"));
        Assert.Equal("Tutorial", Exchange.scene);
    }

    [Fact]
    public void A_banners_tap_opens_what_it_promised()
    {
        w.Play(1, 1);
        var ads = new HouseAds([Promotion("Tutorial")]) { Follow = HousePromotions.Follow };
        var banner = ads.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest.Builder().Build());
        // Loading is enough to bring a banner up; unlike the interstitial it needs no call to
        // Show.
        Assert.True(w.Host.StepUntil(() => w.Host.Find("ad_banner") != null, 60));
        w.Tap("ad_banner");
        w.Host.Frame();
        Assert.Equal("Tutorial", Exchange.scene);
    }

    /// <summary>
    /// The flag picks more than the kind of ad: the banner is tapped in a running game, the
    /// interstitial after a lost one, and the state expected once the panel is closed differs
    /// accordingly.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Invite_opens_the_share_panel_with_the_games_invitation(bool banner)
    {
        ServiceHub.ShareSheet = new Prismfall.Desktop.SharePanel();
        var invite = Promotion(HousePromotions.Invitation);
        Assert.Equal("INVITE", invite.Action);
        w.Play(1, 1);
        if (banner)
        {
            // In the middle of a game: the banner is up while the pieces fall.
            var ads = new HouseAds([invite]) { Follow = HousePromotions.Follow };
            ads.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom).LoadAd(new AdRequest.Builder().Build());
            Assert.True(w.Host.StepUntil(() => w.Host.Find("ad_banner") != null, 60));
            w.Tap("ad_banner");
        }
        else
        {
            w.LoseWith(3);
            ShowInterstitial(invite);
            w.Tap("action");
        }
        w.Host.Frame();

        Assert.Null(w.Host.Find("ad_interstitial"));
        // An invitation leads to the share panel and asks for no scene.
        Assert.Equal("", Exchange.scene);
        Assert.Equal("Play Prismfall with me!", w.Find("share_subject").Get<Label>()!.Text);
        w.Tap("share_copy");
        Assert.Equal(GameClass.ShareLead + GameClass.StoreAddress(), w.Host.Clipboard);
        // No screenshot goes with an invitation, so there is no picture to open; the logo stands in its place.
        Assert.Null(w.Host.Find("share_open"));
        Assert.NotNull(w.Host.Find("share_logo"));
        // The game stands still under the panel, and after it a running game waits on its pause panel.
        Assert.True(w.Host.Engine.GamePaused);
        var pieces = GameClass.score;
        // Eight seconds are run with the panel up; a game still going on underneath could change
        // the score in that time.
        w.Host.Seconds(8);
        Assert.Equal(pieces, GameClass.score);
        Assert.NotNull(w.Host.Find(Prismfall.Desktop.SharePanel.RootName));
        w.Tap("share_close");
        w.Host.Frame();
        Assert.Null(w.Host.Find(Prismfall.Desktop.SharePanel.RootName));
        // With the banner a game was running, so it must now be paused; with the interstitial it
        // was already lost, so there is no pause and the game over screen shows instead.
        Assert.Equal(banner, Prismfall.Desktop.PauseMenu.Instance!.State == Prismfall.Desktop.PauseMenu.Phase.Paused);
        Assert.True(w.Find("game_over").Visible != banner);
    }

    /// <summary>
    /// Level 3 is offered only when open and not being played, the tutorial only outside itself. In
    /// Level3 with everything open, that leaves "invitation Tutorial". The order of the offers
    /// counts too.
    /// </summary>
    [Theory]
    [InlineData("Level1", false, "invitation Tutorial")]
    [InlineData("Level1", true, "invitation Level3 Tutorial")]
    [InlineData("Level3", true, "invitation Tutorial")]
    [InlineData("Tutorial", true, "invitation Level3")]
    [InlineData("Tutorial", false, "invitation")]
    public void Only_what_the_player_can_open_and_is_not_doing_is_promoted(string scene, bool level3Open, string offered)
    {
        Exchange.levels_unlocked = [true, level3Open, level3Open];
        // The number is what follows the five letters of "Level": "Level3" opens 3.
        if (scene == "Tutorial") w.OpenTutorial();
        else w.Open(int.Parse(scene[5..]));
        w.Host.Frame();
        Assert.Equal(offered, string.Join(" ", HousePromotions.Offered().Select(Opens)));
    }

    [Theory]
    [InlineData("it", "Annuncio", "Prova il livello 3!", "GIOCA", "IMPARA")]
    [InlineData("en", "Ad", "Try level 3!", "PLAY", "LEARN")]
    [InlineData("fr", "Pub", "Essaie le niveau 3 !", "JOUER", "APPRENDRE")]
    [InlineData("es", "Anuncio", "¡Prueba el nivel 3!", "JUGAR", "APRENDER")]
    public void The_promotions_speak_the_games_language(string lang, string tag, string level3, string play, string learn)
    {
        // Set before the promotions are built, since their texts are taken in the language of that
        // moment.
        Exchange.language = lang switch { "it" => Exchange.it, "fr" => Exchange.fr, "es" => Exchange.es, _ => Exchange.en };
        var all = HousePromotions.All();
        Assert.All(all, p => Assert.Equal(tag, p.Tag));
        Assert.Equal((level3, play), (Promotion("Level3").Headline, Promotion("Level3").Action));
        Assert.Equal(learn, Promotion("Tutorial").Action);
    }
}
