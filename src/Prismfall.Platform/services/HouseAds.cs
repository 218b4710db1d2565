using System.Numerics;

namespace Prismfall.Platform.Services;

/// <summary>
/// One of the studio's own promotions, drawn by our code on a card of its colour. <paramref name="Opens"/> names
/// what its action leads to in the game (a scene, or another place the game knows), null for an action that only closes the ad; <paramref name="Tag"/>
/// is the small "Ad" mark in the player's language.
/// </summary>
public sealed record HousePromotion(string Headline, string Body, string Action, Color32 Background, Color32 Ink, Sprite? Art = null,
    string? Opens = null, string Tag = "Ad");

/// <summary>
/// The advertising service of the desktop: house ads, the studio's own promotions. A banner sits in the strip at
/// the bottom (or top) edge; an interstitial covers the whole view, stops game time while it shows, and offers its
/// close control after a short delay. Loads take "Ads:LoadSeconds"; "Ads:FillRate" (0 to 1) is the share of loads
/// that fill, the rest fail with "No fill". Events arrive on the main thread, in a later frame than the call.
/// </summary>
public sealed class HouseAds : IAds
{
    /// <summary>The strip the banner takes, in world units: the play layouts keep it free.</summary>
    public const float BannerHeight = 1.15f, BannerWidth = 8.0f, BannerCenterY = -7.4f;

    private static readonly HousePromotion[] Fallback =
    [
        new("Thanks for playing!", "More from our studio soon.", "OK", new Color32(94, 84, 226), Color32.White),
    ];

    private readonly Func<IReadOnlyList<HousePromotion>> promotions;
    private readonly Random random;
    private int next;

    public HouseAds(IReadOnlyList<HousePromotion>? promotions = null, Random? random = null)
        : this(() => promotions ?? Fallback, random)
    {
    }

    /// <summary>
    /// Promotions asked for at every load, so that the game offers only what suits the moment (its language, what
    /// the player can open and is not already doing), and their pictures need not be drawn before the first frame.
    /// </summary>
    public HouseAds(Func<IReadOnlyList<HousePromotion>> promotions, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(promotions);
        this.promotions = promotions;
        this.random = random ?? new Random();
    }

    /// <summary>
    /// What the game does when the player takes a promotion's action (its <see cref="HousePromotion.Opens"/>), on
    /// the main thread once the ad has closed; none leaves the action at closing the ad.
    /// </summary>
    public Action<HousePromotion>? Follow { get; set; }

    /// <summary>The player took the promotion's action: the ad is gone, now the game opens what it promised.</summary>
    internal void Followed(HousePromotion p)
    {
        if (p.Opens == null || Follow == null) return;
        try { Follow(p); }
        catch (Exception e) { Log.Error("ads: following '" + p.Opens + "' failed: " + e.Message); }
    }

    public static float LoadSeconds => (float)Math.Clamp(Settings.GetDouble("Ads:LoadSeconds", 0.8), 0, 60);
    public static double FillRate => Math.Clamp(Settings.GetDouble("Ads:FillRate", 1.0), 0, 1);
    public static float CloseDelaySeconds => (float)Math.Clamp(Settings.GetDouble("Ads:CloseDelaySeconds", 3), 0, 30);

    /// <summary>How many of the latest requests are kept for inspection.</summary>
    public const int KeptRequests = 32;

    /// <summary>The latest requests loaded through this service, oldest first; a long session keeps only the last <see cref="KeptRequests"/>.</summary>
    public List<AdRequest> Requests { get; } = new();

    public void Initialize(Action<AdsStatus> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        EngineOf().Post(() => done(new AdsStatus(true)));
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new HouseBanner(this, position);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this);

    internal static Engine EngineOf() => Engine.Current ?? throw new InvalidOperationException("ads answer on a later frame: no engine is running");

    /// <summary>Starts a load: after the load time, either a promotion to show or null for no fill.</summary>
    internal void Load(AdRequest request, Action<HousePromotion?> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        Requests.Add(request);
        if (Requests.Count > KeptRequests) Requests.RemoveRange(0, Requests.Count - KeptRequests);
        var engine = EngineOf();
        engine.Post(() =>
        {
            if (random.NextDouble() >= FillRate) { done(null); return; }
            var all = promotions() is { Count: > 0 } offered ? offered : Fallback;
            var p = all[next++ % all.Count];
            done(p);
        }, LoadSeconds);
    }
}

/// <summary>What both kinds of house ad share: the events, the load, and being destroyed.</summary>
internal abstract class HouseAd(HouseAds service) : IAdEvents
{
    protected HouseAds Service => service;

    private int loadId;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    protected bool Destroyed { get; private set; }

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        var id = ++loadId;
        service.Load(request, promo =>
        {
            // A later load, or the end of the ad, makes this answer moot.
            if (Destroyed || id != loadId || !StillWanted()) return;
            if (promo == null) { OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill")); return; }
            Loaded(promo);
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public void Destroy()
    {
        if (Destroyed) return;
        Removed();
        Destroyed = true;
    }

    protected virtual bool StillWanted() => true;

    protected abstract void Loaded(HousePromotion promotion);

    protected abstract void Removed();

    protected void RaiseOpening() { if (!Destroyed) OnAdOpening?.Invoke(this, EventArgs.Empty); }
    protected void RaiseClosed() { if (!Destroyed) OnAdClosed?.Invoke(this, EventArgs.Empty); }
    protected void RaiseLeaving() { if (!Destroyed) OnAdLeavingApplication?.Invoke(this, EventArgs.Empty); }

    /// <summary>The small "Ad" mark in a corner, its left edge at <paramref name="left"/>, as wide as its word; <paramref name="scale"/> enlarges it where there is room.</summary>
    protected static void DrawAdTag(GameObject parent, Vector2 left, string tag, float scale = 1)
    {
        var w = (0.26f + 0.11f * tag.Length) * scale;
        var at = new Vector2(left.X + w / 2, left.Y);
        ServiceUi.Rounded(parent, "ad_tag", at, new Vector2(w, 0.3f * scale), 0.08f * scale, new Color32(255, 204, 51));
        ServiceUi.Text(parent, "ad_tag_text", at, tag, 22 * scale, new Color32(60, 45, 0));
    }
}

/// <summary>A banner in a strip along one edge, belonging to the scene where it was loaded.</summary>
internal sealed class HouseBanner(HouseAds service, AdPosition position) : HouseAd(service), IBannerView
{
    private readonly Scene? scene = Engine.Current?.Scenes.Active;
    private GameObject? view;
    private bool hidden;

    public void Show()
    {
        hidden = false;
        if (GameObject.Alive(view)) view!.LocalScale = Vector3.One;
    }

    public void Hide()
    {
        hidden = true;
        if (GameObject.Alive(view)) view!.LocalScale = Vector3.Zero;
    }

    // A banner is part of the screen it was asked for; once that scene has gone, so has the banner.
    protected override bool StillWanted() => scene != null && Engine.Current?.Scenes.Active == scene;

    protected override void Loaded(HousePromotion p)
    {
        if (GameObject.Alive(view)) GameObject.Destroy(view);
        var y = position == AdPosition.Bottom ? HouseAds.BannerCenterY : -HouseAds.BannerCenterY;
        var root = ServiceUi.Root("ad_banner");
        root.LocalPosition = new Vector3(0, y, 0);
        var (w, h) = (HouseAds.BannerWidth, HouseAds.BannerHeight);
        ServiceUi.Rounded(root, "card", Vector2.Zero, new Vector2(w, h), 0.22f, p.Background);
        var left = -w / 2 + 0.2f;
        if (p.Art != null)
        {
            // Below the "Ad" tag, which sits in the top-left corner.
            var art = ServiceUi.Picture(root, "art", Vector2.Zero, new Vector2(1.4f, 0.64f), p.Art, Color32.White);
            art.GameObject.LocalPosition = new Vector3(left + art.Width / 2, -0.1f, 0);
            left += art.Width + 0.2f;
        }
        ServiceUi.Text(root, "headline", new Vector2(left, 0.2f), p.Headline, 40, p.Ink, TextAlign.Left);
        ServiceUi.Text(root, "body", new Vector2(left, -0.24f), p.Body, 26, p.Ink.WithAlpha(210), TextAlign.Left);
        ServiceUi.Rounded(root, "action", new Vector2(w / 2 - 0.95f, 0), new Vector2(1.5f, 0.62f), 0.31f, p.Ink);
        ServiceUi.Text(root, "action_text", new Vector2(w / 2 - 0.95f, 0), p.Action, 28, p.Background);
        DrawAdTag(root, new Vector2(-w / 2 + 0.07f, h / 2 - 0.2f), p.Tag);
        // The whole card takes a tap: it opens and closes at once, then the game opens what the card promised.
        root.Add(new Button { Width = w, Height = h }).AddListener(() =>
        {
            RaiseOpening();
            HouseAds.EngineOf().Post(() =>
            {
                RaiseClosed();
                Service.Followed(p);
            });
        });
        if (hidden) root.LocalScale = Vector3.Zero;
        view = root;
    }

    protected override void Removed()
    {
        if (GameObject.Alive(view)) GameObject.Destroy(view);
        view = null;
    }

    /// <summary>The banner's object while it shows, for tests and screenshots.</summary>
    internal GameObject? View => view;
}

/// <summary>A full-view promotion that stops game time while it shows and can be closed after a short delay.</summary>
internal sealed class HouseInterstitial : HouseAd, IInterstitialAd
{
    private readonly Action tick;
    private int shownCount = -1;
    private HousePromotion? promotion;
    private GameObject? view;
    private GameObject? closeButton;
    private Label? countdown;
    private Scene? shownIn;
    private bool pausedBefore;
    private double shownFor;
    private bool shown;

    public HouseInterstitial(HouseAds service) : base(service) => tick = Tick;

    public bool IsLoaded() => !Destroyed && !shown && promotion != null;

    public void Show()
    {
        if (!IsLoaded()) return;
        var engine = HouseAds.EngineOf();
        if (engine.Scenes.Active == null) return;
        shown = true;
        shownIn = engine.Scenes.Active;
        Build(promotion!);
        // The advertisement covers the whole app, as on the phone: nothing of the game moves meanwhile.
        pausedBefore = engine.GamePaused;
        engine.GamePaused = true;
        shownFor = 0;
        engine.Post(RaiseOpening);
        engine.Post(tick);
    }

    protected override void Loaded(HousePromotion p) => promotion = p;

    protected override void Removed() => Close(raise: false);

    /// <summary>Once a frame while it shows: the close control's delay, Escape once it is there, and the keyboard kept from the game.</summary>
    private void Tick()
    {
        if (!GameObject.Alive(view))
        {
            // Its scene went away under it: the engine has started the next scene unpaused.
            if (view != null) { view = null; RaiseClosed(); }
            return;
        }
        shownFor += Time.UnscaledDeltaTime;
        var delay = HouseAds.CloseDelaySeconds;
        var ready = shownFor >= delay;
        if (ready && closeButton!.LocalScale == Vector3.Zero)
        {
            closeButton.LocalScale = Vector3.One;
            countdown!.GameObject.LocalScale = Vector3.Zero;
        }
        else if (!ready)
        {
            var left = (int)Math.Ceiling(delay - shownFor);
            if (left != shownCount) { shownCount = left; countdown!.Text = left.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        }
        if (ready && Input.GetKeyDown(Key.Escape)) { Input.ConsumeKeys(); Close(raise: true); return; }
        // Enter takes the action, once the ad could be closed: a late Enter meant for the panel underneath must not.
        if (ready && Input.GetKeyDown(Key.Enter)) { Input.ConsumeKeys(); TakeAction(); return; }
        Input.ConsumeKeys();
        HouseAds.EngineOf().Post(tick);
    }

    /// <summary>The action button: the ad closes, and once it has, the game opens what it promised.</summary>
    private void TakeAction()
    {
        var p = promotion;
        Close(raise: false);
        if (p == null) return;
        HouseAds.EngineOf().Post(() =>
        {
            RaiseClosed();
            Service.Followed(p);
        });
    }

    private void Close(bool raise)
    {
        if (!GameObject.Alive(view)) { view = null; return; }
        GameObject.Destroy(view);
        view = null;
        var engine = Engine.Current;
        if (engine != null && engine.Scenes.Active == shownIn) engine.GamePaused = pausedBefore;
        if (raise) HouseAds.EngineOf().Post(RaiseClosed);
    }

    private void Build(HousePromotion p)
    {
        var root = ServiceUi.Root("ad_interstitial");
        // Over the scene-change cover too: shown while a fade runs, it stops the fade, which would dim it until closed.
        root.Layer = Layers.Cover + 1;
        ServiceUi.Blocker(root, p.Background);
        var top = Camera.ViewHeight / 2;
        // The full card has room for a mark that reads at the smallest window.
        DrawAdTag(root, new Vector2(-Camera.ViewWidth / 2 + 0.3f, top - 0.55f), p.Tag, 1.6f);
        if (p.Art != null) ServiceUi.Picture(root, "art", new Vector2(0, 2.6f), new Vector2(6.4f, 3.6f), p.Art, Color32.White);
        // On the full card a dash in the headline ends the first line and stays there: "Name —" over "what to do".
        ServiceUi.Text(root, "headline", new Vector2(0, -0.9f), p.Headline.Replace(" — ", " —\n", StringComparison.Ordinal), 96, p.Ink, width: 8.0f);
        ServiceUi.Text(root, "body", new Vector2(0, -2.4f), p.Body, 46, p.Ink.WithAlpha(225), width: 7.4f);
        var action = ServiceUi.Button(root, "action", new Vector2(0, -4.6f), new Vector2(4.6f, 1.2f), p.Action, p.Ink, p.Background, TakeAction);
        action.GameObject.Child("caption")!.Get<Label>()!.FontSize = 54;

        var at = new Vector2(Camera.ViewWidth / 2 - 0.65f, top - 0.65f);
        var ring = ServiceUi.Rounded(root, "ad_countdown", at, new Vector2(0.8f, 0.8f), 0.4f, p.Ink.WithAlpha(70));
        countdown = ServiceUi.Text(ring, "text", Vector2.Zero, "", 40, p.Ink);
        var close = ServiceUi.Button(root, "ad_close", at, new Vector2(0.8f, 0.8f), "×", p.Ink, p.Background, () => Close(raise: true));
        // The tap box is larger than the mark, so the control is easy to hit.
        close.Width = close.Height = 1.1f;
        close.GameObject.Child("caption")!.Get<Label>()!.FontSize = 64;
        closeButton = close.GameObject;
        closeButton.LocalScale = Vector3.Zero;
        view = root;
    }

    /// <summary>The interstitial's object while it shows, for tests and screenshots.</summary>
    internal GameObject? View => view;
}
