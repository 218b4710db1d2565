/*
 * Steps a TestWorld frame by frame to check posted calls, typed text, consumed keys and the pad's
 * menu keys. Time and Input are static, so a test builds its world first and reads them
 * afterwards. Host.Frame and Host.Frames run whole frames; Engine.Update and Engine.EndFrame split
 * a frame in two, so that input can be read while it still holds.
 */
using Prismfall.Platform;

namespace Prismfall.Platform.Tests;

public class PostTests
{
    [Fact]
    public void A_posted_call_runs_in_a_later_frame_after_its_real_delay_paused_or_not_and_across_a_scene_change()
    {
        var w = new TestWorld(s => s.CreateRoot("a"));
        w.Engine.Scenes.Register("Scene/B", s => s.CreateRoot("b"));
        var ran = new List<(string What, long Frame)>();
        w.Engine.Post(() => ran.Add(("next", Time.FrameCount)));
        w.Engine.Post(() => ran.Add(("half a second", Time.FrameCount)), 0.5f);
        Assert.Empty(ran);

        w.Engine.GamePaused = true;
        w.Host.Frame();
        Assert.Equal([("next", 1L)], ran);
        w.Engine.Scenes.Load("B");
        // Frame 1 and these 28 make 29, one short of half a second at 60 frames a second; the next
        // frame, 30, runs the call.
        w.Host.Frames(28);
        Assert.Single(ran);
        w.Host.Frame();
        Assert.Equal(("half a second", 30L), ran[1]);
    }

    [Fact]
    public void A_call_posted_by_a_posted_call_waits_for_the_next_frame()
    {
        var w = new TestWorld(s => s.CreateRoot("a"));
        var frames = new List<long>();
        // The inner call is posted while frame 1 is running posted calls. It must wait for frame
        // 2, or a call that posts itself would never let the frame end.
        w.Engine.Post(() => { frames.Add(Time.FrameCount); w.Engine.Post(() => frames.Add(Time.FrameCount)); });
        w.Host.Frames(3);
        Assert.Equal([1L, 2L], frames);
    }
}

public class TypingTests
{
    [Fact]
    public void Typed_characters_are_seen_for_one_frame_without_control_characters()
    {
        var w = new TestWorld(s => s.CreateRoot("x"));
        w.Host.Type("Zoë\t\n 1");
        w.Engine.Update(1f / 60);
        Assert.Equal("Zoë 1", Input.TypedText);
        w.Engine.EndFrame();
        w.Engine.Update(1f / 60);
        Assert.Equal("", Input.TypedText);
    }

    [Fact]
    public void Consumed_keys_and_text_are_gone_for_everything_later_in_the_frame()
    {
        var seen = new List<string>();
        var w = new TestWorld(s => s.CreateRoot("reader").Add(new KeyReader(seen)));
        // Posted once, so it empties the input of the first frame only, before the reader's turn;
        // the second Escape gets through.
        w.Engine.Post(Input.ConsumeKeys);
        w.Host.Press(Key.Escape);
        w.Host.Type("a");
        w.Host.Frame();
        w.Host.Press(Key.Escape);
        w.Host.Frame();
        Assert.Equal(["-", "escape"], seen);
    }

    private sealed class KeyReader(List<string> seen) : Behaviour
    {
        protected internal override void Frame()
        {
            // Escape is asked first and text second, so a "-" proves that both were consumed.
            if (Time.FrameCount > 0) seen.Add(Input.GetKeyDown(Key.Escape) ? "escape" : Input.TypedText.Length > 0 ? "typed" : "-");
        }
    }
}

public class PadTests
{
    [Theory]
    [InlineData(Key.PadUp, true, Key.Up)]
    [InlineData(Key.PadDown, true, Key.Down)]
    [InlineData(Key.PadLeft, true, Key.Left)]
    [InlineData(Key.PadRight, true, Key.Right)]
    [InlineData(Key.PadSouth, true, Key.Enter)]
    [InlineData(Key.PadStart, true, Key.Enter)]
    [InlineData(Key.PadEast, true, Key.Escape)]
    [InlineData(Key.PadNorth, true, Key.None)]
    [InlineData(Key.PadSouth, false, Key.None)]
    [InlineData(Key.PadEast, false, Key.None)]
    public void A_pad_button_is_a_key_and_while_the_pad_navigates_also_the_menus_key(Key pad, bool navigates, Key alsoKey)
    {
        var w = new TestWorld(s => s.CreateRoot("x"));
        // A scene change turns PadNavigation back on, so the opening scene gets its frame before
        // the flag is set.
        w.Host.Frame();
        Input.PadNavigation = navigates;
        w.Host.PressPad(pad);
        w.Engine.Update(1f / 60);
        Assert.True(Input.GetKeyDown(pad));
        Assert.True(Input.PadInUse && Input.KeyboardInUse);
        // Key.None is not among these six, so its rows demand that no menu key is down.
        foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Escape })
            Assert.Equal(k == alsoKey, Input.GetKeyDown(k));
        w.Engine.EndFrame();
        w.Host.Press(Key.A);
        w.Engine.Update(1f / 60);
        Assert.False(Input.PadInUse);
        Assert.True(Input.KeyboardInUse);
    }

    [Fact]
    public void A_scene_change_gives_the_pad_back_its_menu_keys()
    {
        var w = new TestWorld(s => s.CreateRoot("a"));
        w.Engine.Scenes.Register("Scene/B", s => s.CreateRoot("b"));
        w.Host.Frame();
        Input.PadNavigation = false;
        w.Engine.Scenes.Load("B");
        w.Host.Frames(3);
        Assert.True(Input.PadNavigation);
    }
}
