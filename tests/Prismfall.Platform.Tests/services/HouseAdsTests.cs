/*
 * Runs HouseAds inside a headless engine and checks when banners and interstitials load, show,
 * close and raise their events. The constructor sets the ad timings and builds the world; a test
 * then creates an ad, usually wraps it in Watch, calls LoadAd and steps frames through Host. Watch
 * writes the ad events into one shared list, so the assertions can check both their order and that
 * they come in a frame after the call that caused them. Some tests replace the timings through
 * Settings before loading.
 */
using System.Numerics;
using Prismfall.Platform.Services;

namespace Prismfall.Platform.Tests.Services;

public sealed class HouseAdsTests : TempDirTest
{
    private static readonly HousePromotion Promo = new("Try it!", "A line about it.", "PLAY", new Color32(255, 111, 97), Color32.White);
    /// <summary>
    /// Event lines in the order they were raised; ads in one test share the list, hence the name at
    /// the start of each line.
    /// </summary>
    private readonly List<string> events = new();
    private readonly TestWorld world;
    private readonly HouseAds ads = new([Promo]);

    public HouseAdsTests()
    {
        // At 60 frames a second, a load time of 0.5 s is 30 frames, the number the banner test
        // counts on.
        Settings.UseValues([new("Ads:LoadSeconds", "0.5"), new("Ads:CloseDelaySeconds", "2")]);
        world = new TestWorld(s => s.CreateRoot("game"));
        // A second scene lets a test leave the first while a load is still pending.
        world.Engine.Scenes.Register("Scene/Other", s => s.CreateRoot("other"));
    }

    private HeadlessHost Host => world.Host;

    /// <summary>
    /// Subscribes to the four events and returns the same ad, so it can wrap the creating call; do
    /// this before LoadAd or early events are missed. The loaded line also carries the frame
    /// number, which lets a test pin the exact frame.
    /// </summary>
    private T Watch<T>(T ad, string name) where T : IAdEvents
    {
        ad.OnAdLoaded += (_, _) => events.Add(name + " loaded " + Time.FrameCount);
        ad.OnAdFailedToLoad += (_, e) => events.Add(name + " failed: " + e.Message);
        ad.OnAdOpening += (_, _) => events.Add(name + " opening");
        ad.OnAdClosed += (_, _) => events.Add(name + " closed");
        return ad;
    }

    private static AdRequest Request() => new AdRequest.Builder().AddKeyword("game").Build();

    [Fact]
    public void A_banner_loads_after_the_load_time_into_the_bottom_strip_and_its_events_come_after_the_call()
    {
        var banner = Watch(ads.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom), "banner");
        banner.LoadAd(Request());
        Assert.Empty(events);
        // 29 frames is one short of the load time, so the next single frame must bring the event.
        Host.Frames(29);
        Assert.Empty(events);
        Host.Frame();
        Assert.Equal(["banner loaded 30"], events);

        var view = world.Find("ad_banner");
        Assert.Equal(Layers.Overlay, view.Layer);
        // Position.Y is the centre, so half the height down is the lower edge, at about -8, and
        // half the height up is the upper edge, at about -6.9.
        Assert.InRange(view.Position.Y - HouseAds.BannerHeight / 2, -8f, -7.9f);
        Assert.InRange(view.Position.Y + HouseAds.BannerHeight / 2, -6.9f, -6.8f);

        banner.Hide();
        Assert.False(view.Visible);
        banner.Show();
        Assert.True(view.Visible);
        banner.Destroy();
        Assert.False(view.Exists);
    }

    [Fact]
    public void With_no_fill_a_load_fails_and_nothing_is_shown()
    {
        // No load time and a fill rate of 0 make each load fail by the next frame.
        Settings.UseValues([new("Ads:LoadSeconds", "0"), new("Ads:FillRate", "0")]);
        var banner = Watch(ads.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom), "banner");
        var inter = Watch(ads.CreateInterstitial("unit"), "interstitial");
        banner.LoadAd(Request());
        inter.LoadAd(Request());
        Host.Frame();
        Assert.Equal(["banner failed: No fill", "interstitial failed: No fill"], events);
        Assert.False(inter.IsLoaded());
        Assert.Null(world.Scene.Find("ad_banner"));
        // A request is recorded even when its load finds no ad.
        Assert.Equal(2, ads.Requests.Count);
    }

    [Fact]
    public void A_long_session_keeps_only_the_latest_requests()
    {
        Settings.UseValues([new("Ads:LoadSeconds", "0"), new("Ads:FillRate", "0")]);
        var banner = ads.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        var last = Request();
        // Three times the cap is sent, and only the final request is the instance held in last, so
        // the identity check shows that the oldest are the ones dropped.
        for (var i = 0; i < HouseAds.KeptRequests * 3; i++) banner.LoadAd(i == HouseAds.KeptRequests * 3 - 1 ? last : Request());
        Host.Frame();
        Assert.Equal(HouseAds.KeptRequests, ads.Requests.Count);
        Assert.Same(last, ads.Requests[^1]);
    }

    [Fact]
    public void A_banner_asked_for_in_a_scene_that_has_gone_raises_nothing()
    {
        var banner = Watch(ads.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom), "banner");
        banner.LoadAd(Request());
        // The scene goes before the 30 load frames are over; the 40 frames that follow would have
        // raised the event had the load lived on.
        world.Engine.Scenes.Load("Other");
        Host.Frames(40);
        Assert.Empty(events);
        Assert.Null(world.Scene.Find("ad_banner"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interstitial_stops_game_time_offers_its_close_control_after_the_delay_and_restores_the_pause(bool pausedBefore)
    {
        var inter = Watch(ads.CreateInterstitial("unit"), "interstitial");
        inter.LoadAd(Request());
        Host.Frames(30);
        Assert.True(inter.IsLoaded());
        // Show must remember this value and put it back on closing: a game that was already paused
        // has to stay paused afterwards.
        world.Engine.GamePaused = pausedBefore;

        inter.Show();
        Assert.True(world.Engine.GamePaused);
        // Game time is noted under the pause and compared after about 1.9 s of frames; any advance
        // means the ad let the game run.
        var now = Time.Now;
        Host.Frame();
        Assert.Equal("interstitial opening", events[^1]);
        Assert.False(inter.IsLoaded());
        Assert.False(world.Find("ad_close").Visible);
        // Until the close delay of 2 s is over, neither a tap nor Escape may close the ad.
        Assert.False(Host.Tap("ad_close"));
        Host.Press(Key.Escape);
        Host.Seconds(1.9f);
        Assert.True(world.Find("ad_interstitial").Exists);
        Assert.Equal(now, Time.Now);

        // One frame, 1.9 s and now 0.2 s make about 2.1 s, just past the delay, so the control
        // accepts the tap.
        Host.Seconds(0.2f);
        Assert.True(Host.Tap("ad_close"));
        Host.Frame();
        Assert.False(world.Scene.Find("ad_interstitial") is { Exists: true });
        Assert.Equal(pausedBefore, world.Engine.GamePaused);
        // The view is gone and the pause restored a frame earlier; the closed event is looked for
        // only after this further frame.
        Host.Frame();
        Assert.Equal("interstitial closed", events[^1]);
    }

    [Fact]
    public void An_interstitial_is_drawn_over_the_scene_change_cover_it_stops()
    {
        var inter = ads.CreateInterstitial("unit");
        inter.LoadAd(Request());
        Host.Frames(30);
        inter.Show();
        Host.Frame();
        Assert.True(world.Find("ad_interstitial").Layer > Layers.Cover);
    }

    [Fact]
    public void Escape_closes_an_interstitial_once_the_close_control_is_there()
    {
        Settings.UseValues([new("Ads:LoadSeconds", "0"), new("Ads:CloseDelaySeconds", "0.5")]);
        var inter = Watch(ads.CreateInterstitial("unit"), "interstitial");
        inter.LoadAd(Request());
        Host.Frame();
        inter.Show();
        // 0.6 s passes the shortened close delay of 0.5 s, so Escape now counts as the close
        // control.
        Host.Seconds(0.6f);
        Host.Press(Key.Escape);
        Host.Frame();
        Assert.False(world.Engine.GamePaused);
        Host.Frame();
        Assert.Equal("interstitial closed", events[^1]);
    }

    [Fact]
    public void Requests_keep_their_settings_in_the_order_they_were_added()
    {
        // The two test devices are added with other kinds between them, so a builder that grouped
        // entries by kind would fail the order check.
        var r = new AdRequest.Builder().AddTestDevice("A").AddKeyword("k").TagForChildDirectedTreatment(false).AddExtra("x", "1").AddTestDevice("B").Build();
        Assert.Equal(["test_device A", "keyword k", "child_directed false", "extra x=1", "test_device B"],
            r.Entries.Select(e => e.Kind + " " + (e.Key == "" ? e.Value : e.Key + "=" + e.Value)));
        Assert.Equal(["A", "B"], r.TestDevices);
        Assert.False(r.ChildDirected);
    }
}
