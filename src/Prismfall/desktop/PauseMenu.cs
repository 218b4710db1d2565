using System.Numerics;
using Prismfall.Art;
using Prismfall.Audio;
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.Scenes;
using Prismfall.State;

namespace Prismfall.Desktop;

/// <summary>
/// The pause of a level or the tutorial. Escape or P, a pad's Start, the pause button in the corner, or the window
/// losing focus or being minimised, opens a panel (resume, restart, home) and stops game time through
/// <see cref="Engine.GamePaused"/>: pieces, routines, zones and fades stand still. Resuming counts 3-2-1 before time
/// runs again, unless no piece is in play (the game's own count-down then goes on alone); a paused game never
/// resumes by itself. The game-over and completion panels are no pause: there Escape goes home, R restarts and
/// Enter plays on. While play runs, the pad's buttons answer; elsewhere they move through the panels.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string RootName = "pause_panel";

    /// <summary>The pause button in the top-left corner, for the mouse.</summary>
    public const string ButtonName = "pause_button";

    /// <summary>Seconds each of "3", "2", "1" shows before play goes on.</summary>
    public const float CountStep = 0.6f;

    /// <summary>Seconds of darkening before a restart or the way home changes the scene.</summary>
    public const float LeaveFade = 0.4f;

    /// <summary>Seconds the game-over panel must have been up before its keys act, so a late key meant for play does not leave it.</summary>
    public const float EndKeysAfter = 0.6f;

    private static readonly string[] Numbers = ["3", "2", "1"];
    private static readonly Color32 Dim = new(8, 10, 28, 200), DimCounting = new(8, 10, 28, 110);
    private static readonly Color32 Card = new(34, 40, 86, 255);

    public enum Phase { Playing, Paused, Counting, Leaving }

    /// <summary>The scene this panel's restart opens ("Level2", "Tutorial").</summary>
    public string RestartScene { get; init; } = "Menu";

    /// <summary>Where the game stands.</summary>
    public Phase State { get; private set; }

    /// <summary>The running scene's pause menu, for tests and the window.</summary>
    public static PauseMenu? Instance { get; private set; }

    public override bool RunsWhilePaused => true;

    private GameObject? card, count, endPanel, cover, corner, gameCount, chain, arrowHint;
    private SpriteRenderer? dim, coverPicture;
    private Label? number, gameCountText;
    private bool gameCountHidden;
    private int seenPauses;
    private bool wanted;
    private float t, endShownFor;
    private int shownNumber = -1;
    private string leavingTo = "";

    /// <summary>Builds the hidden panel of a play scene.</summary>
    internal static void Build(Scene s, string restartScene)
    {
        var root = s.CreateRoot(RootName);
        root.Layer = Layers.Pause;
        root.LocalScale = Vector3.Zero;
        root.Add(new PauseMenu { RestartScene = restartScene });

        // Dims the play and keeps taps from everything underneath.
        var shade = s.Create("pause_dim", root);
        shade.Add(new SpriteRenderer { Sprite = Sprites.White, Width = Camera.ViewWidth + 0.2f, Height = Camera.ViewHeight + 0.2f, Color = Dim });
        shade.Add(new BoxCollider2D { Width = Camera.ViewWidth + 0.2f, Height = Camera.ViewHeight + 0.2f });

        var texts = DeskTexts.Current;
        var group = s.Create("pause_card", root);
        group.LocalPosition = new Vector3(0, 0.3f, 0);
        s.Create("card", group).Add(new SpriteRenderer { Sprite = Sprites.PanelSized(7f, 6.6f), Width = 7f, Height = 6.6f, Color = Card });
        var title = s.Create("pause_title", group);
        title.LocalPosition = new Vector3(0, 2.55f, 0);
        title.Add(new Label { Text = texts.Paused, FontSize = 64, Color = Color32.White });
        var sign = s.Create("pause_sign", group);
        sign.LocalPosition = new Vector3(0, 1.3f, 0);
        sign.Add(new SpriteRenderer { Sprite = Sprites.IconPause, Width = 1.2f, Height = 1.2f, Color = new Color32(255, 255, 255, 200) });

        PanelButton(s, group, "pause_restart", new Vector2(-2.2f, -0.55f), 1.45f, new Color32(37, 174, 228, 255), Sprites.IconRestart, "R", Key.PadNorth, texts.Restart);
        PanelButton(s, group, "pause_resume", new Vector2(0, -0.55f), 1.95f, new Color32(116, 194, 92, 255), Sprites.IconPlay, "Esc", Key.PadStart, texts.Resume);
        PanelButton(s, group, "pause_home", new Vector2(2.2f, -0.55f), 1.45f, new Color32(250, 148, 38, 255), Sprites.IconHome, "H", Key.PadWest, texts.Home);
        // The settings, over this panel: Tab or the pad's Back.
        var settings = LevelScene.PanelButton(s, group, SettingsButton, new Vector2(2.65f, 2.55f), 0.95f, 0.95f, new Color32(110, 118, 160, 255), Sprites.IconSettings, round: true);
        settings.Get<Button>()!.KeyCap = "Tab";
        settings.Get<Button>()!.PadCap = Key.PadBack;
        settings.Get<Button>()!.AddListener(() => Sfx.Play(SoundBank.Click));

        // The 3-2-1 on a dark disc, so it reads over whatever piece stands behind it.
        var digits = s.Create("pause_count", root);
        digits.LocalPosition = new Vector3(0, 1.2f, 0);
        digits.LocalScale = Vector3.Zero;
        s.Create("pause_count_back", digits).Add(new SpriteRenderer { Sprite = Sprites.ButtonRound, Width = 3.4f, Height = 3.4f, Color = new Color32(21, 27, 61, 215) });
        var digit = s.Create("digit", digits);
        digit.LocalPosition = new Vector3(0, 0.05f, 0);
        digit.Add(new Label { Text = "", FontSize = 300, Color = Color32.White });

        // The corner button for the mouse: top left, clear of the column, the hint panel and the banner strip.
        var corner = s.CreateRoot(ButtonName);
        corner.Layer = Layers.Ui;
        corner.LocalPosition = new Vector3(-3.75f, 5.2f, 0);
        corner.Add(new Image { Sprite = Sprites.ButtonRound, Width = CornerSize / 0.85f, Height = CornerSize / 0.85f, Color = new Color32(255, 255, 255, 60) });
        corner.Add(new Button { Width = CornerSize, Height = CornerSize, Round = true, KeyCap = "P", PadCap = Key.PadStart });
        s.Create("icon", corner).Add(new SpriteRenderer { Sprite = Sprites.IconPause, Width = CornerSize * 0.5f, Height = CornerSize * 0.5f, Color = new Color32(255, 255, 255, 220) });
    }

    private const float CornerSize = 0.95f;

    /// <summary>The pause panel's way to the settings.</summary>
    public const string SettingsButton = "pause_settings";

    /// <summary>The panel's texts again, in the language in force (chosen on the settings screen over it).</summary>
    public void Retext()
    {
        var texts = DeskTexts.Current;
        if (GameObject.Descendant("pause_title")?.Get<Label>() is { } title) title.Text = texts.Paused;
        (string Name, string Text)[] captions = [("pause_restart", texts.Restart), ("pause_resume", texts.Resume), ("pause_home", texts.Home)];
        foreach (var (name, text) in captions)
            if (GameObject.Descendant(name)?.Child("caption")?.Get<Label>() is { } label) label.Text = text;
    }

    private static void PanelButton(Scene s, GameObject group, string name, Vector2 at, float size, Color32 colour, Sprite icon, string key, Key pad, string caption)
    {
        var b = LevelScene.PanelButton(s, group, name, at, size, size, colour, icon, round: true);
        var button = b.Get<Button>()!;
        button.KeyCap = key;
        button.PadCap = pad;
        button.AddListener(() => Sfx.Play(SoundBank.Click));
        var text = s.Create("caption", b);
        // One line under all three, below the big button's cap.
        text.LocalPosition = new Vector3(0, -1.8f, 0);
        text.Add(new Label { Text = caption, FontSize = 36, Color = new Color32(225, 230, 255, 235) });
    }

    protected override void Created()
    {
        Instance = this;
        seenPauses = Time.HostPauses;
    }

    protected override void SceneStart()
    {
        var s = GameObject.Scene!;
        card = GameObject.Child("pause_card");
        count = GameObject.Child("pause_count");
        dim = GameObject.Child("pause_dim")?.Get<SpriteRenderer>();
        number = count?.Child("digit")?.Get<Label>();
        endPanel = s.Find("game_over");
        corner = s.Find(ButtonName);
        arrowHint = s.Find(Prismfall.Play.DiagonalHint.ObjectName);
        gameCount = s.Find("countdown_text");
        gameCountText = gameCount?.Get<Label>();
        chain = s.Find("chain");
        corner?.Get<Button>()?.AddListener(() => { if (State == Phase.Playing) wanted = true; });
        cover = s.Find("scene_transition");
        coverPicture = cover?.Get<SpriteRenderer>();
        Listen("pause_resume", Resume);
        // A game with a score is not thrown away without a word: the question first, and a game left counts.
        Listen("pause_restart", () => LeaveTo(RestartScene));
        Listen("pause_home", () => LeaveTo("Menu"));
        Listen(SettingsButton, () => { if (State == Phase.Paused) SettingsScreen.Instance?.Show(); });
    }

    private void Listen(string name, Action act) => GameObject.Descendant(name)?.Get<Button>()?.AddListener(act);

    protected override void Frame()
    {
        // The window host runs no frames while it has stopped the game, so a stop shows as a grown count.
        var stopped = Time.HostPauses != seenPauses || Time.Paused;
        seenPauses = Time.HostPauses;
        // The pad's buttons answer while play runs (and while it is about to); on the panels they move through them.
        var ended = EndPanelShown();
        Input.PadNavigation = !((State == Phase.Playing && !ended && !Engine.Current!.GamePaused) || State == Phase.Counting);
        // Under the panel it stays in sight, dimmed, where the player will look for it again; the first count-down's
        // arrow card lies over its corner, so it waits for the card to go (Escape and P pause meanwhile).
        ShowCorner(!ended && !(GameObject.Alive(arrowHint) && arrowHint!.LocalScale != Vector3.Zero));
        switch (State)
        {
            case Phase.Playing:
                if (ended)
                {
                    wanted = false;
                    EndPanelKeys();
                    break;
                }
                endShownFor = 0;
                // Someone else's pause (an advertisement over the screen) is left alone, and a fade in progress is let
                // finish first: the cover lies above the panel and would stand still while the game is paused.
                if (stopped || Input.GetKeyDown(Key.Escape) || PauseKey()) wanted = true;
                if (Engine.Current!.GamePaused) wanted = false;
                else if (wanted && !FadeManager.isInTransition) Open();
                break;
            case Phase.Paused:
                // The settings or the leaving question over the panel own the keys while they show.
                if (Covered()) break;
                if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(KeyBindings.KeyOf(KeyBindings.Pause)) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(KeyBindings.KeyOf(KeyBindings.Resume))) Press("pause_resume");
                else if (Bound(KeyBindings.Restart)) Press("pause_restart");
                else if (Bound(KeyBindings.Home)) Press("pause_home");
                else if (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.PadBack)) Press(SettingsButton);
                break;
            case Phase.Counting:
                if (stopped || Input.GetKeyDown(Key.Escape) || PauseKey()) Open();
                else Count(Time.UnscaledDeltaTime);
                break;
            case Phase.Leaving:
                Darken(Time.UnscaledDeltaTime);
                break;
        }
    }

    private static bool PauseKey() => Bound(KeyBindings.Pause);

    private static bool Bound(string action) =>
        Input.GetKeyDown(KeyBindings.KeyOf(action)) || (KeyBindings.PadOf(action) is var pad && pad != Key.None && Input.GetKeyDown(pad));

    /// <summary>Something over the panel (the settings, the question before leaving) owns the keys now.</summary>
    private static bool Covered() => SettingsScreen.IsOpen || LeaveQuestion.IsOpen;

    private void Press(string name) => GameObject.Descendant(name)?.Get<Button>()?.Click();

    private bool EndPanelShown() => endPanel != null && endPanel.Exists && endPanel.Visible;

    private void EndPanelKeys()
    {
        endShownFor += Time.UnscaledDeltaTime;
        if (endShownFor < EndKeysAfter || GameObject.Scene?.Find(SharePanel.RootName) != null) return;
        var s = GameObject.Scene!;
        string? name = null;
        if (Input.GetKeyDown(Key.Escape)) name = "home_button";
        else if (Bound(KeyBindings.Restart)) name = "restart_button";
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) name = s.Find("play_button") != null ? "play_button" : "restart_button";
        if (name != null) s.Find(name)?.Get<Button>()?.Click();
    }

    /// <summary>Asks for the panel on the next frame, as a pause key does: nothing on an end panel or under someone else's pause.</summary>
    public void Request()
    {
        if (State == Phase.Playing) wanted = true;
    }

    /// <summary>Opens the panel and stops game time (again, when a 3-2-1 was running).</summary>
    public void Open()
    {
        wanted = false;
        State = Phase.Paused;
        Engine.Current!.GamePaused = true;
        GameObject.LocalScale = Vector3.One;
        if (card != null) card.LocalScale = Vector3.One;
        if (count != null) count.LocalScale = Vector3.Zero;
        if (dim != null) dim.Color = Dim;
        shownNumber = -1;
        // One count-down at a time: the game's own stays out of sight while the panel is up.
        if (GameCountRunning() && gameCount != null)
        {
            gameCount.LocalScale = Vector3.Zero;
            gameCountHidden = true;
        }
    }

    /// <summary>Starts the 3-2-1; time runs again when it is over, or at once when there is no piece to get ready for.</summary>
    public void Resume()
    {
        if (State != Phase.Paused) return;
        if (gameCountHidden)
        {
            gameCountHidden = false;
            if (GameObject.Alive(gameCount)) gameCount!.LocalScale = Vector3.One;
        }
        if (GameCountRunning() || !PieceInPlay())
        {
            Play();
            return;
        }
        State = Phase.Counting;
        t = 0;
        shownNumber = -1;
        if (card != null) card.LocalScale = Vector3.Zero;
        if (dim != null) dim.Color = DimCounting;
        Count(0);
    }

    private void Play()
    {
        State = Phase.Playing;
        GameObject.LocalScale = Vector3.Zero;
        if (count != null) count.LocalScale = Vector3.Zero;
        Engine.Current!.GamePaused = false;
    }

    // The level's or the tutorial's "3", "2", "1", "GO!" is on screen (hidden by the panel counts too).
    private bool GameCountRunning() => gameCountText != null && gameCountText.Text.Length > 0 && GameObject.Alive(gameCount) && (gameCountHidden || gameCount!.Visible);

    private bool PieceInPlay()
    {
        if (chain == null || !chain.Exists) return true;
        var pieces = chain.Children;
        for (var i = 0; i < pieces.Count; i++)
            if (pieces[i].Exists) return true;
        return false;
    }

    private bool cornerShown = true;

    private void ShowCorner(bool show)
    {
        if (show == cornerShown || corner == null || !corner.Exists) return;
        cornerShown = show;
        corner.LocalScale = show ? Vector3.One : Vector3.Zero;
    }

    private void Count(float dt)
    {
        t += dt;
        var k = (int)(t / CountStep);
        if (k >= Numbers.Length)
        {
            Play();
            return;
        }
        if (k != shownNumber)
        {
            shownNumber = k;
            if (number != null) number.Text = Numbers[k];
            Sfx.Play(SoundBank.Count);
        }
        // Each number lands a little large and settles.
        var u = Math.Clamp((t - k * CountStep) / 0.2f, 0f, 1f);
        if (count != null) count.LocalScale = Vec.Uniform(Motion.Settle(1.35f - 0.35f * u * (2 - u)));
    }

    /// <summary>Leaves for that scene from the panel, once the player said so when a game with a score would be lost.</summary>
    public void LeaveTo(string scene)
    {
        if (State != Phase.Paused) return;
        LeaveQuestion.LeaveThen(() => Leave(scene));
    }

    private void Leave(string scene)
    {
        if (State != Phase.Paused) return;
        State = Phase.Leaving;
        leavingTo = scene;
        t = 0;
        if (cover != null && cover.Exists) cover.LocalScale = Vec.Uniform(100);
        Darken(0);
    }

    // The game stays stopped while the screen darkens: leaving must not let a piece reach the foot and end the game.
    private void Darken(float dt)
    {
        t += dt;
        if (coverPicture != null && cover != null && cover.Exists)
            coverPicture.Color = new Color32(0, 0, 0, (byte)(255 * Math.Clamp(t / Motion.Fade(LeaveFade), 0f, 1f)));
        if (t < Motion.Fade(LeaveFade) && coverPicture != null) return;
        if (State != Phase.Leaving || leavingTo.Length == 0) return;
        Exchange.scene = leavingTo;
        Engine.Current!.Scenes.Load("Scene/" + leavingTo);
        leavingTo = "";
    }

    /// <summary>The number the 3-2-1 shows, or null.</summary>
    internal string? CountShown => State == Phase.Counting && shownNumber >= 0 ? Numbers[shownNumber] : null;
}
