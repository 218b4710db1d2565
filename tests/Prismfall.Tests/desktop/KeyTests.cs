/*
 * Checks that keys work the on-screen buttons in the levels and the tutorial, and that the key
 * caps come and go with the keyboard and fit the game-over card. Each test opens its own
 * PlayWorld, starts a level or the tutorial, sends keys through the host and reads the score, the
 * button's scale or the caps' visibility.
 */
using Prismfall.Desktop;
using Prismfall.Guide;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Tests.Play;

namespace Prismfall.Tests.Desktop;

public class KeyTests
{
    [Theory]
    [InlineData(1, Key.A, 1)]
    [InlineData(1, Key.S, 2)]
    [InlineData(1, Key.D1, 1)]
    [InlineData(1, Key.D2, 2)]
    [InlineData(2, Key.Q, 1)]
    [InlineData(2, Key.W, 2)]
    [InlineData(2, Key.A, 3)]
    [InlineData(2, Key.S, 4)]
    [InlineData(2, Key.D3, 3)]
    [InlineData(3, Key.Q, 1)]
    [InlineData(3, Key.W, 2)]
    [InlineData(3, Key.A, 3)]
    [InlineData(3, Key.S, 4)]
    [InlineData(3, Key.Z, 5)]
    [InlineData(3, Key.X, 6)]
    [InlineData(3, Key.D6, 6)]
    public void A_key_works_its_on_screen_button_and_dips_it(int level, Key key, int button)
    {
        // The second argument of Play moves on by level * 2 + 2 for each button: level 3 and
        // button 5 give 4 * 8 + 1 = 33, the same piece as in the two-key test.
        using var w = new PlayWorld();
        // The colour square of that button: right only on it.
        w.Play(level, (button - 1) * (level * 2 + 2) + 1);
        var face = w.Find("button" + button);
        var clicks = 0;
        // Counting on the button's own listener shows that a key goes through the button, and just
        // once.
        face.Get<Button>()!.AddListener(() => clicks++);

        w.Key(key);
        Assert.Equal(1, clicks);
        Assert.Equal(1, GameClass.score);
        Assert.True(GameClass.in_game);
        // The dip is seen right after the key, and 0.2 seconds later the scale must be back at
        // exactly 1.
        Assert.True(face.LocalScale.X < 1);
        w.Host.Seconds(0.2f);
        Assert.Equal(1f, face.LocalScale.X);
    }

    [Fact]
    public void Two_keys_in_one_frame_count_as_the_lower_button()
    {
        using var w = new PlayWorld();
        // The colour square of button 5, and the keys of buttons 6 and 5 together.
        w.Play(3, 4 * 8 + 1);
        // The higher button's key is pressed first, so the order of presses cannot be what picks
        // button 5.
        w.Host.Press(Key.X);
        w.Host.Press(Key.Z);
        w.Host.Frame();
        Assert.Equal(1, GameClass.score);
    }

    [Fact]
    public void The_tutorial_keys_work_its_buttons()
    {
        using var w = new PlayWorld();
        w.OpenTutorial();
        // The first piece takes some frames to appear, and the key must wait for it; the test
        // gives up after 400 steps.
        Assert.True(w.Host.StepUntil(() => Tutorial.objects.Count == 1, 400));
        var clicks = 0;
        w.Find("button1").Get<Button>()!.AddListener(() => clicks++);
        w.Key(Key.A);
        Assert.Equal(1, clicks);
        Assert.Equal("1/15", w.Find("hint_progress").Get<Label>()!.Text);
    }

    [Theory]
    [InlineData(1, "A S")]
    [InlineData(2, "Q W A S")]
    [InlineData(3, "Q W A S Z X")]
    public void The_caps_show_the_keys_while_the_keyboard_is_in_use(int level, string keys)
    {
        using var w = new PlayWorld();
        w.Play(level);
        var caps = Enumerable.Range(1, level * 2).Select(k => w.Find("button" + k).Child(KeyCaps.CapName)!).ToArray();
        Assert.All(caps, c => Assert.False(c.Visible));
        // Null when the button has no such child, in which case the letter checks are skipped.
        var letter = w.Find("button1").Child("key");
        if (letter != null) Assert.True(letter.Visible);

        // L belongs to none of the buttons tested here, so the caps appear without a piece being
        // answered.
        w.Key(Key.L);
        Assert.Equal(keys, string.Join(" ", caps.Select(c => c.Child("Text")!.Get<Label>()!.Text)));
        Assert.All(caps, c => Assert.True(c.Visible));
        // Level 1's face letter makes way for its cap.
        if (letter != null) Assert.False(letter.Visible);

        w.Host.ClickWorld(new System.Numerics.Vector2(-4, 6));
        w.Host.Frame();
        Assert.All(caps, c => Assert.False(c.Visible));
    }

    [Theory]
    [InlineData(0, KeyCaps.CapName)]
    [InlineData(0, KeyCaps.PadCapName)]
    [InlineData(3, KeyCaps.PadCapName)]
    public void The_caps_of_the_game_over_buttons_sit_well_inside_the_card(int level, string cap)
    {
        // Level 0 stands for the tutorial here.
        using var w = new PlayWorld();
        if (level == 0) w.OpenTutorial();
        else w.Open(level);
        var panel = w.Find("game_over");
        var card = panel.Child("card")!.Get<SpriteRenderer>()!;
        var caps = 0;
        foreach (var button in panel.Children)
        {
            if (button.Child(cap) is not { } c) continue;
            caps++;
            // The cap's lower edge, measured from the panel: the button's height plus the cap's,
            // less half the cap. With a card 10 high, whose edge is at -5, it must stay above
            // -4.3.
            var bottom = button.LocalPosition.Y + c.LocalPosition.Y - c.Get<SpriteRenderer>()!.Height / 2;
            // A key cap's own clearance over the rounded lower edge; a taller pad cap must keep it too.
            Assert.True(bottom > -card.Height / 2 + 0.7f, $"{button.Name}'s {cap} reaches {bottom:0.00}, the card ends at {-card.Height / 2:0.00}");
        }
        // Buttons without this cap are skipped above, so this keeps the test from passing with
        // nothing measured.
        Assert.True(caps >= 2);
    }
}
