using System.Globalization;
using System.Numerics;
using Prismfall.Contract;

namespace Prismfall.Platform.Services;

/// <summary>
/// The online service's screens over the game (achievements, leaderboards, the player's panel) and the first
/// sign-in's form: which are open, and the keys of the topmost; nothing of the keyboard reaches the game while one
/// is open.
/// </summary>
internal sealed class OnlineScreens
{
    private readonly OnlineGameService service;
    private readonly MainThreadPump pump;
    private readonly List<OnlineScreen> screens = new();
    private SignInForm? form;
    private Action? formClosed;

    public OnlineScreens(OnlineGameService service, MainThreadPump pump)
    {
        this.service = service;
        this.pump = pump;
        pump.EachFrame = Frame;
        pump.KeepGoing = () => form != null || screens.Count > 0;
    }

    /// <summary>The screens open now, the topmost last ("achievements", "leaderboards", "account").</summary>
    public IReadOnlyList<string> Open
    {
        get
        {
            screens.RemoveAll(static s => !s.Alive);
            var names = new List<string>(screens.Count);
            foreach (var s in screens) names.Add(s.Kind);
            return names;
        }
    }

    /// <summary>Whether the first sign-in's form is showing.</summary>
    public bool FormOpen => form != null && form.Alive;

    public bool FormAsked => form != null;

    public void ShowAchievements()
    {
        if (Opened("achievements")) return;
        var screen = new AchievementsScreen(service, ServiceTexts.Current);
        Add(screen);
        service.FetchAchievements((list, reply) => screen.Show(list, reply));
    }

    public void ShowLeaderboards()
    {
        if (Opened("leaderboards")) return;
        Add(new BoardsScreen(service, ServiceTexts.Current));
    }

    public void ShowAccount(Action? erased)
    {
        if (Opened("account")) return;
        Add(new AccountScreen(service, ServiceTexts.Current, erased));
    }

    /// <summary>Asks for a name (and an address when asked to); false when there is no scene to ask over.</summary>
    public bool AskName(bool requestEmail, Action<string, string> answered, Action closed)
    {
        if (Engine.Current?.Scenes.Active == null) return false;
        form = new SignInForm(requestEmail, ServiceTexts.Current, online: true);
        formClosed = closed;
        form.Answered = (name, mail) =>
        {
            form?.Destroy();
            form = null;
            answered(name, mail);
        };
        pump.Wake();
        return true;
    }

    private bool Opened(string kind)
    {
        if (Engine.Current?.Scenes.Active == null) { Log.Error("game service: no scene to show the " + kind + " screen over"); return true; }
        screens.RemoveAll(static s => !s.Alive);
        foreach (var s in screens)
            if (s.Kind == kind) return true;
        service.Debug("game service: showing " + kind);
        return false;
    }

    private void Add(OnlineScreen screen)
    {
        screen.OnClose = () => { screen.Destroy(); screens.Remove(screen); };
        screens.Add(screen);
        pump.Wake();
    }

    /// <summary>Once a frame while one is open: the keys of the topmost.</summary>
    private void Frame()
    {
        screens.RemoveAll(static s => !s.Alive);
        if (form != null && !form.Alive)
        {
            form = null;
            formClosed?.Invoke();
        }
        if (form != null) { form.HandleKeys(); Input.ConsumeKeys(); }
        else if (screens.Count > 0)
        {
            screens[^1].HandleKeys();
            Input.ConsumeKeys();
        }
    }

    internal static string Number(long n, ServiceTexts t) => n.ToString("#,0", t.Culture);
}

/// <summary>A full-view screen of the online service: a dimmed cover, a card, a title and a close button.</summary>
internal abstract class OnlineScreen
{
    protected const float CardW = 8.7f, CardH = 15.6f;

    protected OnlineScreen(OnlineGameService service, ServiceTexts texts, string kind, string title, string subtitle, float cardH = CardH)
    {
        Service = service;
        Texts = texts;
        Kind = kind;
        Root = ServiceUi.Root("service_" + kind);
        ServiceUi.Blocker(Root, ServiceUi.Dim);
        ServiceUi.Rounded(Root, "card", Vector2.Zero, new Vector2(CardW, cardH), 0.4f, ServiceUi.Card);
        ServiceUi.Text(Root, "title", new Vector2(0, cardH / 2 - 0.75f), title, 64, ServiceUi.Ink);
        Subtitle = ServiceUi.Text(Root, "subtitle", new Vector2(0, cardH / 2 - 1.3f), subtitle, 34, ServiceUi.Muted);
        ServiceUi.Button(Root, "close_button", new Vector2(0, -cardH / 2 + 0.5f), new Vector2(3.6f, 0.8f), texts.Close, ServiceUi.Accent, Color32.White, () => OnClose?.Invoke());
    }

    public OnlineGameService Service { get; }
    public ServiceTexts Texts { get; }
    public string Kind { get; }
    public GameObject Root { get; }
    public Label Subtitle { get; }
    public Action? OnClose { get; set; }
    public bool Alive => GameObject.Alive(Root);

    public void Destroy() => GameObject.Destroy(Root);

    /// <summary>This frame's keys; Escape closes.</summary>
    public virtual void HandleKeys()
    {
        if (Input.GetKeyDown(Key.Escape)) OnClose?.Invoke();
    }

    /// <summary>A fresh holder for what a screen redraws on a change.</summary>
    protected GameObject Holder(ref GameObject? holder, string name)
    {
        if (holder != null) GameObject.Destroy(holder);
        holder = new GameObject(name, Root);
        Root.Scene?.TreeChanged();
        return holder;
    }
}

/// <summary>
/// The world-wide boards: a tab per level, a tab per span (today, this week, all time), the top 10 with rank,
/// name and score, the player's row highlighted, and "#1,234 of 56,789" with the neighbours when the player is
/// further down. Offline it says so and shows the player's own records from the local store.
/// </summary>
internal sealed class BoardsScreen : OnlineScreen
{
    private const float RowH = 0.6f;
    // The rows' pitch on the board drawn now: RowH, or less where the top ten, the gap and the player's
    // neighbours would otherwise run under the watch shortcuts.
    private float rowH = RowH;
    private readonly Dictionary<(int, int), (BoardAnswer? Board, Reply Reply)> answers = new();
    private readonly HashSet<(int, int)> asked = new();
    private readonly GameObject[] levelTabs;
    private readonly GameObject[] spanTabs;
    private GameObject? body;
    private int level;
    private int span = 2;

    public BoardsScreen(OnlineGameService service, ServiceTexts t)
        : base(service, t, "leaderboards", t.Leaderboards, service.HasOnlinePlayer ? t.Format(t.SignedInAs, service.PlayerName) : "")
    {
        var boards = service.Configuration.Leaderboards;
        // After the levels' tabs, today's challenge: a board of today only.
        var tabs = boards.Count > 0 ? boards.Count + 1 : 0;
        levelTabs = new GameObject[tabs];
        var w = (CardW - 0.6f - (tabs - 1) * 0.15f) / Math.Max(1, tabs);
        for (var i = 0; i < tabs; i++)
        {
            var at = new Vector2(-CardW / 2 + 0.3f + w / 2 + i * (w + 0.15f), 5.75f);
            var index = i;
            var challenge = i == boards.Count;
            levelTabs[i] = ServiceUi.Button(Root, challenge ? ChallengeTab : "level_tab" + (i + 1).ToString(CultureInfo.InvariantCulture), at, new Vector2(w, 0.75f),
                challenge ? t.Challenge : boards[i].Title, ServiceUi.Soft, ServiceUi.Ink, () => Select(index, span)).GameObject;
        }
        spanTabs = new GameObject[OnlineGameService.Spans.Length];
        string[] names = [t.Today, t.ThisWeek, t.AllTime];
        var sw = (CardW - 0.6f - 2 * 0.15f) / 3;
        for (var i = 0; i < spanTabs.Length; i++)
        {
            var at = new Vector2(-CardW / 2 + 0.3f + sw / 2 + i * (sw + 0.15f), 4.85f);
            var index = i;
            spanTabs[i] = ServiceUi.Button(Root, "span_tab_" + OnlineGameService.Spans[i], at, new Vector2(sw, 0.65f), names[i],
                ServiceUi.Soft, ServiceUi.Ink, () => Select(level, index)).GameObject;
        }
        ServiceUi.Text(Root, "keys", new Vector2(0, -6.55f), t.BoardKeys, 24, ServiceUi.Muted);
        if (OnlineGameService.WatchRequested != null) ServiceUi.Text(Root, "watch_keys", new Vector2(0, -6.25f), t.WatchKeys, 24, ServiceUi.Muted);
        // Once for the whole screen, not on every board: such a best was never a run the server could play again.
        if (service.HasLocalOnlyBests) ServiceUi.Text(Root, "local_only", new Vector2(0, OnlineGameService.WatchRequested != null ? -5.95f : -6.05f), t.LocalOnly, 24, ServiceUi.Muted);
        if (boards.Count == 0) { ServiceUi.Text(Root, "empty", Vector2.Zero, t.NoLeaderboards, 40, ServiceUi.Muted); return; }
        Select(0, span);
    }

    /// <summary>The level (0-based; the levels' count for today's challenge) and span index shown now.</summary>
    public (int Level, int Span) Selection => (level, span);

    public const string ChallengeTab = "challenge_tab";

    private bool OnChallenge => level == Service.Configuration.Leaderboards.Count;

    public override void HandleKeys()
    {
        var n = levelTabs.Length;
        if (n > 0)
        {
            if (Input.GetKeyDown(Key.Left)) Select((level + n - 1) % n, span);
            if (Input.GetKeyDown(Key.Right)) Select((level + 1) % n, span);
            // Rows that can be watched take Up and Down for the focus; the periods keep Tab.
            var rowKeys = OnlineGameService.WatchRequested != null && rows.Count > 0;
            if (rowKeys && Input.GetKeyDown(Key.Up)) FocusRow(focus - 1);
            else if (rowKeys && Input.GetKeyDown(Key.Down)) FocusRow(focus + 1);
            else if (Input.GetKeyDown(Key.Up)) Select(level, (span + spanTabs.Length - 1) % spanTabs.Length);
            else if (Input.GetKeyDown(Key.Down)) Select(level, (span + 1) % spanTabs.Length);
            if (Input.GetKeyDown(Key.Tab)) Select(level, (span + 1) % spanTabs.Length);
        }
        if (Input.GetKeyDown(Key.W)) WatchTop();
        else if (Input.GetKeyDown(Key.A)) WatchAbove();
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.PadSouth)) WatchSelected();
        base.HandleKeys();
    }

    private void Select(int newLevel, int newSpan)
    {
        level = newLevel;
        span = newSpan;
        for (var i = 0; i < levelTabs.Length; i++) Tab(levelTabs[i], i == level);
        for (var i = 0; i < spanTabs.Length; i++) Tab(spanTabs[i], i == span);
        // The challenge's board is today's only: no spans to choose.
        var challenge = OnChallenge;
        for (var i = 0; i < spanTabs.Length; i++) spanTabs[i].LocalScale = challenge ? Vector3.Zero : Vector3.One;
        var key = challenge ? (level, 0) : (level, span);
        if (answers.TryGetValue(key, out var a)) { Draw(a.Board, a.Reply); return; }
        Status(Texts.Loading);
        if (!asked.Add(key)) return;
        Action<BoardAnswer?, Reply> answered = (b, reply) =>
        {
            asked.Remove(key);
            if (b != null) answers[key] = (b, reply);
            if (!Alive || (OnChallenge ? (level, 0) : (level, span)) != key) return;
            Draw(b, reply);
        };
        if (challenge) { Service.FetchChallengeBoard(answered); return; }
        var board = Service.Configuration.Leaderboards[level].Id;
        Service.FetchBoard(board, OnlineGameService.Spans[span], (b, reply) =>
        {
            asked.Remove(key);
            // A failure is asked again at the next look; an answer stays while the screen is open.
            if (b != null) answers[key] = (b, reply);
            if (!Alive || (level, span) != key) return;
            Draw(b, reply);
        });
    }

    private static void Tab(GameObject tab, bool on)
    {
        ServiceUi.Recolor(tab, on ? ServiceUi.Accent : ServiceUi.Soft);
        if (tab.Child("caption")?.Get<Label>() is { } l) l.Color = on ? Color32.White : ServiceUi.Ink;
    }

    private void Status(string text)
    {
        var b = Holder(ref body, "board");
        ServiceUi.Text(b, "status", new Vector2(0, 4.1f), text, 34, ServiceUi.Muted);
    }

    // The rows drawn now, in the screen's order, and the one Enter watches (the player's own, else #1).
    private readonly List<BoardLine> rows = new();
    private BoardAnswer? drawn;

    private int watchAsked;

    private void Watch(BoardLine r)
    {
        if (OnlineGameService.WatchRequested is not { } watch || drawn == null) return;
        var challenge = OnChallenge;
        // Only the latest request is answered: a run fetched for a row asked before it, or after the screen closed, does not play.
        var asked = ++watchAsked;
        watch(new WatchRequest(drawn.Level, challenge, r.Rank, r.Player, r.Name, r.Score, r.Me) { Run = r.Run }, line =>
        {
            if (!Alive || asked != watchAsked) return false;
            if (line == null) { OnClose?.Invoke(); return true; }
            if (body?.Child("watch_status")?.Get<Label>() is { } l) l.Text = line;
            return true;
        });
    }

    private void WatchTop()
    {
        if (rows.Count > 0) Watch(rows[0]);
    }

    // The nearest row ranked above the player's own.
    private void WatchAbove()
    {
        var mine = rows.FindIndex(r => r.Me);
        BoardLine? above = null;
        for (var i = 0; i < rows.Count; i++)
            if (mine >= 0 && rows[i].Rank < rows[mine].Rank && !rows[i].Me) above = rows[i];
        if (above != null) Watch(above);
    }

    private void WatchSelected()
    {
        if (focus >= 0 && focus < rows.Count) Watch(rows[focus]);
    }

    // The row Enter watches: the player's own at first, else #1; Up and Down move it.
    private int focus = -1;
    private readonly List<GameObject> rowMarks = new();

    /// <summary>The index of the focused row among those drawn, -1 when none.</summary>
    public int FocusedRow => focus;

    private void FocusRow(int index)
    {
        if (rows.Count == 0) { focus = -1; return; }
        var was = focus;
        focus = Math.Clamp(index, 0, rows.Count - 1);
        // The line under the rows speaks of the row last asked for: moving on lets that request go, so a run still
        // being fetched for it does not start once the player is looking at another row.
        if (focus != was && was >= 0)
        {
            watchAsked++;
            if (body?.Child("watch_status")?.Get<Label>() is { } l) l.Text = "";
        }
        for (var i = 0; i < rowMarks.Count; i++) rowMarks[i].LocalScale = i == focus ? Vector3.One : Vector3.Zero;
    }

    private void Draw(BoardAnswer? answer, Reply reply)
    {
        rows.Clear();
        rowMarks.Clear();
        focus = -1;
        drawn = answer;
        if (answer == null) { DrawOffline(reply); return; }
        var t = Texts;
        var b = Holder(ref body, "board");
        var me = answer.Me;
        var top = answer.Top;
        var inTop = false;
        foreach (var r in top) if (r.Me) inTop = true;
        var status = me != null
            ? t.Format(t.RankOf, Number(me.Rank), Number(Math.Max(answer.Total, me.Rank)))
            : top.Count == 0 ? t.NobodyYet : Service.HasOnlinePlayer ? t.NotRanked : "";
        ServiceUi.Text(b, "status", new Vector2(0, 4.1f), status, 38, me != null ? ServiceUi.Accent : ServiceUi.Muted);
        var y = 3.45f;
        var gapped = me != null && !inTop;
        var count = top.Count + (gapped ? answer.Around.Count + (answer.Around.Any(static r => r.Me) ? 0 : 1) : 0);
        // The lowest row's middle: above the run's status line where rows can be watched, else above the key lines.
        var lowest = OnlineGameService.WatchRequested != null ? -4.45f : -5.6f;
        rowH = count < 2 ? RowH : Math.Min(RowH, (y - lowest - (gapped ? 0.65f : 0)) / (count - 1));
        foreach (var r in top)
        {
            Row(b, "top_row", r, y, r.Me);
            y -= rowH;
        }
        var around = answer.Around;
        if (me != null && !inTop)
        {
            y -= 0.15f;
            ServiceUi.Text(b, "gap", new Vector2(0, y + 0.1f), "• • •", 30, ServiceUi.Muted);
            y -= 0.5f;
            var shownMe = false;
            foreach (var r in around)
            {
                // The neighbours above, the player, the neighbours below, by rank.
                if (!shownMe && (r.Me || r.Rank > me.Rank))
                {
                    if (!r.Me) { Row(b, "me_row", Mine(me), y, true); y -= rowH; }
                    shownMe = true;
                }
                Row(b, r.Me ? "me_row" : "around_row", r, y, r.Me);
                y -= rowH;
            }
            if (!shownMe) Row(b, "me_row", Mine(me), y, true);
        }
        if (OnlineGameService.WatchRequested == null || rows.Count == 0) return;
        FocusRow(Math.Max(0, rows.FindIndex(r => r.Me)));
        // Between the lowest row and the shortcuts.
        ServiceUi.Text(b, "watch_status", new Vector2(0, -4.87f), "", 28, ServiceUi.Muted);
        var sw = (CardW - 0.9f) / 2;
        Shortcut(ServiceUi.Button(b, "watch_top", new Vector2(-sw / 2 - 0.15f, -5.4f), new Vector2(sw, 0.7f), t.WatchTop, ServiceUi.Soft, ServiceUi.Ink, WatchTop), "W");
        if (me != null && me.Rank > 1)
            Shortcut(ServiceUi.Button(b, "watch_above", new Vector2(sw / 2 + 0.15f, -5.4f), new Vector2(sw, 0.7f), t.WatchAbove, ServiceUi.Soft, ServiceUi.Ink, WatchAbove), "A");
    }

    private static void Shortcut(Button b, string key)
    {
        b.KeyCap = key;
        if (b.GameObject.Child("caption")?.Get<Label>() is { } l) l.FontSize = 28;
    }

    /// <summary>The player's own row, when the answer lists it nowhere.</summary>
    private BoardLine Mine(MyRank me) => new(me.Rank, Service.PlayerId ?? "", Service.PlayerName, me.Score, true);

    private void Row(GameObject parent, string name, BoardLine r, float y, bool mine)
    {
        var w = CardW - 0.6f;
        var row = new GameObject(name, parent) { LocalPosition = new Vector3(0, y, 0) };
        if (mine) ServiceUi.Rounded(row, "highlight", Vector2.Zero, new Vector2(w, rowH - 0.06f), 0.2f, ServiceUi.AccentSoft);
        if (OnlineGameService.WatchRequested != null)
        {
            // The keyboard's focus, under the row's texts: the row shaded (the player's own is already) and a bar
            // inside its left end; a bar outside the row hung at the card's edge, apart from the row it marked.
            var mark = new GameObject("focus", row) { LocalScale = Vector3.Zero };
            if (!mine) ServiceUi.Rounded(mark, "fill", Vector2.Zero, new Vector2(w, rowH - 0.06f), 0.2f, ServiceUi.Soft);
            ServiceUi.Rounded(mark, "bar", new Vector2(-w / 2 + 0.12f, 0), new Vector2(0.1f, rowH - 0.24f), 0.05f, ServiceUi.Accent);
            rowMarks.Add(mark);
        }
        var ink = mine ? ServiceUi.Accent : ServiceUi.Ink;
        ServiceUi.Text(row, "rank", new Vector2(-w / 2 + 0.25f, 0), "#" + Number(r.Rank), 32, mine ? ServiceUi.Accent : ServiceUi.Muted, TextAlign.Left);
        ServiceUi.Text(row, "name", new Vector2(-w / 2 + 1.65f, 0), Clip(r.Name), 34, ink, TextAlign.Left);
        ServiceUi.Text(row, "score", new Vector2(w / 2 - 0.25f, 0), Number(r.Score), 36, ink, TextAlign.Right);
        if (OnlineGameService.WatchRequested != null)
        {
            // A row is watched with a click on it.
            rows.Add(r);
            row.Add(new Button { Width = w, Height = rowH - 0.06f }).AddListener(() => Watch(r));
        }
        parent.Scene?.TreeChanged();
    }

    /// <summary>Names are at most 20 visible characters on the server; anything longer is cut, never wrapped.</summary>
    private static string Clip(string name) => name.Length <= 22 ? name : name[..21] + "…";

    private void DrawOffline(Reply reply)
    {
        var t = Texts;
        var b = Holder(ref body, "board");
        Log.Info("game service: board not read: " + reply.Why);
        ServiceUi.Text(b, "offline", new Vector2(0, 4.1f), t.Offline, 32, ServiceUi.Error);
        // This computer keeps no board of the challenge: its games are on their level's records.
        if (OnChallenge) return;
        ServiceUi.Text(b, "records_caption", new Vector2(0, 3.3f), t.OfflineRecords, 36, ServiceUi.Ink);
        var board = Service.Configuration.Leaderboards[level].Id;
        var local = Service.Local;
        var best = local.Scores.TryGetValue(board, out var s) ? s : (long?)null;
        ServiceUi.Text(b, "best_caption", new Vector2(0, 2.45f), t.Best, 30, ServiceUi.Muted);
        ServiceUi.Text(b, "best", new Vector2(0, 1.45f), best == null ? "–" : Number(best.Value), 120, best == null ? ServiceUi.Muted : ServiceUi.Accent);
        ServiceUi.Text(b, "recent_caption", new Vector2(0, 0.2f), t.RecentPosts, 30, ServiceUi.Muted);
        var posts = local.Recent(board);
        if (posts.Count == 0) ServiceUi.Text(b, "recent_none", new Vector2(0, -0.45f), t.NoPosts, 32, ServiceUi.Muted);
        for (var p = 0; p < posts.Count; p++)
        {
            var ly = -0.5f - p * 0.6f;
            ServiceUi.Text(b, "recent_score", new Vector2(-2.2f, ly), Number(posts[p].Score), 38, ServiceUi.Ink, TextAlign.Left);
            ServiceUi.Text(b, "recent_when", new Vector2(2.6f, ly), LocalGameService.When(posts[p].At), 30, ServiceUi.Muted, TextAlign.Right);
        }
    }

    private string Number(long n) => OnlineScreens.Number(n, Texts);
}

/// <summary>Every achievement with its rarity; the player's unlocked ones first, in the game's order.</summary>
internal sealed class AchievementsScreen : OnlineScreen
{
    private GameObject? body;

    public AchievementsScreen(OnlineGameService service, ServiceTexts t)
        : base(service, t, "achievements", t.Achievements, service.PlayerName)
    {
        var b = Holder(ref body, "list");
        ServiceUi.Text(b, "status", new Vector2(0, 0), t.Loading, 36, ServiceUi.Muted);
    }

    public void Show(IReadOnlyList<AchievementLine>? states, Reply reply)
    {
        if (!Alive) return;
        var t = Texts;
        var list = Service.Configuration.Achievements;
        var b = Holder(ref body, "list");
        if (list.Count == 0) { ServiceUi.Text(b, "empty", Vector2.Zero, t.NoAchievements, 40, ServiceUi.Muted); return; }
        var byId = new Dictionary<string, AchievementLine>();
        if (states != null) foreach (var s in states) byId[s.Achievement] = s;
        if (states == null) Log.Info("game service: achievements not read: " + reply.Why);
        bool Got(AchievementInfo a) => states != null ? byId.TryGetValue(a.Id, out var s) && s.Unlocked : Service.Local.IsCompleted(a.Id);
        var ordered = new List<AchievementInfo>(list.Count);
        foreach (var a in list) if (Got(a)) ordered.Add(a);
        var done = ordered.Count;
        foreach (var a in list) if (!Got(a)) ordered.Add(a);
        Subtitle.Text = t.Format(t.UnlockedOf, Service.PlayerName, done, list.Count);

        var top = 6.1f;
        if (states == null)
        {
            ServiceUi.Text(b, "offline", new Vector2(0, 6.0f), t.Offline, 28, ServiceUi.Error);
            top = 5.7f;
        }
        const float bottom = -6.75f;
        var rowH = Math.Min(1.0f, (top - bottom) / ordered.Count);
        var w = CardW - 0.5f;
        for (var i = 0; i < ordered.Count; i++)
        {
            var a = ordered[i];
            var got = i < done;
            var y = top - rowH * (i + 0.5f);
            var row = ServiceUi.Rounded(b, "achievement " + a.Id, new Vector2(0, y), new Vector2(w, rowH - 0.07f), 0.18f, got ? ServiceUi.AccentSoft : ServiceUi.Soft);
            var badge = Math.Min(rowH - 0.16f, 0.8f);
            ServiceUi.Picture(row, "badge", new Vector2(-w / 2 + 0.15f + badge / 2, 0), new Vector2(badge, badge), Resources.Load<Sprite>(a.BadgePath),
                got ? Color32.White : new Color32(150, 155, 165, 120));
            var x = -w / 2 + 0.35f + badge;
            ServiceUi.Text(row, "name", new Vector2(x, rowH * 0.17f), a.Group + "  ·  " + a.Name, 30, got ? ServiceUi.Ink : ServiceUi.Muted, TextAlign.Left);
            var rarity = states != null && byId.TryGetValue(a.Id, out var s)
                ? t.Format(t.Rarity, Share(s.Share, t.Culture))
                : "";
            ServiceUi.Text(row, "rarity", new Vector2(x, -rowH * 0.2f), rarity, 24, ServiceUi.Muted, TextAlign.Left);
            ServiceUi.Text(row, "state", new Vector2(w / 2 - 0.2f, 0), got ? t.Unlocked : t.Locked, 26, got ? ServiceUi.Accent : ServiceUi.Muted, TextAlign.Right);
        }
    }

    /// <summary>
    /// A share of players as the rarity line shows it: "3.4%", "0.05%" for the rare ones, "0%" for none, "100%" for
    /// all. Rounding never claims either end: one player short of all is "99.9%", one in ten million "&lt;0.001%".
    /// </summary>
    internal static string Share(double share, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.InvariantCulture;
        if (double.IsNaN(share) || share <= 0) return 0.ToString(culture) + "%";
        if (share >= 1) return 100.ToString(culture) + "%";
        var p = share * 100;
        var text = p >= 10 ? p.ToString("0", culture) : p >= 0.1 ? p.ToString("0.#", culture) : p.ToString("0.##", culture);
        if (text == "0") text = p.ToString("0.###", culture);
        if (text == "0") return "<" + 0.001.ToString(culture) + "%";
        // Cut rather than round: one short of all stays below 100.
        if (text == "100") return Math.Min(99.9, Math.Floor(p * 10) / 10).ToString("0.0", culture) + "%";
        return text + "%";
    }
}

/// <summary>The online player: the name on the boards, and erasing it after a confirmation.</summary>
internal sealed class AccountScreen : OnlineScreen
{
    private readonly Action? erased;
    private GameObject? body;
    private bool asking;
    private bool working;
    private bool eraseChosen;
    private GameObject? keepRing, eraseRing;
    private Label? keysHint;

    public AccountScreen(OnlineGameService service, ServiceTexts t, Action? erased)
        : base(service, t, "account", t.OnlinePlayer, "", cardH: 8.6f)
    {
        this.erased = erased;
        Overview();
    }

    /// <summary>Whether the confirmation is showing.</summary>
    public bool Asking => asking;

    private void Overview()
    {
        asking = false;
        var t = Texts;
        var b = Holder(ref body, "account");
        if (!Service.HasOnlinePlayer)
        {
            ServiceUi.Text(b, "none", new Vector2(0, 0.4f), t.OnlineNotSignedIn, 38, ServiceUi.Muted, width: 7.4f);
            return;
        }
        ServiceUi.Text(b, "name", new Vector2(0, 1.75f), Service.PlayerName, NameSize(Service.PlayerName), ServiceUi.Ink);
        ServiceUi.Text(b, "note", new Vector2(0, 0.6f), t.OnlineNote, 32, ServiceUi.Muted, width: 7.4f);
        ServiceUi.Button(b, "erase_button", new Vector2(0, -1.1f), new Vector2(4.4f, 0.95f), t.Erase, ServiceUi.Error, Color32.White, Ask);
    }

    // Ten of the widest letters fill the card at 80; a longer name is drawn smaller so it stays on the card.
    internal static float NameSize(string name)
    {
        var letters = new System.Globalization.StringInfo(name).LengthInTextElements;
        return letters <= 10 ? 80 : MathF.Max(36, 800f / letters);
    }

    private void Ask()
    {
        if (working) return;
        asking = true;
        var t = Texts;
        var b = Holder(ref body, "account");
        ServiceUi.Text(b, "question", new Vector2(0, 2.3f), t.Format(t.EraseQuestion, Service.PlayerName), 44, ServiceUi.Ink, width: 7.6f);
        ServiceUi.Text(b, "detail", new Vector2(0, 0.85f), t.EraseDetail, 30, ServiceUi.Muted, width: 7.4f);
        // Rings first, so that they lie behind the buttons they frame.
        keepRing = ServiceUi.Rounded(b, "keep_ring", new Vector2(-1.95f, -0.8f), new Vector2(3.75f, 1.2f), 0.55f, ServiceUi.Accent);
        eraseRing = ServiceUi.Rounded(b, "erase_ring", new Vector2(1.95f, -0.8f), new Vector2(3.75f, 1.2f), 0.55f, ServiceUi.Accent);
        ServiceUi.Button(b, "keep_button", new Vector2(-1.95f, -0.8f), new Vector2(3.5f, 0.95f), t.Keep, ServiceUi.Soft, ServiceUi.Ink, Overview);
        ServiceUi.Button(b, "confirm_erase_button", new Vector2(1.95f, -0.8f), new Vector2(3.5f, 0.95f), t.Erase, ServiceUi.Error, Color32.White, Erase);
        keysHint = ServiceUi.Text(b, "keys", new Vector2(0, -1.75f), "", 26, ServiceUi.Muted);
        // The destructive choice is never the default: Enter keeps until the player moves to Erase.
        Choose(erase: false);
    }

    /// <summary>Whether Enter would erase now.</summary>
    public bool EraseChosen => eraseChosen;

    private void Choose(bool erase)
    {
        eraseChosen = erase;
        if (keepRing != null) keepRing.LocalScale = erase ? Vector3.Zero : Vector3.One;
        if (eraseRing != null) eraseRing.LocalScale = erase ? Vector3.One : Vector3.Zero;
        var t = Texts;
        if (keysHint != null)
            keysHint.Text = "Enter: " + (erase ? t.Erase : t.Keep) + "   ·   Tab: " + (erase ? t.Keep : t.Erase) + "   ·   Esc: " + t.Keep;
    }

    private void Erase()
    {
        if (working) return;
        working = true;
        var t = Texts;
        var b = Holder(ref body, "account");
        ServiceUi.Text(b, "waiting", new Vector2(0, 0.4f), t.Waiting, 40, ServiceUi.Muted);
        Service.ErasePlayer(ok =>
        {
            working = false;
            asking = false;
            if (!Alive) { if (ok) erased?.Invoke(); return; }
            var c = Holder(ref body, "account");
            ServiceUi.Text(c, "result", new Vector2(0, 0.4f), ok ? t.Erased : t.EraseFailed, 38, ok ? ServiceUi.Ink : ServiceUi.Error, width: 7.4f);
            if (ok) erased?.Invoke();
        });
    }

    public override void HandleKeys()
    {
        if (working) return;
        if (asking)
        {
            if (Input.GetKeyDown(Key.Escape)) { Overview(); return; }
            if (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right)) Choose(!eraseChosen);
            if (Input.GetKeyDown(Key.Enter))
            {
                if (eraseChosen) Erase();
                else Overview();
            }
            return;
        }
        if (Input.GetKeyDown(Key.Enter) && Service.HasOnlinePlayer) { Ask(); return; }
        base.HandleKeys();
    }
}
