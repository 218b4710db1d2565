/*
 * Finds box overlaps between non-trigger bodies and trigger zones by comparing world bounds, and
 * tells both objects when an overlap starts. Step sorts the walked objects into the two lists,
 * tests each body against each zone, and compares the pairs with those kept from the previous
 * call. Only the pair set outlives a call, so a lasting overlap is reported once.
 */
namespace Prismfall.Platform;

/// <summary>Reports a body entering a trigger zone once, when their boxes begin to overlap.</summary>
internal sealed class TriggerSystem
{
    private readonly List<(GameObject Obj, BoxCollider2D Box, float MinX, float MinY, float MaxX, float MaxY)> zones = new();
    private readonly List<(GameObject Obj, BoxCollider2D Box, float MinX, float MinY, float MaxX, float MaxY)> bodies = new();
    private readonly HashSet<(GameObject Body, GameObject Zone)> touching = new();
    private readonly HashSet<(GameObject Body, GameObject Zone)> now = new();
    private readonly List<(GameObject Body, GameObject Zone)> entered = new();

    /// <summary>
    /// Pairs still overlapping after this count as new, so the next Step reports them again.
    /// </summary>
    public void Clear() { touching.Clear(); now.Clear(); }

    public void Step(IReadOnlyList<GameObject> walk)
    {
        zones.Clear(); bodies.Clear();
        for (var i = 0; i < walk.Count; i++)
        {
            var o = walk[i];
            if (!o.Exists) continue;
            var box = o.Get<BoxCollider2D>();
            if (box == null) continue;
            var isBody = o.Get<Body2D>() != null;
            if (!box.IsTrigger && !isBody) continue;
            // A hidden object loses its pairs, so showing it again inside a zone reports a fresh
            // entry.
            if (!o.Visible) continue;
            var b = o.WorldMatrix().Bounds(box.OffsetX, box.OffsetY, box.Width, box.Height);
            // A trigger that also has a Body2D is a zone only, so two triggers never pair.
            if (box.IsTrigger) zones.Add((o, box, b.MinX, b.MinY, b.MaxX, b.MaxY));
            else bodies.Add((o, box, b.MinX, b.MinY, b.MaxX, b.MaxY));
        }
        now.Clear();
        entered.Clear();
        foreach (var body in bodies)
            foreach (var zone in zones)
            {
                if (body.Obj == zone.Obj) continue;
                // Strict comparisons: a body ending at x = 10 does not touch a zone starting at
                // 10.
                if (body.MinX < zone.MaxX && body.MaxX > zone.MinX && body.MinY < zone.MaxY && body.MaxY > zone.MinY)
                {
                    var key = (body.Obj, zone.Obj);
                    now.Add(key);
                    if (!touching.Contains(key)) entered.Add(key);
                }
            }
        // Pairs that separated drop out here, which lets a later return be reported.
        touching.Clear();
        foreach (var k in now) touching.Add(k);
        // Report after the sweep, so a handler that moves or destroys objects cannot skew this frame's overlaps.
        foreach (var (body, zone) in entered)
        {
            // An earlier handler in this loop may have destroyed either object.
            if (!body.Exists || !zone.Exists) continue;
            Notify(zone, body);
            if (body.Exists && zone.Exists) Notify(body, zone);
        }
    }

    private static void Notify(GameObject target, GameObject other)
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.started || b.Detached) continue;
            try { b.TriggerEntered(other); }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on '{target.Name}' failed on a trigger: {e}"); }
        }
    }
}
