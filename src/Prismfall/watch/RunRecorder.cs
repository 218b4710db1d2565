using Prismfall.Rules;

namespace Prismfall.Watch;

/// <summary>
/// Writes down a level game as the column is stepped, in the column's own record: each frame's ticks and its presses
/// before the pieces moved, after they moved and after the frame's end. A frame in which nothing reached the column
/// (a paused one) is left out, as it changes nothing.
/// </summary>
public sealed class RunRecorder
{
    private readonly List<ColumnFrame> frames = new(4096);
    private readonly List<int> early = new(4), late = new(4), after = new(4);
    private readonly int level, seed;
    private bool open, advanced, settled;
    private long ticks;

    public RunRecorder(int level, int seed)
    {
        this.level = level;
        this.seed = seed;
    }

    /// <summary>The game has ended: nothing more is written.</summary>
    public bool Closed { get; private set; }

    public void BeginFrame()
    {
        Close();
        open = true;
    }

    public void Advanced(long frameTicks)
    {
        if (!open || Closed) return;
        advanced = true;
        ticks = Math.Max(0, frameTicks);
    }

    public void Settled()
    {
        if (!open || Closed) return;
        settled = true;
    }

    public void Pressed(int button)
    {
        if (!open || Closed) return;
        (settled ? after : advanced ? late : early).Add(button);
    }

    /// <summary>The game ended in this frame: it is the last one.</summary>
    public void End()
    {
        Close();
        Closed = true;
    }

    private void Close()
    {
        if (!open || Closed) return;
        open = false;
        if (advanced || settled || early.Count + late.Count + after.Count > 0)
            frames.Add(new ColumnFrame(advanced ? ticks : 0, early.ToArray(), late.ToArray(), after.ToArray()));
        advanced = settled = false;
        early.Clear();
        late.Clear();
        after.Clear();
    }

    public ColumnRecord ToRecord() =>
        new(Column.RulesVersion, level.ToString(System.Globalization.CultureInfo.InvariantCulture), seed, frames.ToArray());
}
