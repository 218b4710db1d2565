/*
 * Builds a scene of 200 bodies swinging up and down through three thin trigger zones, then times
 * the headless host stepping it. Each Mover sets its own height every frame, and the Zones receive
 * the trigger entries that follow. Run lets the scene settle first, then reports time and managed
 * bytes per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Prismfall.Platform;

namespace Prismfall.Bench;

/// <summary>The engine's own cost: 200 moving bodies crossing zones on the headless host.</summary>
internal static class EngineBench
{
    private sealed class Mover : Behaviour
    {
        public float Phase;
        protected internal override void Frame()
        {
            Phase += Time.DeltaTime;
            var p = GameObject.LocalPosition;
            // The height swings between -6 and 6, past the zones at -4, 0 and 4, while X stays as
            // placed.
            GameObject.LocalPosition = new Vector3(p.X, 6 * MathF.Sin(Phase), 0);
        }
    }

    private sealed class Zone : Behaviour
    {
        public static int Entries;
        protected internal override void TriggerEntered(GameObject other) => Entries++;
    }

    public static IEnumerable<(string Name, string Value)> Run()
    {
        Log.Quiet = true;
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Scene/Bench", s =>
        {
            var column = s.CreateRoot("chain");
            for (var i = 0; i < 200; i++)
            {
                var o = s.Create("obj" + i, column);
                // Nine upright lines, X from -4 to 4: body 13 stands at 0.
                o.LocalPosition = new Vector3(-4 + (i % 9), 0, 0);
                o.Add(new SpriteRenderer());
                // The image sits on a child object, so each body also costs a nested one.
                s.Create("color", o).Add(new Image());
                o.Add(new BoxCollider2D { ReceivesTaps = false });
                o.Add(new Body2D());
                // Phases from 0 to 19.9 cover about three full swings, which spreads the zone
                // crossings over many frames.
                o.Add(new Mover { Phase = i * 0.1f });
            }
            for (var z = 0; z < 3; z++)
            {
                var zone = s.CreateRoot("zone" + z);
                zone.LocalPosition = new Vector3(0, -4 + 4 * z, 0);
                zone.Add(new BoxCollider2D { Width = 9, Height = 0.2f, IsTrigger = true });
                zone.Add(new Zone());
            }
            s.CreateRoot("label").Add(new Label { Text = "bench" });
        });
        host.Start("Scene/Bench");
        // These frames keep first-time work, such as compiling, out of the figures.
        host.Frames(300);
        const int frames = 5000;
        var sw = Stopwatch.StartNew();
        // Read after the stopwatch is made, so its own allocation is not counted. Only this
        // thread's allocations are.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(frames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        var us = sw.Elapsed.TotalMicroseconds / frames;
        yield return ("engine_frame_us_200_objects", us.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        // Frames a second from microseconds a frame: 250 would give 4000.
        yield return ("engine_headless_fps_200_objects", (1e6 / us).ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        yield return ("engine_bytes_per_frame", (allocated / (double)frames).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
    }
}
