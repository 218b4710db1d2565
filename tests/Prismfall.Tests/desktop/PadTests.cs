/*
 * Drives play, the pause and game-over panels and the menus with controller buttons through the
 * headless host. A test builds a fresh PlayWorld or MenuWorld, brings it to the state it needs,
 * sends presses and reads the result from statics such as GameClass.score and Exchange.scene or
 * from the scene's objects. A press takes effect only when a frame is run after it, so the two go
 * together throughout. The menu test makes the same walk by keys and by pad and compares where
 * each ends.
 */
using Prismfall.Desktop;
using Prismfall.Guide;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.State;
using Prismfall.Tests.Menus;
using Prismfall.Tests.Play;

namespace Prismfall.Tests.Desktop;

/// <summary>A game controller, faked by the headless host: its buttons take the keys' road through the input.</summary>
public class PadTests
{
    private static PauseMenu Menu => PauseMenu.Instance!;

    /// <summary>
    /// The press comes first and one frame follows, since input is read while a frame runs;
    /// assertions right after this call see that frame's result.
    /// </summary>
    private static void Pad(PlayWorld w, Key button)
    {
        w.Host.PressPad(button);
        w.Host.Frame();
    }

    [Theory]
    [InlineData(1, Key.PadLeft, 1)]
    [InlineData(1, Key.PadEast, 2)]
    [InlineData(1, Key.PadWest, 1)]
    [InlineData(1, Key.PadRight, 2)]
    [InlineData(2, Key.PadUp, 1)]
    [InlineData(2, Key.PadNorth, 2)]
    [InlineData(2, Key.PadDown, 3)]
    [InlineData(2, Key.PadSouth, 4)]
    [InlineData(3, Key.PadUp, 1)]
    [InlineData(3, Key.PadNorth, 2)]
    [InlineData(3, Key.PadLeft, 3)]
    [InlineData(3, Key.PadEast, 4)]
    [InlineData(3, Key.PadDown, 5)]
    [InlineData(3, Key.PadSouth, 6)]
    public void A_pad_button_works_its_on_screen_button_as_its_key_does(int level, Key pad, int button)
    {
        using var w = new PlayWorld();
        // Each button owns a block of level * 2 + 2 piece codes, and this takes the first of its
        // block: button 6 of level 3 gives 5 * 8 + 1 = 41.
        w.Play(level, (button - 1) * (level * 2 + 2) + 1);
        var face = w.Find("button" + button);
        var clicks = 0;
        face.Get<Button>()!.AddListener(() => clicks++);

        Pad(w, pad);
        Assert.Equal(1, clicks);
        Assert.Equal(1, GameClass.score);
        Assert.True(GameClass.in_game);
        Assert.True(face.LocalScale.X < 1);
        // Nothing else heard it: an answer is not a pause.
        Assert.Equal(PauseMenu.Phase.Playing, Menu.State);
    }

    [Fact]
    public void The_tutorial_answers_to_the_pad_as_level_1_does()
    {
        using var w = new PlayWorld();
        w.OpenTutorial();
        Assert.True(w.Host.StepUntil(() => Tutorial.objects.Count == 1, 400));
        Pad(w, LevelControls.PadButtons[0][0]);
        Assert.Equal("1/15", w.Find("hint_progress").Get<Label>()!.Text);
    }

    [Theory]
    [InlineData(Key.PadSouth, "count")]
    [InlineData(Key.PadEast, "count")]
    [InlineData(Key.PadStart, "count")]
    [InlineData(Key.PadNorth, "Level1")]
    [InlineData(Key.PadWest, "Menu")]
    public void Start_pauses_and_on_the_panel_the_pad_works_its_buttons(Key button, string outcome)
    {
        using var w = new PlayWorld();
        w.Play(1, 1);
        Pad(w, Key.PadStart);
        Assert.Equal(PauseMenu.Phase.Paused, Menu.State);

        Pad(w, button);
        // Long enough for the fade to another scene to finish, yet short enough that the resume
        // count still runs in the "count" rows.
        w.Host.Seconds(PauseMenu.LeaveFade + 0.1f);
        if (outcome == "count") Assert.Equal(PauseMenu.Phase.Counting, Menu.State);
        else Assert.Equal(outcome, Exchange.scene);
    }

    [Theory]
    [InlineData(Key.PadEast, "Menu")]
    [InlineData(Key.PadNorth, "Level1")]
    [InlineData(Key.PadSouth, "Level1")]
    public void On_the_game_over_panel_the_pad_works_its_buttons(Key button, string scene)
    {
        using var w = new PlayWorld();
        w.Play(1, 1);
        w.LoseWith(3);
        // The panel ignores presses until this delay has passed; an earlier one would leave the
        // scene unchanged.
        w.Host.Seconds(PauseMenu.EndKeysAfter);
        Pad(w, button);
        Assert.Equal(scene, Exchange.scene);
    }

    [Theory]
    [InlineData(1, "PadLeft PadEast")]
    [InlineData(3, "PadUp PadNorth PadLeft PadEast PadDown PadSouth")]
    public void While_a_pad_is_in_use_the_buttons_show_its_caps_instead_of_the_keys(int level, string pads)
    {
        using var w = new PlayWorld();
        w.Play(level);
        var buttons = Enumerable.Range(1, level * 2).Select(k => w.Find("button" + k)).ToArray();
        // PadBack works none of the level's buttons, so the caps change because a pad was used,
        // not because an answer was given.
        Pad(w, Key.PadBack);
        Assert.All(buttons, b => Assert.True(b.Child(KeyCaps.PadCapName)!.Visible));
        Assert.All(buttons, b => Assert.False(b.Child(KeyCaps.CapName)!.Visible));
        // Cutting the 8 characters of the prefix leaves the button's name: "pad_cap_PadLeft" gives
        // "PadLeft".
        Assert.Equal(pads, string.Join(" ", buttons.Select(b => b.Child(KeyCaps.PadCapName)!.Child("icon")!.Get<SpriteRenderer>()!.Sprite!.Name["pad_cap_".Length..])));
        Assert.True(w.Find(PauseMenu.ButtonName).Child(KeyCaps.PadCapName)!.Visible);

        w.Key(Key.L);
        Assert.All(buttons, b => Assert.False(b.Child(KeyCaps.PadCapName)!.Visible));
        Assert.All(buttons, b => Assert.True(b.Child(KeyCaps.CapName)!.Visible));
    }

    [Theory]
    [InlineData("Down Down Enter", "PadDown PadDown PadSouth")]
    [InlineData("Down Up Enter", "PadDown PadUp PadSouth")]
    [InlineData("Right Right Enter", "PadRight PadRight PadStart")]
    public void In_the_menus_the_d_pad_moves_the_focus_and_the_bottom_button_presses_as_the_keys_do(string keys, string pads)
    {
        static Key[] K(string s) => [.. s.Split(' ').Select(Enum.Parse<Key>)];
        // Each run has its own MenuWorld, disposed on return, so the second walk does not start
        // where the first one ended.
        string Run(Key[] presses, bool pad)
        {
            using var w = new MenuWorld();
            w.OpenMenu();
            w.Host.Frame();
            foreach (var k in presses)
            {
                if (pad) w.Host.PressPad(k); else w.Host.Press(k);
                w.Host.Frame();
            }
            w.Host.Frame();
            return MainMenuTests.Outcome(w);
        }
        var byKeys = Run(K(keys), pad: false);
        // Two runs that both ended in "slide" would also agree, so that outcome is ruled out
        // before the comparison.
        Assert.NotEqual("slide", byKeys);
        Assert.Equal(byKeys, Run(K(pads), pad: true));
    }
}
