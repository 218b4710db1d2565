using System.Globalization;
using System.Numerics;
using Prismfall.Art;
using Prismfall.Audio;
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.Rules;
using Prismfall.Scenes;
using Prismfall.State;

namespace Prismfall.Watch;

/// <summary>
/// The main menu's entry for today's challenge: it names the day's level (the rule both sides share), fetches the
/// challenge through the game service when pressed (a click, Enter on its focus, C, the pad's left face button) and
/// opens that level with the day's seed. Without the online service (local, offline, unreachable) it says so.
/// </summary>
public sealed class ChallengeEntry : Behaviour
{
    public const string ButtonName = "challenge_button";

    /// <summary>Seconds a message stays on the entry before its caption comes back.</summary>
    public const float MessageSeconds = 3f;

    private Label? caption;
    private float messageFor;
    private bool fetching;

    /// <summary>The moment the entry takes as now (tests set it).</summary>
    internal static Func<DateTimeOffset> Clock = static () => DateTimeOffset.UtcNow;

    internal static void Build(Scene s, GameObject slide, float y, float w, float h, float fontSize)
    {
        var b = MenuParts.WideButton(s, slide, ButtonName, new Vector2(0, y), w, h, MenuParts.Red, StarIcon(), fontSize);
        var button = b.Get<Button>()!;
        button.KeyCap = "C";
        button.PadCap = Key.PadWest;
        b.Add<ChallengeEntry>();
    }

    // The white star (the yellow colour-blind symbol): the day's one game.
    private static Sprite StarIcon() => Sprites.Symbol(ButtonPalette.Yellow);

    protected override void SceneStart()
    {
        // The challenge lasts from this entry to the menu's next visit.
        GameClass.challenge = null;
        caption = GameObject.Child("Text")?.Get<Label>();
        ShowCaption();
        GameObject.Get<Button>()?.AddListener(Pressed);
    }

    private void ShowCaption()
    {
        if (caption == null) return;
        var t = WatchTexts.Current;
        var level = DailyChallenge.Of(Clock()).Level;
        caption.Text = t.Challenge + " · " + Exchange.language[6] + level.ToString(CultureInfo.InvariantCulture);
        caption.FontSize = 46 / MenuScene.SlideScale;
    }

    private void Say(string text)
    {
        if (caption == null) return;
        caption.Text = text;
        caption.FontSize = 40 / MenuScene.SlideScale;
        messageFor = MessageSeconds;
    }

    protected override void Frame()
    {
        if (messageFor > 0)
        {
            messageFor -= Time.DeltaTime;
            if (messageFor <= 0 && !fetching) ShowCaption();
        }
        // The caps' keys act on the bare menu only: the entry is out of sight while the levels show.
        if ((Input.GetKeyDown(Key.C) || Input.GetKeyDown(Key.PadWest)) && GameObject.Visible && MathF.Abs(GameObject.LocalPosition.X) < 0.01f) GameObject.Get<Button>()?.Click();
    }

    private void Pressed()
    {
        if (fetching) return;
        Sfx.Play(SoundBank.Click);
        fetching = true;
        Say(WatchTexts.Current.ChallengeLoading);
        ServiceHub.GameService.FetchChallenge(Fetched);
    }

    private void Fetched(Challenge? c)
    {
        fetching = false;
        if (!GameObject.Alive(GameObject)) return;
        if (c is not { } today)
        {
            Say(WatchTexts.Current.ChallengeNeedsService);
            return;
        }
        GameClass.challenge = today;
        FadeManager.LoadScene("Level" + today.Level.ToString(CultureInfo.InvariantCulture));
    }
}
