/*
 * Drives the ad code by setting the static request flags of Ads, running frames of the headless
 * host in OnlineWorld and reading what the ad service was asked to do. FakeAds keeps each banner,
 * interstitial and load request in a list and a journal, and answers only when a test raises
 * loaded or failed on one of them. Time passes only through the host, so retry waits of many
 * seconds are checked exactly. The second class puts HouseAds in the fake's place and checks that
 * an interstitial on the screen stops and restarts game time.
 */
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Tests.Online;

public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// The banner and interstitial ids differ so that a mix-up shows, and the two device ids differ
    /// only in letter case, so a request that changed the case or the order would fail.
    /// </summary>
    private static readonly (string, string)[] Units =
    [
        ("Ads:BannerUnitId", "ca-app-pub-1111111111111111/1111111111"),
        ("Ads:InterstitialUnitId", "ca-app-pub-1111111111111111/2222222222"),
        ("Ads:TestDevice1", "0123456789ABCDEF0123456789ABCDEF"),
        ("Ads:TestDevice2", "0123456789abcdef0123456789abcdef"),
    ];

    private readonly FakeAds ads = new();
    private readonly OnlineWorld w;

    public AdsTests() => w = new OnlineWorld(ads, Units);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// One game over as the ad code sees it: both flags are raised before the same frame, so their
    /// order of handling is up to the code under test.
    /// </summary>
    private void GameOver()
    {
        Ads.destroy_banner = true;
        Ads.loadInterstitial = true;
        w.Host.Frame();
    }

    [Fact]
    public void Interstitials_are_asked_for_at_the_1st_4th_and_7th_game_over_of_a_run()
    {
        var asked = new List<int>();
        for (var n = 1; n <= 7; n++)
        {
            // A game over may ask for nothing, so the count before and after tells whether this
            // one did.
            var before = ads.Interstitials.Count;
            GameOver();
            if (ads.Interstitials.Count > before) asked.Add(n);
        }
        // The counter stands at 3 after a request and is due again at 1: game over 1 asks and
        // leaves 3, 2 leaves 2, 3 leaves 1, and 4 asks again.
        Assert.Equal([1, 4, 7], asked);
        Assert.All(ads.Interstitials, i => Assert.Equal("ca-app-pub-1111111111111111/2222222222", i.Unit));
    }

    [Fact]
    public void A_game_over_removes_the_banner_before_the_counter_is_handled()
    {
        Ads.show_banner = true;
        w.Host.Frame();
        GameOver();
        // The journal is compared whole and in order: the banner must be gone before the
        // interstitial is even created, although both flags were set together.
        Assert.Equal(["banner 1 created at Bottom", "banner 1 load", "banner 1 destroyed", "interstitial 1 created", "interstitial 1 load"], ads.Journal);
        Assert.Equal(3, Exchange.next_interstitial);
    }

    /// <summary>
    /// Consent "2" has a row of its own to show that npa depends on the exact value "1", not on any
    /// value other than "0".
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("2", false)]
    public void Every_request_carries_the_settings_in_order_and_npa_only_for_consent_1(string consent, bool npa)
    {
        Exchange.npa = consent;
        Ads.show_banner = true;
        Ads.loadInterstitial = true;
        w.Host.Frame();

        string[] expected =
        [
            "test_device SIMULATOR", "test_device 0123456789ABCDEF0123456789ABCDEF", "test_device 0123456789abcdef0123456789abcdef",
            "keyword game", "child_directed false", "extra color_bg=9B30FF", .. npa ? new[] { "extra npa=1" } : [],
        ];
        // Entries without a key print as kind and value, the others as kind and key=value: kind
        // extra, key npa and value 1 give "extra npa=1". The comparison covers order as well as
        // content.
        foreach (var request in ads.Banners[0].Loads.Concat(ads.Interstitials[0].Loads))
            Assert.Equal(expected, request.Entries.Select(e => e.Kind + " " + (e.Key == "" ? e.Value : e.Key + "=" + e.Value)));
    }

    [Fact]
    public void Each_banner_failure_is_followed_by_exactly_one_new_request_20_seconds_later()
    {
        Ads.show_banner = true;
        w.Host.Frame();
        ads.Banners[0].RaiseFailed("No fill");
        Assert.Equal("HandleFailedToReceiveAd event received with message: No fill", w.Logged[^1]);

        // 19.9 s and then 0.2 s more bracket the 20 s wait: nothing new just before it, exactly
        // one request just after.
        w.Host.Seconds(19.9f);
        Assert.Single(ads.Banners);
        w.Host.Seconds(0.2f);
        Assert.Equal(2, ads.Banners.Count);
        Assert.True(ads.Banners[0].Destroyed);

        ads.Banners[1].RaiseFailed("No fill");
        w.Host.Seconds(20.1f);
        Assert.Equal(3, ads.Banners.Count);
        // The third banner has not failed, so 40 s bring no fourth: a failure starts the wait, not
        // a repeating timer.
        w.Host.Seconds(40);
        Assert.Equal(3, ads.Banners.Count);
    }

    [Fact]
    public void Destroy_and_hide_before_any_banner_do_nothing()
    {
        Ads.destroy_banner = true;
        Ads.hide_banner = true;
        w.Host.Frame();
        Assert.Empty(ads.Journal);
        // Requests with nothing to act on are still used up; a flag left standing would hit the
        // next banner made.
        Assert.False(Ads.destroy_banner || Ads.hide_banner);
        Assert.DoesNotContain(w.Logged, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_banner_request_removes_the_banner_still_there()
    {
        Ads.show_banner = true;
        w.Host.Frame();
        // Loaded first, so the banner to be replaced is one already received and not one still on
        // its way.
        ads.Banners[0].RaiseLoaded();
        Ads.show_banner = true;
        w.Host.Frame();
        Assert.True(ads.Banners[0].Destroyed);
        Assert.False(ads.Banners[1].Destroyed);
        Assert.Same(ads.Banners[1], w.Ads.bannerView);
    }

    [Fact]
    public void A_failed_interstitial_is_asked_for_again_after_a_growing_wait_up_to_a_cap_and_not_for_ever()
    {
        GameOver();
        var times = new List<double> { Time.Now };
        // Eight failures are more than the retries allowed, so the loop should leave by the break.
        // The step limit reaches past the longest wait, 60 s, and running out of it means that no
        // retry is coming.
        for (var n = 0; n < 8; n++)
        {
            var count = ads.Interstitials.Count;
            ads.Interstitials[^1].RaiseFailed("No fill");
            // Nothing in the same frame: no request storm.
            Assert.Equal(count, ads.Interstitials.Count);
            if (!w.Host.StepUntil(() => ads.Interstitials.Count > count, 60 * 90)) break;
            times.Add(Time.Now);
        }
        // Pairs each time with the next one: requests at 0, 5 and 15 s give waits of 5 and 10.
        // Rounding takes out the fraction of a frame by which a request comes late.
        var waits = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal([5.0, 10, 20, 40, 60], waits);
        Assert.Contains("Interstitial not retried again until the next game over", w.Logged);

        // The next due game over starts afresh.
        Exchange.next_interstitial = 1;
        GameOver();
        // A first wait of 5 s again, and not 60, shows that the growing wait was reset by the new
        // game over.
        ads.Interstitials[^1].RaiseFailed("No fill");
        var before = ads.Interstitials.Count;
        w.Host.Seconds(5.1f);
        Assert.Equal(before + 1, ads.Interstitials.Count);
    }
}

/// <summary>The whole chain with the desktop's house ads: the interstitial stops the game while it covers the screen.</summary>
public sealed class HouseInterstitialTests : IDisposable
{
    private readonly OnlineWorld w = new(new HouseAds(HousePromotions.All()), ("Ads:LoadSeconds", "0.5"), ("Ads:CloseDelaySeconds", "2"));

    public void Dispose() => w.Dispose();

    [Fact]
    public void Game_time_stops_while_the_interstitial_covers_the_screen_and_runs_again_once_it_is_closed()
    {
        Ads.destroy_banner = true;
        Ads.loadInterstitial = true;
        Assert.True(w.Host.StepUntil(() => w.Host.Find("ad_interstitial") != null, 60));
        Assert.Contains("HandleInterstitialLoaded event received", w.Logged);
        var engine = w.Host.Engine;
        Assert.True(engine.GamePaused);
        var frozen = Time.Now;

        // 2.1 s outlast the close delay of 2 s set above while Time.Now stands still, so the
        // button must come to work without game time.
        w.Host.Seconds(2.1f);
        Assert.Equal(frozen, Time.Now);
        Assert.True(w.Host.Tap("ad_close"));
        // Game time moves only with frames, so the comparison with the frozen value needs some to
        // run after the close.
        w.Host.Frames(2);
        Assert.False(engine.GamePaused);
        Assert.True(Time.Now > frozen);
        Assert.Contains("HandleInterstitialClosed event received", w.Logged);
    }
}
