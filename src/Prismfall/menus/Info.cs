using System.Numerics;
using Prismfall.Art;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Menus;

/// <summary>
/// The info screen: the maker's social pages and games, the sound switch, the colour-blind switch, and the way home.
/// Its buttons are connected when the scene starts; on the desktop the keyboard walks them too.
/// </summary>
public sealed class Info : Behaviour
{
    internal const byte AudioOn = 255, AudioOff = 125;

    /// <summary>The buttons the keyboard walks, in reading order with home last.</summary>
    internal static readonly string[] Keys = ["facebook", "twitter", "instagram", "other_games", "audio", "color_blind", "online_player", "home"];

    // A visit's own keyboard focus; the screen keeps nothing else.
    internal readonly KeyboardFocus focus = new();

    protected override void SceneStart()
    {
        FadeManager.SceneIsLoaded();
        var captions = InfoTexts.For(Exchange.language);
        SetText("follow_text", captions.FollowUs);
        SetText("games_text", captions.MoreGames);
        SetText("audio_text", captions.Sound);
        SetText("color_blind_text", captions.ColorBlind);
        ShowAudio();
        ShowColorBlind();
        Connect("facebook", () => Links.OpenFacebook(IsAppInstalled));
        Connect("instagram", () => Links.Open(Links.InstagramPage));
        Connect("twitter", () => Links.Open(Links.TwitterPage));
        Connect("home", GoHome);
        Connect("audio", ToggleAudio);
        Connect("other_games", () => Links.Open(Links.DeveloperPage));
        Connect("color_blind", ToggleColorBlind);
        // What failed before this visit (the share panel's picture) is not this screen's to tell.
        while (ServiceHub.UrlOpener.TakeLateFailure()) { }
        ShowOnlinePlayer();
        Connect("online_player", () => Prismfall.Online.Login.showAccountUI = true);
    }

    /// <summary>The online player's button, there only while the game service keeps a player that could be erased.</summary>
    private static void ShowOnlinePlayer()
    {
        var button = Engine.Current?.Scenes.Active?.Find("online_player");
        if (button == null) return;
        var on = ServiceHub.GameService.HasOnlinePlayer;
        button.LocalScale = on ? Vector3.One : Vector3.Zero;
        if (button.Child("Text")?.Get<Label>() is { } caption) caption.Text = ServiceTexts.Current.OnlinePlayer;
    }

    // The desktop's back key leads home as the home button does; the other keys walk and press the buttons.
    protected override void Frame()
    {
        if (Input.GetKeyDown(Key.Escape)) GoHome();
        focus.Step(Keys, sidesWalk: true, live: true);
        // The system's opener may find no program for a link only after a moment.
        if (ServiceHub.UrlOpener.TakeLateFailure()) Links.NotOpened();
    }

    private static void GoHome()
    {
        // One change of screen is enough, however often the way home is asked for.
        if (Exchange.scene == "Menu" && FadeManager.isInTransition) return;
        FadeManager.LoadScene("Menu");
    }

    /// <summary>Whether another app is installed, asked at each call; false on any failure.</summary>
    public static bool IsAppInstalled(string bundleID) => Links.IsAppInstalled(bundleID);

    /// <summary>Sound on or off, heard at once and saved at once.</summary>
    internal static void ToggleAudio()
    {
        Exchange.game_audio = !Exchange.game_audio;
        ServiceHub.Audio.Muted = !Exchange.game_audio;
        ShowAudio();
        FileManagement.SaveData();
    }

    /// <summary>Colour-blind symbols on or off: kept in the preferences beside the save file, read when play starts.</summary>
    internal static void ToggleColorBlind()
    {
        Prismfall.Desktop.ColorBlind.Set(!Prismfall.Desktop.ColorBlind.On);
        ShowColorBlind();
    }

    private static void ShowColorBlind()
    {
        var picture = Engine.Current?.Scenes.Active?.Find("color_blind")?.Child("Image")?.Get<Image>();
        if (picture == null) return;
        var on = Prismfall.Desktop.ColorBlind.On;
        picture.Color = new Color32(255, 255, 255, on ? AudioOn : AudioOff);
        picture.Sprite = on ? Sprites.IconColorBlindOn : Sprites.IconColorBlindOff;
    }

    private static void ShowAudio()
    {
        var picture = Engine.Current?.Scenes.Active?.Find("audio")?.Child("Image")?.Get<Image>();
        if (picture == null) return;
        picture.Color = new Color32(255, 255, 255, Exchange.game_audio ? AudioOn : AudioOff);
        picture.Sprite = Exchange.game_audio ? Sprites.IconSoundOn : Sprites.IconSoundOff;
    }

    private static void SetText(string name, string text)
    {
        if (Engine.Current?.Scenes.Active?.Find(name)?.Get<Label>() is { } label) label.Text = text;
    }

    private static void Connect(string name, Action action)
    {
        if (Engine.Current?.Scenes.Active?.Find(name)?.Get<Button>() is not { } button) return;
        button.RemoveAllListeners();
        button.AddListener(action);
        // After the action, so that switching the sound on is heard and switching it off is not.
        button.AddListener(MenuSound.Click);
    }
}
