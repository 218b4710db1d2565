using System.Numerics;
using Prismfall.Art;
using Prismfall.Platform;

namespace Prismfall.Menus;

/// <summary>
/// The keyboard's way through a menu screen: one focused button of the view in force, shown by a soft ring while
/// the keyboard is in use. Up, Down and Tab walk the view's buttons (Left and Right too where they mean nothing
/// else); Enter taps the focused button where it is drawn, so the press takes the road of a finger's tap:
/// whatever lies on top gets it, and the screen decides as for a tap whether to act.
/// </summary>
internal sealed class KeyboardFocus
{
    public const string RingName = "focus_ring";

    private string[] view = [];
    private int index;
    private GameObject? ring;
    private SpriteRenderer? ringSprite;
    private GameObject? ringOn;
    private bool shown;

    /// <summary>The button that has the focus now, or null.</summary>
    public GameObject? Focused { get; private set; }

    /// <summary>Whether the ring is drawn now.</summary>
    public bool Shown => shown;

    /// <summary>
    /// Once per frame. <paramref name="names"/> are the buttons of the view in force, in the order the keys walk them,
    /// the focus starting on the first visible one whenever the view changes; <paramref name="sidesWalk"/> lets Left and
    /// Right walk them too; while <paramref name="live"/> is false (a slide) the ring is hidden and the focus does not move.
    /// </summary>
    public void Step(string[] names, bool sidesWalk, bool live)
    {
        if (!ReferenceEquals(names, view))
        {
            view = names;
            index = 0;
        }
        // During a slide a button of the coming view may not show yet: the focus waits for it instead of moving on.
        Focused = Settle(keep: live);

        if (live && Focused != null)
        {
            var step = Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Tab) || (sidesWalk && Input.GetKeyDown(Key.Right)) ? 1
                : Input.GetKeyDown(Key.Up) || (sidesWalk && Input.GetKeyDown(Key.Left)) ? -1 : 0;
            // The first step of a player who takes up the keyboard only shows where the focus is.
            if (step != 0 && shown) Focused = Walk(step);
        }
        // Pressed even during a slide: the screen drops that tap as it drops a finger's.
        if (Focused != null && Input.GetKeyDown(Key.Enter)) Tap(Focused);

        shown = live && Focused != null && Input.KeyboardInUse;
        ShowRing();
    }

    /// <summary>Moves the focus onto the named button of the view in force, as the screen's own keys chose it.</summary>
    public void Put(string name)
    {
        var i = Array.IndexOf(view, name);
        if (i >= 0) index = i;
    }

    /// <summary>A tap on the object where it is drawn, on the player's behalf; delivered with the next frame's taps.</summary>
    public static void Tap(GameObject? o)
    {
        if (!GameObject.Alive(o)) return;
        var at = Camera.WorldToScreen(o!.Position);
        Input.KeyTap(new Vector2(at.X, at.Y));
    }

    private GameObject? Settle(bool keep)
    {
        if (view.Length == 0) return null;
        if (index >= view.Length) index = 0;
        for (var k = 0; k < view.Length; k++)
        {
            var i = (index + k) % view.Length;
            if (Usable(view[i]) is { } o)
            {
                if (keep) index = i;
                return o;
            }
        }
        return null;
    }

    private GameObject? Walk(int step)
    {
        for (var k = 1; k <= view.Length; k++)
        {
            var i = ((index + step * k) % view.Length + view.Length) % view.Length;
            if (Usable(view[i]) is { } o)
            {
                index = i;
                return o;
            }
        }
        return Focused;
    }

    private static GameObject? Usable(string name)
    {
        var o = Engine.Current?.Scenes.Active?.Find(name);
        return o != null && o.Exists && o.Visible ? o : null;
    }

    private void ShowRing()
    {
        if (!shown)
        {
            if (GameObject.Alive(ring)) ring!.LocalScale = Vector3.Zero;
            return;
        }
        var target = Focused!;
        if (!GameObject.Alive(ring) || ring!.Scene != target.Scene)
        {
            ring = target.Scene!.Create(RingName, target);
            ringSprite = ring.Add(new SpriteRenderer());
            ringOn = null;
        }
        if (ringOn != target) Fit(target);
        ring.LocalScale = Vector3.One;
        // A slow breath, so that the eye finds the ring without it shouting.
        var a = Desktop.Motion.Reduced ? 1f : 0.9f + 0.1f * MathF.Sin((float)Time.Now * 3.5f);
        ringSprite!.Color = new Color32(255, 255, 255, (byte)(255 * a));
    }

    /// <summary>Moves the ring onto the target and sizes it to the target's face.</summary>
    private void Fit(GameObject target)
    {
        ringOn = target;
        ring!.SetParent(target, keepWorld: false);
        var scale = target.WorldScale;
        float sx = MathF.Abs(scale.X) > 1e-6f ? MathF.Abs(scale.X) : 1, sy = MathF.Abs(scale.Y) > 1e-6f ? MathF.Abs(scale.Y) : 1;
        float faceW, faceH, lift;
        bool round;
        if (target.Get<Button>() is { } b)
        {
            round = b.Round;
            // The faces the button pictures draw inside their boxes, a touch above the middle.
            faceW = round ? b.Width * 0.85f * sx : (b.Width - b.Height * 0.125f) * sx;
            faceH = round ? faceW : b.Height * 0.86f * sy;
            lift = (round ? 0.02f : 0.023f) * b.Height;
        }
        else
        {
            var r = target.Get<SpriteRenderer>();
            round = true;
            faceW = faceH = MathF.Max((r?.Width ?? 1) * sx, (r?.Height ?? 1) * sy) * 0.9f;
            lift = 0;
        }
        ringSprite!.Sprite = Sprites.FocusRing(faceW, faceH, round);
        ringSprite.Width = (faceW + 2 * Sprites.FocusRingPad) / sx;
        ringSprite.Height = (faceH + 2 * Sprites.FocusRingPad) / sy;
        ring.LocalPosition = new Vector3(0, lift, 0);
        ring.LocalEuler = Vector3.Zero;
    }
}
