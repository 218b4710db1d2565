namespace Prismfall.Platform;

/// <summary>What one drawable looks like in a frame: the same key two frames running means it did not change.</summary>
internal readonly record struct DrawKey(object? Look, int Version, Color32 Color, float X, float Y, float W, float H, float Degrees, int Extra);

/// <summary>A drawable's box in picture pixels.</summary>
internal readonly record struct PixelBox(float MinX, float MinY, float MaxX, float MaxY)
{
    public bool Overlaps(in PixelBox o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
}

/// <summary>
/// Chooses the drawables of a frame that can come from a kept picture (the backdrop) instead of being drawn:
/// those unchanged since the last frame. Drawing them first, into the backdrop, and the others after it gives
/// the same picture as long as no other drawable that comes before one of them in drawing order overlaps it.
/// On a software renderer this turns a frame of the level (background, column, buttons, texts) into one copy
/// and the few moving pieces.
/// </summary>
internal sealed class StaticLayer
{
    /// <summary>Frames the backdrop is kept before the drawables that have since stopped changing are added to it.</summary>
    public const int AbsorbFrames = 30;

    private sealed class Slot
    {
        public DrawKey Key;
        public int Steady = -1;
        public long SeenFrame = -1;
    }

    private readonly Dictionary<object, Slot> slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> gone = new();
    private (object Owner, DrawKey Key, PixelBox Box, bool Draws)[] items = new (object, DrawKey, PixelBox, bool)[64];
    private bool[] inBackdrop = new bool[64];
    private (object Owner, DrawKey Key)[] kept = new (object, DrawKey)[64];
    private readonly List<PixelBox> before = new();
    private int count, keptCount, keptFor;
    private long frame;

    /// <summary>Whether the backdrop holds a picture; cleared when the picture's size changes.</summary>
    public bool HasBackdrop => keptCount > 0;

    /// <summary>Number of drawables in the backdrop.</summary>
    public int KeptCount => keptCount;

    /// <summary>Starts a frame.</summary>
    public void Begin()
    {
        frame++;
        count = 0;
    }

    /// <summary>Adds the next drawable in drawing order; one that draws nothing takes no part.</summary>
    public void Add(object owner, in DrawKey key, in PixelBox box, bool draws)
    {
        if (!slots.TryGetValue(owner, out var slot)) slots[owner] = slot = new Slot();
        slot.Steady = slot.SeenFrame == frame - 1 && slot.Key == key ? slot.Steady + 1 : 0;
        slot.Key = key;
        slot.SeenFrame = frame;
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref inBackdrop, count * 2);
        }
        items[count++] = (owner, key, box, draws);
    }

    /// <summary>What to do with this frame.</summary>
    public enum Plan
    {
        /// <summary>Clear and draw everything.</summary>
        DrawAll,
        /// <summary>Copy the backdrop in, then draw the drawables not in it.</summary>
        UseBackdrop,
        /// <summary>Draw the chosen drawables first (<see cref="InBackdrop"/>) and keep that picture as the backdrop, then the others.</summary>
        Rebuild,
    }

    /// <summary>Decides the frame once every drawable has been added.</summary>
    public Plan Decide()
    {
        Forget();
        var valid = keptCount > 0 && KeptStillHolds();
        if (valid && (keptFor < AbsorbFrames || !MoreCouldJoin()))
        {
            keptFor++;
            return Plan.UseBackdrop;
        }
        // Those unchanged since the last frame that nothing drawn before them overlaps.
        before.Clear();
        var chosen = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var it = ref items[i];
            inBackdrop[i] = false;
            if (!it.Draws) continue;
            if (slots[it.Owner].Steady >= 1 && !OverlapsBefore(in it.Box)) { inBackdrop[i] = true; chosen++; }
            else before.Add(it.Box);
        }
        if (chosen == 0)
        {
            keptCount = 0;
            return Plan.DrawAll;
        }
        if (kept.Length < chosen) kept = new (object, DrawKey)[Math.Max(chosen, kept.Length * 2)];
        keptCount = 0;
        for (var i = 0; i < count; i++)
            if (inBackdrop[i]) kept[keptCount++] = (items[i].Owner, items[i].Key);
        keptFor = 0;
        return Plan.Rebuild;
    }

    /// <summary>Whether drawable i (in the order added) is in the backdrop this frame.</summary>
    public bool InBackdrop(int i) => inBackdrop[i];

    /// <summary>Forgets the backdrop (the picture changed size, or its texture was dropped).</summary>
    public void Drop()
    {
        keptCount = 0;
        keptFor = 0;
    }

    // The kept drawables are all here, unchanged, in the same order, and nothing before one of them overlaps it.
    private bool KeptStillHolds()
    {
        before.Clear();
        var k = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var it = ref items[i];
            var isKept = k < keptCount && ReferenceEquals(kept[k].Owner, it.Owner);
            inBackdrop[i] = isKept;
            if (isKept)
            {
                if (kept[k].Key != it.Key || (it.Draws && OverlapsBefore(in it.Box))) return false;
                k++;
            }
            else if (it.Draws) before.Add(it.Box);
        }
        return k == keptCount;
    }

    private bool MoreCouldJoin()
    {
        for (var i = 0; i < count; i++)
            if (!inBackdrop[i] && items[i].Draws && slots[items[i].Owner].Steady >= AbsorbFrames) return true;
        return false;
    }

    private bool OverlapsBefore(in PixelBox box)
    {
        for (var j = 0; j < before.Count; j++)
            if (before[j].Overlaps(in box)) return true;
        return false;
    }

    // Drawables not seen for a while (their objects are gone) leave the table, a few frames at a time.
    private void Forget()
    {
        if (frame % 120 != 0) return;
        gone.Clear();
        foreach (var (owner, slot) in slots)
            if (slot.SeenFrame < frame - 1) gone.Add(owner);
        foreach (var o in gone) slots.Remove(o);
    }
}
