using System.Globalization;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Desktop;

/// <summary>
/// The keys and pad buttons of every action of play (each level's buttons, pause) and of the panels (resume,
/// restart, home). Defaults are the layout the game always had; what the player changed is kept in the preferences.
/// The play road (<see cref="Play.LevelControls.KeyDown"/>), the pause panel and the caps all ask here, so a binding
/// works and shows wherever the default did. Keys the menus need (Escape, Enter, Tab, the arrows, F11,
/// Backspace, the digits that press buttons by number) are never bound.
/// </summary>
public static class KeyBindings
{
    /// <summary>One action; <paramref name="Groups"/> are the moments it is read in, where no two actions may share a key.</summary>
    public sealed record Action(string Id, int Level, int Button, Key DefaultKey, Key DefaultPad, string[] Groups);

    public const string Pause = "pause", Resume = "resume", Restart = "restart", Home = "home";

    private static readonly Key[][] Letters =
    [
        [Key.A, Key.S],
        [Key.Q, Key.W, Key.A, Key.S],
        [Key.Q, Key.W, Key.A, Key.S, Key.Z, Key.X],
    ];

    private static readonly Key[][] Pads =
    [
        [Key.PadLeft, Key.PadEast],
        [Key.PadUp, Key.PadNorth, Key.PadDown, Key.PadSouth],
        [Key.PadUp, Key.PadNorth, Key.PadLeft, Key.PadEast, Key.PadDown, Key.PadSouth],
    ];

    /// <summary>Every action, each level's buttons first, in the order the settings screen lists them.</summary>
    public static readonly Action[] All = Build();

    private static Action[] Build()
    {
        var list = new List<Action>();
        for (var l = 1; l <= 3; l++)
            for (var k = 1; k <= Letters[l - 1].Length; k++)
                list.Add(new Action(ButtonId(l, k), l, k, Letters[l - 1][k - 1], Pads[l - 1][k - 1], ["level" + l.ToString(CultureInfo.InvariantCulture)]));
        // Pause is read while any level plays and, as "resume", on the panel.
        list.Add(new Action(Pause, 0, 0, Key.P, Key.PadStart, ["level1", "level2", "level3", "panel"]));
        // The pad resumes with its bottom button or Start, as it presses any focused button: nothing to bind there.
        list.Add(new Action(Resume, 0, 0, Key.Space, Key.None, ["panel"]));
        list.Add(new Action(Restart, 0, 0, Key.R, Key.PadNorth, ["panel"]));
        list.Add(new Action(Home, 0, 0, Key.H, Key.PadWest, ["panel"]));
        return list.ToArray();
    }

    public static string ButtonId(int level, int button) =>
        "level" + level.ToString(CultureInfo.InvariantCulture) + ".button" + button.ToString(CultureInfo.InvariantCulture);

    public static Action? Find(string id)
    {
        foreach (var a in All)
            if (a.Id == id) return a;
        return null;
    }

    /// <summary>The key bound to an action now.</summary>
    public static Key KeyOf(string id) => Cached(IndexOf(id), pad: false);

    /// <summary>The pad button bound to an action now.</summary>
    public static Key PadOf(string id) => Cached(IndexOf(id), pad: true);

    private static readonly Dictionary<string, int> Index = BuildIndex();

    private static Dictionary<string, int> BuildIndex()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < All.Length; i++) d[All[i].Id] = i;
        return d;
    }

    private static int IndexOf(string id) => Index.TryGetValue(id, out var i) ? i : throw new ArgumentException("no action " + id, nameof(id));

    // Action i of a level's button k: the levels' buttons come first, in order.
    private static int ButtonIndex(int level, int k) => (level == 1 ? 0 : level == 2 ? 2 : 6) + k - 1;

    /// <summary>Colour button k of a level, as bound now; read every frame of play, so it only looks up what was worked out once.</summary>
    public static Key ButtonKey(int level, int k) => Cached(ButtonIndex(level, k), pad: false);
    public static Key ButtonPad(int level, int k) => Cached(ButtonIndex(level, k), pad: true);

    // Every action's key and pad button, worked out again only after a change (or a new preferences object).
    private static Preferences? cachedFor;
    private static int cachedVersion = -1, version;
    private static readonly Key[] keyCache = new Key[All.Length], padCache = new Key[All.Length];

    private static Key Cached(int i, bool pad)
    {
        if (!ReferenceEquals(cachedFor, Preferences.Current) || cachedVersion != version)
        {
            cachedFor = Preferences.Current;
            cachedVersion = version;
            for (var a = 0; a < All.Length; a++)
            {
                keyCache[a] = Bound(All[a].Id, pad: false);
                padCache[a] = Bound(All[a].Id, pad: true);
            }
            Unclash(keyCache);
            Unclash(padCache);
        }
        return (pad ? padCache : keyCache)[i];
    }

    // A hand-edited file may give two actions read at the same moment one key, and only one of them would ever
    // answer: both go back to their defaults, which never clash, so each keeps a key of its own.
    private static void Unclash(Key[] keys)
    {
        var pad = ReferenceEquals(keys, padCache);
        for (var round = 0; round < All.Length; round++)
        {
            var clash = false;
            for (var a = 0; a < All.Length; a++)
                for (var b = a + 1; b < All.Length; b++)
                {
                    if (keys[a] == Key.None || keys[a] != keys[b] || !Shares(All[a], All[b])) continue;
                    keys[a] = pad ? All[a].DefaultPad : All[a].DefaultKey;
                    keys[b] = pad ? All[b].DefaultPad : All[b].DefaultKey;
                    clash = true;
                }
            if (!clash) return;
        }
    }

    private static Key Bound(string id, bool pad)
    {
        var a = Find(id) ?? throw new ArgumentException("no action " + id, nameof(id));
        var map = pad ? Preferences.Current.PadButtons : Preferences.Current.Keys;
        // A name this build does not know, or one of the other kind, falls back to the default.
        // Names only: a number or a list would parse too, and mean nothing.
        if (map.TryGetValue(id, out var name) && name is { Length: > 0 } && char.IsAsciiLetter(name[0]) && Enum.TryParse<Key>(name, out var k) && Enum.IsDefined(k) && Bindable(k, a, pad)) return k;
        return pad ? a.DefaultPad : a.DefaultKey;
    }

    /// <summary>Whether a key (or pad button) may be bound to the action at all.</summary>
    public static bool Bindable(Key k, Action a, bool pad)
    {
        if (k == Key.None || Input.IsPad(k) != pad || (pad && a.DefaultPad == Key.None)) return false;
        if (pad)
            // On the panels the pad's d-pad, bottom and right buttons and Start move and press, as the arrows and Enter do.
            return a.Level > 0 || a.Id == Pause || k is not (Key.PadBack or Key.PadUp or Key.PadDown or Key.PadLeft or Key.PadRight or Key.PadSouth or Key.PadEast or Key.PadStart);
        return k is not (Key.Escape or Key.Enter or Key.Tab or Key.Up or Key.Down or Key.Left or Key.Right or Key.F11 or Key.Backspace
            or Key.D1 or Key.D2 or Key.D3 or Key.D4 or Key.D5 or Key.D6);
    }

    /// <summary>The action that already holds this key at one of the moments <paramref name="id"/> is read in, or null.</summary>
    public static Action? Holder(string id, Key k)
    {
        var a = Find(id) ?? throw new ArgumentException("no action " + id, nameof(id));
        var pad = Input.IsPad(k);
        foreach (var other in All)
        {
            if (other.Id == id || !Shares(a, other)) continue;
            if (Cached(IndexOf(other.Id), pad) == k) return other;
        }
        return null;
    }

    /// <summary>
    /// Whether binding the key to the action can be done by a swap: at most one action holds it at the moments the
    /// action is read, and that one could take the action's old key without clashing at its own moments.
    /// </summary>
    public static bool Swappable(string id, Key k)
    {
        var a = Find(id) ?? throw new ArgumentException("no action " + id, nameof(id));
        var pad = Input.IsPad(k);
        Action? holder = null;
        foreach (var other in All)
        {
            if (other.Id == id || !Shares(a, other) || Cached(IndexOf(other.Id), pad) != k) continue;
            if (holder != null) return false;
            holder = other;
        }
        if (holder == null) return true;
        var old = Cached(IndexOf(id), pad);
        if (!Bindable(old, holder, pad)) return false;
        foreach (var other in All)
            if (other.Id != id && other.Id != holder.Id && Shares(holder, other) && Cached(IndexOf(other.Id), pad) == old) return false;
        return true;
    }

    private static bool Shares(Action a, Action b)
    {
        foreach (var g in a.Groups)
            if (Array.IndexOf(b.Groups, g) >= 0) return true;
        return false;
    }

    /// <summary>
    /// Binds the key to the action and saves. An action that held it (<see cref="Holder"/>) takes the action's old key
    /// in exchange, so no action is ever left without one. False when the key cannot be bound to it, or when no
    /// swap can keep every moment free of a shared key (<see cref="Swappable"/>).
    /// </summary>
    public static bool Bind(string id, Key k)
    {
        var a = Find(id) ?? throw new ArgumentException("no action " + id, nameof(id));
        var pad = Input.IsPad(k);
        if (!Bindable(k, a, pad)) return false;
        var old = Cached(IndexOf(id), pad);
        if (old == k) return true;
        if (!Swappable(id, k)) return false;
        var holder = Holder(id, k);
        Set(a, k, pad);
        if (holder != null) Set(holder, old, pad);
        Save();
        return true;
    }

    private static void Set(Action a, Key k, bool pad)
    {
        var map = pad ? Preferences.Current.PadButtons : Preferences.Current.Keys;
        if (k == (pad ? a.DefaultPad : a.DefaultKey)) map.Remove(a.Id);
        else map[a.Id] = k.ToString();
        version++;
    }

    /// <summary>Every action back to its default key and pad button.</summary>
    public static void Reset()
    {
        Preferences.Current.Keys.Clear();
        Preferences.Current.PadButtons.Clear();
        version++;
        Save();
    }

    private static void Save() => Preferences.Save(Application.PersistentDataPath);

    /// <summary>What a key cap shows for a key: the letter, or the key's short name.</summary>
    public static string CapText(Key k) => k switch
    {
        Key.Escape => "Esc",
        _ => k.ToString(),
    };
}
