/*
 * Shows the local game service's achievements and leaderboards screens and its sign-in form over
 * the game, driven by a tick that posts itself again while any of them is open. Opening a screen
 * or the form starts that tick; each tick drops what has been destroyed, gives the keyboard to the
 * form or else to the topmost screen, and then hides the keys from the game. A screen is laid out
 * once, from the lists and lookup functions handed to it, so later scores or achievements show
 * only when it is opened again.
 */
using System.Globalization;
using System.Numerics;

namespace Prismfall.Platform.Services;

public sealed partial class LocalGameService
{
    private readonly List<ServiceScreen> screens = new();
    private readonly Action tick;
    private SignInForm? form;
    /// <summary>
    /// True from the moment a tick is posted until it starts to run, so at most one is queued
    /// however many screens open in a frame.
    /// </summary>
    private bool ticking;

    /// <summary>The service's screens open now, the topmost last ("achievements", "leaderboards").</summary>
    public IReadOnlyList<string> OpenScreens
    {
        get
        {
            // A screen's root can be destroyed without Close being called; such a screen must not
            // be reported as open.
            Prune();
            var names = new List<string>(screens.Count);
            foreach (var s in screens) names.Add(s.Kind);
            return names;
        }
    }

    /// <summary>Whether the first sign-in's form is showing.</summary>
    public bool FormOpen => form != null && form.Alive;

    public void ShowAchievements() => Open("achievements");

    public void ShowLeaderboards() => Open("leaderboards");

    private void Open(string kind)
    {
        // Leaving here without a scene also guarantees the engine that StartTicking takes for
        // granted.
        if (Engine.Current?.Scenes.Active == null) { Log.Error("game service: no scene to show the " + kind + " screen over"); return; }
        // Must come before the check for an open one: a destroyed screen still listed would block
        // its kind from opening again.
        Prune();
        // Asked again while it is open (two buttons, two sign-ins): the open one stays, on top of nothing new.
        foreach (var s in screens)
            if (s.Kind == kind) return;
        Debug("game service: showing " + kind);
        // Any kind but "achievements" gives the leaderboards. A board without a score yields null
        // rather than 0, so the screen can tell "never played" from a score of zero.
        var screen = kind == "achievements"
            ? ServiceScreen.Achievements(configuration.Achievements, IsCompleted, PlayerName ?? DefaultPlayerName)
            : ServiceScreen.Leaderboards(configuration.Leaderboards, id => Scores.TryGetValue(id, out var b) ? b : null, Recent, PlayerName ?? DefaultPlayerName);
        screen.OnClose = () => Close(screen);
        screens.Add(screen);
        StartTicking();
    }

    private void Close(ServiceScreen screen)
    {
        screen.Destroy();
        screens.Remove(screen);
    }

    private void OpenForm()
    {
        if (Engine.Current?.Scenes.Active == null)
        {
            // Nowhere to ask: sign in as a player who skipped the questions.
            FormAnswered(DefaultPlayerName, "");
            return;
        }
        form = new SignInForm(configuration.RequestEmail, ServiceTexts.Current);
        form.Answered = (name, email) =>
        {
            // The form is destroyed and forgotten before the answer is handled, so FormOpen is
            // already false there and the next tick does not take the answered form for a lost
            // one.
            form?.Destroy();
            form = null;
            FormAnswered(name, email);
        };
        StartTicking();
    }

    private void StartTicking()
    {
        if (ticking) return;
        ticking = true;
        Engine.Current!.Post(tick);
    }

    /// <summary>
    /// Once a frame while a screen of the service is open, before the game's taps and frames: its keys
    /// (Escape closes the topmost screen; the form takes typing), and nothing of the keyboard reaches the game.
    /// </summary>
    private void Tick()
    {
        // Cleared first, or the StartTicking at the end would return at once and the ticking would
        // stop after one frame.
        ticking = false;
        Prune();
        // A form still set but no longer alive was destroyed without an answer, so FormAnswered
        // has not run for it; FormLost takes that case.
        if (form != null && !form.Alive)
        {
            form = null;
            FormLost();
        }
        // With nothing open the keys are left to the game and no further tick is posted.
        if (form == null && screens.Count == 0) return;
        // The form comes before the screens, so Escape closes no screen while it is up. Its key
        // handling may answer it and set the field to null, hence the fresh check below.
        if (form != null) form.HandleKeys();
        else if (Input.GetKeyDown(Key.Escape)) Close(screens[^1]);
        // Runs even when Escape has just closed the last screen, so the game does not react to
        // that same key press.
        Input.ConsumeKeys();
        if (form != null || screens.Count > 0) StartTicking();
    }

    private void Prune() => screens.RemoveAll(static s => !s.Alive);

    internal static string When(DateTimeOffset at) => at.ToLocalTime().ToString("d MMM, HH:mm", ServiceTexts.Current.Culture);
}

/// <summary>A full-view screen of the game service: a dimmed cover, a card, and a close button.</summary>
internal sealed class ServiceScreen
{
    private const float CardW = 8.7f, CardH = 15.6f;
    /// <summary>
    /// The content's upper and lower edges, 12.95 apart: the subtitle sits above at 6.5, and the
    /// close button's upper edge is at -6.9.
    /// </summary>
    private const float Top = 6.15f, Bottom = -6.8f;

    private ServiceScreen(string kind, string title, string subtitle)
    {
        Kind = kind;
        Root = ServiceUi.Root("service_" + kind);
        ServiceUi.Blocker(Root, ServiceUi.Dim);
        ServiceUi.Rounded(Root, "card", Vector2.Zero, new Vector2(CardW, CardH), 0.4f, ServiceUi.Card);
        ServiceUi.Text(Root, "title", new Vector2(0, 7.05f), title, 64, ServiceUi.Ink);
        ServiceUi.Text(Root, "subtitle", new Vector2(0, 6.5f), subtitle, 34, ServiceUi.Muted);
        ServiceUi.Button(Root, "close_button", new Vector2(0, -7.3f), new Vector2(3.6f, 0.8f), ServiceTexts.Current.Close, ServiceUi.Accent, Color32.White, () => OnClose?.Invoke());
    }

    public string Kind { get; }
    public GameObject Root { get; }
    public Action? OnClose { get; set; }
    public bool Alive => GameObject.Alive(Root);

    public void Destroy() => GameObject.Destroy(Root);

    public static ServiceScreen Achievements(IReadOnlyList<AchievementInfo> list, Func<string, bool> reached, string player)
    {
        var done = 0;
        foreach (var a in list) if (reached(a.Id)) done++;
        var t = ServiceTexts.Current;
        var screen = new ServiceScreen("achievements", t.Achievements, t.Format(t.UnlockedOf, player, done, list.Count));
        var groups = Groups(list);
        // Returning here also keeps the row count below from being zero when it divides.
        if (groups.Count == 0) { ServiceUi.Text(screen.Root, "empty", Vector2.Zero, t.NoAchievements, 40, ServiceUi.Muted); return screen; }

        const int columns = 3;
        const float heading = 0.6f, gap = 0.12f;
        var rows = 0;
        // Rounds up, as each group starts a new row: 7 achievements take (7 + 2) / 3 = 3 rows.
        foreach (var g in groups) rows += (g.Items.Count + columns - 1) / columns;
        // Shares out the height left after headings and gaps, up to 1.95 a row. Two groups with 6
        // rows get (12.95 - 1.2 - 0.72) / 6, about 1.84; one group with 3 rows would get about 4.0
        // and is held to 1.95.
        var rowH = Math.Min(1.95f, (Top - Bottom - groups.Count * heading - rows * gap) / rows);
        var tileW = (CardW - 0.4f - (columns - 1) * gap) / columns;
        var y = Top;
        foreach (var g in groups)
        {
            var got = 0;
            foreach (var a in g.Items) if (reached(a.Id)) got++;
            ServiceUi.Text(screen.Root, "group", new Vector2(-CardW / 2 + 0.25f, y - heading / 2), g.Name, 42, ServiceUi.Accent, TextAlign.Left);
            ServiceUi.Text(screen.Root, "group_count", new Vector2(CardW / 2 - 0.25f, y - heading / 2), $"{got}/{g.Items.Count}", 36, ServiceUi.Muted, TextAlign.Right);
            y -= heading;
            for (var i = 0; i < g.Items.Count; i++)
            {
                var col = i % columns;
                var row = i / columns;
                // Positions are centres: with tiles about 2.69 wide, the columns lie at about
                // -2.81, 0 and 2.81.
                var at = new Vector2(-CardW / 2 + 0.2f + tileW / 2 + col * (tileW + gap), y - row * (rowH + gap) - rowH / 2);
                Tile(screen.Root, g.Items[i], reached(g.Items[i].Id), at, new Vector2(tileW, rowH));
            }
            y -= (g.Items.Count + columns - 1) / columns * (rowH + gap);
        }
        return screen;
    }

    private static void Tile(GameObject parent, AchievementInfo a, bool reached, Vector2 at, Vector2 size)
    {
        var tile = ServiceUi.Rounded(parent, "achievement " + a.Id, at, size, 0.22f, reached ? ServiceUi.AccentSoft : ServiceUi.Soft);
        // The badge and texts are placed from the tile's own centre; at the full row height of
        // 1.95 the badge is about 0.9 wide.
        var badge = Math.Min(size.Y * 0.46f, 1.0f);
        var sprite = Resources.Load<Sprite>(a.BadgePath);
        ServiceUi.Picture(tile, "badge", new Vector2(0, size.Y / 2 - 0.1f - badge / 2), new Vector2(badge, badge), sprite,
            reached ? Color32.White : new Color32(150, 155, 165, 120));
        ServiceUi.Text(tile, "name", new Vector2(0, -size.Y / 2 + 0.6f), a.Name, 30, reached ? ServiceUi.Ink : ServiceUi.Muted);
        ServiceUi.Text(tile, "state", new Vector2(0, -size.Y / 2 + 0.27f), (reached ? ServiceTexts.Current.Unlocked : ServiceTexts.Current.Locked) + "  ·  " + a.Goal, 25,
            reached ? ServiceUi.Accent : ServiceUi.Muted);
    }

    public static ServiceScreen Leaderboards(IReadOnlyList<LeaderboardInfo> boards, Func<string, long?> best,
        Func<string, IReadOnlyList<PostedScore>> recent, string player)
    {
        var t = ServiceTexts.Current;
        var screen = new ServiceScreen("leaderboards", t.Leaderboards, t.Format(t.SignedInAs, player));
        if (boards.Count == 0) { ServiceUi.Text(screen.Root, "empty", Vector2.Zero, t.NoLeaderboards, 40, ServiceUi.Muted); return screen; }
        const float gap = 0.35f;
        // Three boards would get about 4.08 each and are held to 3.4; four get (12.95 - 1.05) / 4,
        // about 2.98.
        var h = Math.Min(3.4f, (Top - Bottom - (boards.Count - 1) * gap) / boards.Count);
        var w = CardW - 0.5f;
        // The panels stand together in the middle of the room they have.
        var first = (Top + Bottom) / 2 + (boards.Count - 1) * (h + gap) / 2;
        // Goes downwards from the first centre: three boards of height 3.4 lie at 3.425, -0.325
        // and -4.075.
        for (var i = 0; i < boards.Count; i++)
        {
            var b = boards[i];
            var cy = first - i * (h + gap);
            var panel = ServiceUi.Rounded(screen.Root, "leaderboard " + b.Id, new Vector2(0, cy), new Vector2(w, h), 0.3f, ServiceUi.Soft);
            var left = -w / 2 + 0.35f;
            ServiceUi.Text(panel, "title", new Vector2(left, h / 2 - 0.45f), b.Title, 46, ServiceUi.Ink, TextAlign.Left);
            ServiceUi.Text(panel, "best_caption", new Vector2(left, h / 2 - 1.1f), t.Best, 28, ServiceUi.Muted, TextAlign.Left);
            var bestScore = best(b.Id);
            ServiceUi.Text(panel, "best", new Vector2(left, h / 2 - 1.9f), bestScore?.ToString(CultureInfo.InvariantCulture) ?? "–", 110,
                bestScore == null ? ServiceUi.Muted : ServiceUi.Accent, TextAlign.Left);
            // Only the local player's own scores are known here, so any best score ranks first.
            ServiceUi.Text(panel, "player", new Vector2(left, h / 2 - 2.75f), bestScore == null ? t.NotRanked : "#1  " + player, 30, ServiceUi.Muted, TextAlign.Left);

            var rx = 0.35f;
            ServiceUi.Text(panel, "recent_caption", new Vector2(rx, h / 2 - 0.45f), t.RecentPosts, 28, ServiceUi.Muted, TextAlign.Left);
            var posts = recent(b.Id);
            if (posts.Count == 0)
                ServiceUi.Text(panel, "recent_none", new Vector2(rx, h / 2 - 1.05f), t.NoPosts, 30, ServiceUi.Muted, TextAlign.Left);
            // Spaced for RecentPosts lines, not for the number present, so spacing is equal on
            // every board; the list must not be longer than that to stay within the panel.
            var line = Math.Min(0.45f, (h - 1.2f) / LocalGameService.RecentPosts);
            for (var p = 0; p < posts.Count; p++)
            {
                var ly = h / 2 - 1.0f - p * line;
                ServiceUi.Text(panel, "recent_score", new Vector2(rx, ly), posts[p].Score.ToString(CultureInfo.InvariantCulture), 34, ServiceUi.Ink, TextAlign.Left);
                ServiceUi.Text(panel, "recent_when", new Vector2(w / 2 - 0.35f, ly), LocalGameService.When(posts[p].At), 28, ServiceUi.Muted, TextAlign.Right);
            }
        }
        return screen;
    }

    /// <summary>
    /// Groups keep the order in which they first appear, and members need not stand together: A, B,
    /// A gives A with two items, then B. Every group has at least one item.
    /// </summary>
    private static List<(string Name, List<AchievementInfo> Items)> Groups(IReadOnlyList<AchievementInfo> list)
    {
        var groups = new List<(string Name, List<AchievementInfo> Items)>();
        foreach (var a in list)
        {
            var i = groups.FindIndex(g => g.Name == a.Group);
            if (i < 0) groups.Add((a.Group, new List<AchievementInfo> { a }));
            else groups[i].Items.Add(a);
        }
        return groups;
    }
}
