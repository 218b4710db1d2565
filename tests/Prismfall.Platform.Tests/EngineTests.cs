/*
 * Pins down the order in which the engine runs routines, behaviours, triggers, taps, scene loads
 * and pauses. Each test builds a small scene, then drives it by whole host frames or, where the
 * moment inside a frame matters, by the engine's separate update and end-of-frame steps. Starting
 * the world already runs the created and start calls and a routine's first step, before any frame,
 * and the expected counts include these. Time, Input and Camera are reached through static
 * members, so these tests rely on the assembly's rule of running one at a time.
 */
using System.Collections;
using System.Numerics;
using Prismfall.Platform;

namespace Prismfall.Platform.Tests;

public class RoutineTests
{
    [Fact]
    public void First_step_runs_at_once_and_a_frame_wait_resumes_in_the_next_frame()
    {
        // Frame 0 is the scene's start, where StartRoutine runs up to the first yield without
        // waiting for a frame. A yielded null and Wait.Frame then cost one frame each, which gives
        // 0, 1, 2.
        var marks = new List<long>();
        IEnumerator R(Probe p)
        {
            marks.Add(Time.FrameCount);
            yield return null;
            marks.Add(Time.FrameCount);
            yield return Wait.Frame;
            marks.Add(Time.FrameCount);
        }
        var w = new TestWorld(s => s.CreateRoot("p").Add(new Probe { Routine = R }));
        w.Host.Frames(3);
        Assert.Equal(new long[] { 0, 1, 2 }, marks);
    }

    /// <summary>
    /// The frame is the wait divided by the step: 0.5 s at 60 frames a second is 30, and 0.35 s is
    /// 21. As these waits end right on a frame, a rounding error in the summed clock must not push
    /// the resume one frame later.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(1f, 1f / 30f, 30)]
    [InlineData(0.35f, 1f / 60f, 21)]
    public void A_seconds_wait_resumes_in_the_first_frame_at_or_after_its_end(float seconds, float step, int frame)
    {
        // The value -1 stands for not yet resumed and is what StepUntil watches, since a frame
        // number is never negative.
        long resumedAt = -1;
        IEnumerator R(Probe p)
        {
            yield return Wait.Seconds(seconds);
            resumedAt = Time.FrameCount;
        }
        var w = new TestWorld(s => s.CreateRoot("p").Add(new Probe { Routine = R }));
        w.Host.StepSeconds = step;
        w.Host.StepUntil(() => resumedAt >= 0, 200);
        Assert.Equal(frame, resumedAt);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_in_the_same_frame()
    {
        var order = new List<string>();
        IEnumerator R(Probe p)
        {
            yield return null;
            order.Add("before " + Time.FrameCount);
            yield return Wait.EndOfFrame;
            order.Add("end " + Time.FrameCount);
        }
        var w = new TestWorld(s => s.CreateRoot("p").Add(new Probe { Routine = R }));
        // The frame's parts are called one by one, because a whole host frame would leave no
        // moment to look between drawing and the end of the frame. Update resumes the routine from
        // its null yield; EndFrame alone lets it past Wait.EndOfFrame.
        w.Engine.Update(1f / 60f);
        w.Engine.CollectDrawables();
        Assert.Equal(["before 1"], order);
        w.Engine.EndFrame();
        Assert.Equal(["before 1", "end 1"], order);
    }

    [Fact]
    public void A_routine_ends_with_its_object_and_with_its_scene()
    {
        var ticks = 0;
        IEnumerator R(Probe p) { while (true) { ticks++; yield return null; } }
        var w = new TestWorld(s =>
        {
            s.CreateRoot("a").Add(new Probe { Routine = R });
            s.CreateRoot("b").Add(new Probe { Routine = R });
        });
        w.Engine.Scenes.Register("Scene/Other", s => s.CreateRoot("x"));
        w.Host.Frames(2);
        // Two routines tick once at the start and once in each of two frames: 2 + 4 = 6. With one
        // object destroyed, the other adds 2 more, making 8.
        Assert.Equal(6, ticks);
        GameObject.Destroy(w.Find("a"));
        w.Host.Frames(2);
        Assert.Equal(8, ticks);
        w.Engine.Scenes.Load("Other");
        w.Host.Frames(3);
        // The count stays at 8 from the Load call on, so the old scene's routine does not get one
        // last step in the frame that changes scenes.
        Assert.Equal(8, ticks);
    }
}

public class ObjectTests
{
    [Fact]
    public void A_destroyed_object_and_its_children_are_absent_at_once_and_leave_the_tree_at_the_end_of_the_frame()
    {
        var w = new TestWorld(s =>
        {
            var p = s.CreateRoot("parent");
            s.Create("child", p);
        });
        var parent = w.Find("parent");
        var child = w.Find("child");
        GameObject.Destroy(parent);
        Assert.False(GameObject.Alive(parent));
        Assert.False(child.Exists);
        Assert.Null(w.Scene.Find("parent"));
        Assert.Null(w.Scene.Find("child"));
        // The destroyed root is still listed until the frame ends, so code that walks Roots in the
        // same frame can meet it and has to ask GameObject.Alive.
        Assert.Contains(parent, w.Scene.Roots);
        w.Host.Frame();
        Assert.DoesNotContain(parent, w.Scene.Roots);
    }

    [Fact]
    public void Clones_are_deep_and_independent_and_their_behaviours_are_created_at_once()
    {
        var w = new TestWorld(s =>
        {
            var o = s.CreateRoot("object");
            o.LocalPosition = new Vector3(2, 3, 0);
            s.Create("color", o).Add(new Image { Color = Color32.White });
            o.Add(new Label { Text = "orig" });
            o.Add(new Button()).AddListener(() => { });
            o.Add(new Probe());
        });
        var original = w.Find("object");
        var clone = GameObject.Instantiate(original);
        // Renamed so that the searches by name below can tell the two objects apart.
        clone.Name = "obj1";
        clone.Child("color")!.Get<Image>()!.Color = Color32.Black;
        clone.Get<Label>()!.Text = "copy";
        GameObject.Destroy(clone.Child("color"));

        Assert.Equal(new Vector3(2, 3, 0), clone.Position);
        Assert.Equal(Color32.White, original.Child("color")!.Get<Image>()!.Color);
        Assert.Equal("orig", original.Get<Label>()!.Text);
        Assert.NotNull(original.Child("color"));
        // Listeners do not come along with a cloned button; whoever clones one has to add its own.
        Assert.Equal(0, clone.Get<Button>()!.ListenerCount);
        Assert.Same(clone, w.Scene.Find("obj1"));
        Assert.Same(original, w.Scene.Find("object"));

        var probe = clone.Get<Probe>()!;
        // Creation happens inside Instantiate, while the start call waits for the next frame and
        // comes just before that frame's own call.
        Assert.Equal(["created"], probe.Calls);
        w.Host.Frame();
        Assert.Equal(["created", "start", "frame"], probe.Calls);
    }

    [Fact]
    public void Every_behaviour_of_a_new_scene_is_created_before_any_scene_start()
    {
        var w = new TestWorld(s =>
        {
            s.CreateRoot("a").Add(new Probe());
            s.CreateRoot("b").Add(new Probe());
        });
        var a = w.Find("a").Get<Probe>()!;
        // No frame has run yet: starting the world has already made both calls, and the first
        // frame adds only its own.
        Assert.Equal(["created", "start"], a.Calls);
        w.Host.Frame();
        Assert.Equal(["created", "start", "frame"], w.Find("b").Get<Probe>()!.Calls);
    }

    [Fact]
    public void Parenting_keeps_the_world_transform_when_asked()
    {
        var w = new TestWorld(s =>
        {
            var holder = s.CreateRoot("holder");
            holder.LocalPosition = new Vector3(10, 0, 0);
            holder.LocalEuler = new Vector3(0, 0, 90);
            holder.LocalScale = new Vector3(2, 2, 1);
            s.CreateRoot("piece").LocalPosition = new Vector3(1, 1, 0);
        });
        var piece = w.Find("piece");
        var holder = w.Find("holder");
        piece.SetParent(holder, keepWorld: true);
        // Keeping the world place means working out a new local one. Undoing the holder's shift,
        // quarter turn and doubling takes (1, 1) to (0.5, 4.5), and the local scale becomes one
        // half.
        Assert.True(Vec.Same(new Vector3(1, 1, 0), piece.Position));
        Assert.True(Vec.Same(new Vector3(1, 1, 1), piece.WorldScale));
        piece.Euler = new Vector3(0, 0, -180);
        // The local angle is the world angle less the holder's: -180 - 90 = -270. It is kept as it
        // is, not wrapped round to 90.
        Assert.Equal(-270, piece.LocalEuler.Z, 3);
        piece.SetParent(holder, keepWorld: false);
        piece.LocalPosition = new Vector3(1, 0, 0);
        // The local point (1, 0) is doubled to (2, 0), turned to (0, 2) and moved by the holder's
        // (10, 0), giving (10, 2).
        Assert.True(Vec.Same(new Vector3(10, 2, 0), piece.Position));
    }
}

public class TriggerAndTapTests
{
    [Fact]
    public void A_body_entering_a_zone_is_reported_once_per_entry()
    {
        var w = new TestWorld(s =>
        {
            Build.Box(s, "zone", new Vector3(0, 0, 0), trigger: true).Add(new Probe());
            Build.Box(s, "piece", new Vector3(0, 5, 0), body: true);
        });
        var zone = w.Find("zone").Get<Probe>()!;
        var piece = w.Find("piece");
        // Both boxes are 1 wide, so they overlap for several of these quarter steps, yet one entry
        // is expected. The step is smaller than the boxes, so the piece cannot jump over the zone
        // between two frames.
        for (var y = 5f; y >= -5f; y -= 0.25f) { piece.Position = new Vector3(0, y, 0); w.Host.Frame(); }
        Assert.Equal(["piece"], zone.Entered);
        // The piece left the zone at the bottom, so coming back up counts as a new entry, even
        // though it stops inside.
        for (var y = -5f; y <= 0f; y += 0.25f) { piece.Position = new Vector3(0, y, 0); w.Host.Frame(); }
        Assert.Equal(["piece", "piece"], zone.Entered);
    }

    [Fact]
    public void A_hidden_body_or_zone_reports_nothing()
    {
        var w = new TestWorld(s =>
        {
            Build.Box(s, "zone", Vector3.Zero, trigger: true).Add(new Probe());
            // Zero scale is how an object is hidden here; the piece keeps its body and collider
            // and is then put right on the zone, so only the scale can silence it.
            Build.Box(s, "piece", new Vector3(0, 3, 0), body: true).LocalScale = Vector3.Zero;
        });
        w.Find("piece").Position = Vector3.Zero;
        w.Host.Frames(2);
        Assert.Empty(w.Find("zone").Get<Probe>()!.Entered);
    }

    [Fact]
    public void A_tap_reaches_the_topmost_visible_tappable_object_only()
    {
        var w = new TestWorld(s =>
        {
            Build.Box(s, "under", Vector3.Zero, size: 2).Add(new Probe());
            Build.Box(s, "over", Vector3.Zero).Add(new Probe());
            var top = Build.Box(s, "hidden_top", Vector3.Zero);
            top.Add(new Probe());
            top.LocalScale = Vector3.Zero;
            // This trigger box lies on the highest layer and has no behaviour, and it must not
            // swallow the tap meant for the boxes below.
            var zone = Build.Box(s, "zone_on_top", Vector3.Zero, trigger: true);
            zone.Layer = 5;
        });
        // This point is inside both visible boxes, whose half sizes are 0.5 and 1, and the
        // later-built one wins. The second click at 0.9 is outside the small box and reaches the
        // large one.
        w.Host.ClickWorld(new Vector2(0.2f, 0.2f));
        w.Host.Frame();
        Assert.Equal(1, w.Find("over").Get<Probe>()!.Taps);
        Assert.Equal(0, w.Find("under").Get<Probe>()!.Taps);
        Assert.Equal(0, w.Find("hidden_top").Get<Probe>()!.Taps);

        w.Host.ClickWorld(new Vector2(0.9f, 0.9f));
        w.Host.Frame();
        Assert.Equal(1, w.Find("under").Get<Probe>()!.Taps);
    }

    [Fact]
    public void A_higher_layer_wins_over_tree_order_and_buttons_run_their_listeners()
    {
        var clicks = new List<string>();
        var w = new TestWorld(s =>
        {
            var front = s.CreateRoot("front");
            front.Layer = 2;
            front.Add(new Button { Width = 2, Height = 2 }).AddListener(() => clicks.Add("front"));
            var back = s.CreateRoot("back");
            back.Add(new Button { Width = 2, Height = 2 }).AddListener(() => clicks.Add("back"));
        });
        // The tap is made at the place of the back button, not on the button itself, so the front
        // one covering that place takes it. Once the front is hidden, the same tap gets through.
        w.Host.Tap("back");
        w.Host.Frame();
        Assert.Equal(["front"], clicks);
        w.Find("front").LocalScale = Vector3.Zero;
        w.Host.Tap("back");
        w.Host.Frame();
        Assert.Equal(["front", "back"], clicks);
    }

    [Fact]
    public void A_key_made_tap_reaches_what_a_pointer_tap_there_would_keeps_the_keyboard_in_use_and_holds_nothing_down()
    {
        var clicks = new List<string>();
        var w = new TestWorld(s =>
        {
            var cover = s.CreateRoot("cover");
            cover.Layer = 2;
            cover.Add(new Button { Width = 2, Height = 2 }).AddListener(() => clicks.Add("cover"));
            var b = s.CreateRoot("button");
            b.Add(new Button { Width = 2, Height = 2 }).AddListener(() => clicks.Add("button"));
            b.Add(new Probe());
        });
        var at = Camera.WorldToScreen(Vector3.Zero);
        // A real key press first puts the keyboard in use, so the check at the end shows that the
        // made tap did not switch it off.
        w.Host.Press(Key.Enter);
        Input.KeyTap(new Vector2(at.X, at.Y));
        w.Host.Frame();
        Assert.Equal(["cover"], clicks);

        w.Find("cover").LocalScale = Vector3.Zero;
        Input.KeyTap(new Vector2(at.X, at.Y));
        w.Host.Frame();
        Assert.Equal(["cover", "button"], clicks);
        // One tap serves both the button's listener and the behaviour on the same object.
        Assert.Equal(1, w.Find("button").Get<Probe>()!.Taps);
        Assert.True(Input.KeyboardInUse);
        // A made tap has no release to follow it, so it must not leave the button held, as
        // Input.Tap does until PointerUp.
        Assert.False(w.Find("button").Get<Button>()!.Pressed);
    }

    [Fact]
    public void Keys_pressed_between_frames_are_seen_for_exactly_one_frame()
    {
        var w = new TestWorld(s => s.CreateRoot("x"));
        w.Host.Press(Key.A);
        w.Host.Press(Key.S);
        // Update and EndFrame are called apart so that the keys can be read while their frame is
        // still open. Both keys pressed before it are seen together, and the next Update no longer
        // reports them.
        w.Engine.Update(1f / 60);
        Assert.True(Input.GetKeyDown(Key.A));
        Assert.True(Input.GetKeyDown(Key.S));
        w.Engine.EndFrame();
        w.Engine.Update(1f / 60);
        Assert.False(Input.GetKeyDown(Key.A));
    }
}

public class SceneLoadTests
{
    [Fact]
    public void A_background_load_reaches_0_9_and_waits_for_activation()
    {
        var w = new TestWorld(s => s.CreateRoot("old"));
        w.Engine.Scenes.Register("Scene/Next", s => s.CreateRoot("new").Add(new Probe()));
        var old = w.Find("old");
        var op = w.Engine.Scenes.LoadAsync("Scene/Next");
        op.AllowActivation = false;
        // Nothing is loaded inside the LoadAsync call; the first frame brings the progress to 0.9,
        // where it stays for as long as activation is held back.
        Assert.Equal(0, op.Progress);
        w.Host.Frame();
        Assert.Equal(0.9f, op.Progress);
        w.Host.Frames(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.True(old.Exists);
        op.AllowActivation = true;
        w.Host.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.False(old.Exists);
        Assert.Equal("Next", w.Scene.Name);
        // The frame that activates the scene also runs its behaviours in full, from creation to
        // their first frame call.
        Assert.Equal(["created", "start", "frame"], w.Find("new").Get<Probe>()!.Calls);
    }

    [Fact]
    public void A_load_by_bare_name_finds_the_registered_path()
    {
        var w = new TestWorld(s => s.CreateRoot("a"), "Scene/Menu");
        w.Engine.Scenes.Register("Scene/Level1", s => s.CreateRoot("b"));
        w.Engine.Scenes.Load("Level1");
        // Load takes effect in a frame, so the test runs one before it looks at the active scene,
        // which carries the full registered path and not the bare name.
        w.Host.Frame();
        Assert.Equal("Scene/Level1", w.Scene.Path);
    }
}

public class PauseTests
{
    [Fact]
    public void A_paused_game_stops_time_routines_zones_and_frames_but_takes_taps()
    {
        var ticks = 0;
        IEnumerator R(Probe p) { while (true) { ticks++; yield return null; } }
        var w = new TestWorld(s =>
        {
            s.CreateRoot("p").Add(new Probe { Routine = R });
            Build.Box(s, "zone", Vector3.Zero, trigger: true).Add(new Probe());
            Build.Box(s, "piece", new Vector3(0, 4, 0), body: true);
            Build.Box(s, "resume", new Vector3(3, 3, 0)).Add(new Probe());
        });
        w.Host.Frame();
        var now = Time.Now;
        var frames = w.Find("p").Get<Probe>()!.Calls.Count;
        w.Engine.GamePaused = true;
        // Moved while the game is paused, so the zone may not report it yet. The entry is not
        // lost: the first frame after the pause reports it.
        w.Find("piece").Position = Vector3.Zero;
        w.Host.Tap("resume");
        w.Host.Frames(30);
        Assert.Equal(now, Time.Now);
        // One tick at the start and one in the first frame; the 30 paused frames add none, and the
        // frame after the pause makes it 3.
        Assert.Equal(2, ticks);
        Assert.Equal(frames, w.Find("p").Get<Probe>()!.Calls.Count);
        Assert.Empty(w.Find("zone").Get<Probe>()!.Entered);
        Assert.Equal(1, w.Find("resume").Get<Probe>()!.Taps);
        w.Engine.GamePaused = false;
        w.Host.Frame();
        Assert.Equal(3, ticks);
        Assert.Equal(["piece"], w.Find("zone").Get<Probe>()!.Entered);
    }

    [Fact]
    public void A_window_pause_freezes_frames_and_is_counted_once_per_stop()
    {
        var w = new TestWorld(s => s.CreateRoot("p").Add(new Probe()));
        w.Host.Frame();
        var frames = w.Find("p").Get<Probe>()!.Calls.Count;
        // The count belongs to the process and may already be above zero, so the test compares it
        // with its earlier value.
        var before = Time.HostPauses;
        w.Host.WindowPaused = true;
        // Setting the pause again while it is on must not count as a second stop.
        w.Host.WindowPaused = true;
        w.Host.Frames(10);
        Assert.Equal(frames, w.Find("p").Get<Probe>()!.Calls.Count);
        w.Host.WindowPaused = false;
        w.Host.Frame();
        Assert.Equal(before + 1, Time.HostPauses);
        // The ten frozen frames are not made up for afterwards: one frame after the pause gives
        // one call.
        Assert.Equal(frames + 1, w.Find("p").Get<Probe>()!.Calls.Count);
    }
}

public class PressedStateTests
{
    [Fact]
    public void A_held_pointer_keeps_the_button_pressed_and_a_click_let_go_before_its_frame_leaves_nothing_held()
    {
        var w = new TestWorld(s => s.CreateRoot("b").Add(new Button { Width = 2, Height = 2 }));
        var button = w.Find("b").Get<Button>()!;
        // The click presses and lets go before the frame runs, so the frame must not leave the
        // button pressed.
        w.Host.ClickWorld(Vector2.Zero);
        w.Host.Frame();
        Assert.False(button.Pressed);

        var screen = Camera.WorldToScreen(Vector3.Zero);
        Input.Tap(new Vector2(screen.X, screen.Y));
        w.Host.Frame();
        Assert.True(button.Pressed);
        // Letting go acts at once; no frame runs between this and the check.
        Input.PointerUp();
        Assert.False(button.Pressed);
    }
}

public class PrebuildTests
{
    [Fact]
    public void A_prebuilt_scene_is_the_one_its_load_starts_and_its_behaviours_wait_for_the_start()
    {
        var builds = 0;
        // The host is made directly because TestWorld starts its scene in the constructor, which
        // leaves no room to prebuild before the start.
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Scene/First", s =>
        {
            builds++;
            s.CreateRoot("p").Add(new Probe());
        });
        var built = host.Engine.Scenes.Prebuild("First");
        var probe = built.Find("p")!.Get<Probe>()!;
        // Prebuilding runs the scene's build lambda but holds back even the created call until the
        // scene is started.
        Assert.Empty(probe.Calls);

        host.Start("Scene/First");
        Assert.Same(built, host.Engine.Scenes.Active);
        Assert.Equal(["created", "start"], probe.Calls);

        // Only the first load takes it; the next one builds afresh.
        host.Engine.Scenes.Load("First");
        host.Frame();
        Assert.NotSame(built, host.Engine.Scenes.Active);
        // One build comes from Prebuild and one from the second load; the start in between reuses
        // the first and adds none.
        Assert.Equal(2, builds);
    }
}
