using System.Globalization;

namespace Prismfall.Bench;

/// <summary>
/// Managed memory the pictures of the banner's first ad load take to draw (the logo and two sets of badges, drawn in
/// bands and packed): what a level's first seconds allocate at once, and so what its managed heap must commit.
/// </summary>
internal static class ArtAllocBench
{
    public static IEnumerable<(string, string)> Run()
    {
        foreach (var (name, draw) in new (string, Func<object>)[] { ("logo", () => Art.Sprites.Logo), ("badge13", () => Art.Sprites.Badge(13)), ("badge1", () => Art.Sprites.Badge(1)) })
        {
            var before = GC.GetTotalAllocatedBytes(true);
            _ = draw();
            yield return ($"art_{name}_alloc_mb", ((GC.GetTotalAllocatedBytes(true) - before) / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture));
        }
    }
}
