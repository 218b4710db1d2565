/*
 * Runs the settings panel, either as a menu scene of its own or hidden over a play scene until
 * Show is called. SceneStart ties the scene's objects, found by name, to handlers; those that
 * change a choice store it and then call Fill, which rewrites the panel from the stored state.
 * Frame polls the keys for the one mode in force, follows a slider being dragged and finally
 * consumes the keys. A rebinding goes from StartCapture to Capture and, when another action holds
 * the key, through a question answered by Confirm or Cancel; these paths end in EndPrompt.
 */
using System.Globalization;
using System.Numerics;
using Prismfall.Art;
using Prismfall.Audio;
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Scenes;
using Prismfall.State;

namespace Prismfall.Desktop;

/// <summary>
/// The settings screen's behaviour (<see cref="SettingsScene"/>). Every choice takes effect at once and is kept in the
/// preferences. The mouse taps and drags; the keys walk the controls (Up, Down, Tab), change the focused one (Left,
/// Right), press it (Enter) and go back (Escape); the pad does the same through its navigation. While it shows, it owns
/// the keys: nothing under it reads them.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>
    /// Browsing is the resting mode, and the other three are entered from it, except Asking, which
    /// follows Capturing when the pressed key already belongs to another action. Close works only
    /// while browsing, so Escape in another mode ends that mode and leaves the panel open.
    /// </summary>
    public enum Mode { Browsing, Capturing, Asking, Naming }

    /// <summary>The menu's own scene (true), or the hidden panel over a play scene's pause panel.</summary>
    public bool Standalone { get; init; }

    /// <summary>
    /// The last screen created takes this over and nothing here clears it, so it may point at a
    /// screen whose scene is gone. That is why IsOpen also checks that the object is alive and in
    /// the active scene.
    /// </summary>
    public static SettingsScreen? Instance { get; private set; }

    /// <summary>Whether a settings panel shows over the running scene now.</summary>
    public static bool IsOpen => Instance is { shown: true } i && GameObject.Alive(i.GameObject) && i.GameObject.Scene == Engine.Current?.Scenes.Active;

    public override bool RunsWhilePaused => true;

    /// <summary>The longest name the boards take, as the sign-in form's.</summary>
    public const int MaxName = 20;

    /// <summary>The frame caps in the order the button goes through them.</summary>
    internal static readonly string[] Caps = ["display", "double", "none"];

    // The languages in the order the button goes through them: the system's first.
    internal static readonly string?[] Languages = [null, "it", "en", "fr", "es"];

    /// <summary>
    /// The order here is the order in which the keyboard focus is given the controls. The names
    /// must match those of the scene's objects. Both pages' lists start with the two tabs, so a
    /// focused tab is still listed after the page changes.
    /// </summary>
    private static readonly string[] GeneralKeys =
    [
        "settings_tab_general", "settings_tab_controls", "settings_master", "settings_effects", "settings_fullscreen", "settings_framecap",
        "settings_motion", "settings_language", "settings_colorblind", "settings_rename", "settings_erase", "settings_close",
    ];
    private static readonly string[] ControlKeys = BuildControlKeys();
    private static readonly string[] AskKeys = ["settings_yes", "settings_no"];
    private static readonly string[] NoKeys = [];

    /// <summary>
    /// Each row gives its key button and then its pad button, so with the row count taken from
    /// SettingsScene.Rows the walk goes key0, pad0, key1, pad1 and so on before reset and close.
    /// </summary>
    private static string[] BuildControlKeys()
    {
        var list = new List<string> { "settings_tab_general", "settings_tab_controls", "settings_context" };
        for (var i = 0; i < SettingsScene.Rows; i++)
        {
            list.Add("settings_key" + i.ToString(CultureInfo.InvariantCulture));
            list.Add("settings_pad" + i.ToString(CultureInfo.InvariantCulture));
        }
        list.Add("settings_reset");
        list.Add("settings_close");
        return list.ToArray();
    }

    private readonly KeyboardFocus focus = new();
    private bool shown;
    private int page;
    /// <summary>Which actions the controls page lists: 0 to 2 the levels, 3 the panels.</summary>
    private int context;
    /// <summary>
    /// The action each visible row stands for, written by FillControls and read by StartCapture. A
    /// null entry is a hidden row, which cannot be captured.
    /// </summary>
    private readonly KeyBindings.Action?[] rowAction = new KeyBindings.Action?[SettingsScene.Rows];

    /// <summary>
    /// The action being rebound is kept by id, not by row. With capturePad it holds from
    /// StartCapture on; pendingKey has a meaning only while Asking.
    /// </summary>
    private string captureId = "";
    private bool capturePad;
    private Key pendingKey;
    /// <summary>
    /// Starting at -1 lets the first sound through: a loudness is at least 0, so it differs by 1 or
    /// more, and the clock is already a full second past heardAt.
    /// </summary>
    private float heardAt = -1, lastHeard = -1;
    /// <summary>
    /// Set by a drag and cleared by a save, so that a drag writes the preferences once when it ends
    /// and not on each frame.
    /// </summary>
    private bool volumesDirty;
    private float clock;
    private string typed = "";

    /// <summary>What the screen is doing now.</summary>
    public Mode State { get; private set; }

    /// <summary>The page shown: 0 general, 1 controls.</summary>
    public int Page => page;

    protected override void Created() => Instance = this;

    protected override void SceneStart()
    {
        Connect("settings_close", Close);
        Connect("settings_tab_general", () => ShowPage(0));
        Connect("settings_tab_controls", () => ShowPage(1));
        // The display may change some time after it is asked, so shownFull holds the wanted state
        // for Fill to show. This line counts on Display.FullScreen still giving the old value
        // right after the request.
        Connect("settings_fullscreen", () => { Display.SetFullScreen(!Display.FullScreen); shownFull = !Display.FullScreen; Fill(); });
        Connect("settings_framecap", () => StepCap(1));
        Connect("settings_motion", () => { Preferences.Current.ReducedMotion = !Preferences.Current.ReducedMotion; PlayerSettings.Save(); Fill(); });
        Connect("settings_language", () => StepLanguage(1));
        Connect("settings_colorblind", () => { ColorBlind.Set(!ColorBlind.On); Fill(); });
        Connect("settings_context", () => StepContext(1));
        Connect("settings_context_prev", () => StepContext(-1));
        Connect("settings_context_next", () => StepContext(1));
        Connect("settings_reset", () => { KeyBindings.Reset(); BindingsChanged(); });
        Connect("settings_yes", Confirm);
        Connect("settings_no", Cancel);
        Connect("settings_rename", StartNaming);
        Connect("settings_erase", () => Prismfall.Online.Login.showAccountUI = true);
        Slider("settings_master", v => PlayerSettings.SetVolumes(v, Preferences.Current.EffectsVolume));
        Slider("settings_effects", v => PlayerSettings.SetVolumes(Preferences.Current.MasterVolume, v));
        for (var i = 0; i < SettingsScene.Rows; i++)
        {
            // The handlers need a copy of their own. A for loop has a single variable shared by
            // its lambdas, so without the copy every row's button would pass SettingsScene.Rows,
            // an index past the end of rowAction.
            var row = i;
            Connect("settings_key" + i.ToString(CultureInfo.InvariantCulture), () => StartCapture(row, pad: false));
            Connect("settings_pad" + i.ToString(CultureInfo.InvariantCulture), () => StartCapture(row, pad: true));
        }
        // Only the menu's scene opens by itself, after its buttons are connected. Over a play
        // scene the panel waits for a call to Show.
        if (Standalone)
        {
            FadeManager.SceneIsLoaded();
            Show();
        }
    }

    // Set when the screen asked for a change of the display, until the host reports it.
    private bool? shownFull;
    /// <summary>
    /// The values last seen by Frame, kept to notice changes that did not come from this screen.
    /// Both start false, so a display already in full screen causes one more Fill on the first
    /// frame.
    /// </summary>
    private bool lastFull, lastPlayer;

    /// <summary>Opens the panel on its first page.</summary>
    public void Show()
    {
        shown = true;
        State = Mode.Browsing;
        GameObject.LocalScale = Vector3.One;
        // The page number survives Close, so the panel reopens on the tab it was left on; that is
        // the general one the first time. ShowPage also refills the texts, which may have gone
        // stale while the panel was hidden.
        ShowPage(page);
    }

    /// <summary>Closes the panel: the menu's scene goes home, the panel over the pause panel hides.</summary>
    public void Close()
    {
        // A prompt or a name being typed has to end first, otherwise the panel would be hidden
        // with its mode still set.
        if (State != Mode.Browsing) return;
        SaveVolumes();
        if (Standalone)
        {
            // A second press during the fade must not start the scene change again.
            if (!FadeManager.IsLeaving) FadeManager.LoadScene("Menu");
            return;
        }
        shown = false;
        GameObject.LocalScale = Vector3.Zero;
        // Frame stops stepping the focus once shown is false, so it is given an empty list here,
        // as its last step until the panel opens again.
        focus.Step(NoKeys, sidesWalk: false, live: false);
    }

    private void ShowPage(int p)
    {
        page = p;
        SetScale("settings_general", p == 0);
        SetScale("settings_controls", p == 1);
        Fill();
    }

    protected override void Frame()
    {
        // A hidden panel returns before the keys are consumed, which leaves them to the pause
        // panel and the game.
        if (!shown) return;
        // Real time: over the pause panel the game's clock stands still.
        clock += Time.UnscaledDeltaTime;
        // During the fade out the keys are swallowed without being read, so no choice can change
        // on a screen that is leaving.
        if (Standalone && FadeManager.IsLeaving)
        {
            Input.ConsumeKeys();
            return;
        }
        // Once the display reports the wanted state, the wish is dropped. The comparison with
        // lastFull below then works again and refills the panel in this same frame.
        if (shownFull is bool want && Display.FullScreen == want) shownFull = null;
        // An erase (the service's own panel) or a first sign-in changes what the online row offers.
        if (ServiceHub.GameService.HasOnlinePlayer != lastPlayer)
        {
            // Two booleans that differ become equal by flipping one, so this takes over the new
            // value.
            lastPlayer = !lastPlayer;
            Fill();
        }
        // F11 and Alt+Enter change it behind the screen's back.
        if (shownFull == null && Display.FullScreen != lastFull)
        {
            lastFull = Display.FullScreen;
            Fill();
        }
        switch (State)
        {
            case Mode.Capturing: Capture(); break;
            // Left and Right walk between yes and no here, while in Browse they are kept for
            // changing the focused control. Enter reaches Confirm or Cancel through the listeners
            // connected in SceneStart.
            case Mode.Asking:
                if (Input.GetKeyDown(Key.Escape)) Cancel();
                focus.Step(AskKeys, sidesWalk: true, live: true);
                break;
            case Mode.Naming: Naming(); break;
            default: Browse(); break;
        }
        Drag("settings_master", v => PlayerSettings.SetVolumes(v, Preferences.Current.EffectsVolume));
        Drag("settings_effects", v => PlayerSettings.SetVolumes(Preferences.Current.MasterVolume, v));
        // Nothing under the panel (the pause panel, the menu) acts on this frame's keys.
        Input.ConsumeKeys();
    }

    private void Browse()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            // After this return Frame still goes on to consume the keys, so the Escape that closes
            // the panel does not also act on the pause panel beneath.
            Close();
            return;
        }
        var view = page == 0 ? GeneralKeys : ControlKeys;
        focus.Step(view, sidesWalk: false, live: true);
        var side = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1 : 0;
        if (side == 0 || focus.Focused is not { } f) return;
        switch (f.Name)
        {
            case "settings_master": Nudge(f.Name, Preferences.Current.MasterVolume + 0.1f * side, v => PlayerSettings.SetVolumes(v, Preferences.Current.EffectsVolume)); break;
            case "settings_effects": Nudge(f.Name, Preferences.Current.EffectsVolume + 0.1f * side, v => PlayerSettings.SetVolumes(Preferences.Current.MasterVolume, v)); break;
            case "settings_framecap": StepCap(side); break;
            case "settings_language": StepLanguage(side); break;
            case "settings_context": StepContext(side); break;
            // The tabs do not go round: Right shows the controls and Left the general page,
            // whichever tab has the focus.
            case "settings_tab_general" or "settings_tab_controls": ShowPage(side > 0 ? 1 : 0); break;
        }
    }

    /// <summary>
    /// Arrow steps are tenths, clamped first and rounded after: 0.95 plus 0.1 gives 1.05, which
    /// becomes 1. The sound and the save are forced because a key press is a finished choice and
    /// does not set volumesDirty.
    /// </summary>
    private void Nudge(string name, float v, Action<float> set)
    {
        set(MathF.Round(Math.Clamp(v, 0f, 1f) * 10) / 10);
        Heard(force: true);
        SaveVolumes(force: true);
        Fill();
    }

    // ---- sliders

    // Only the pointer's tap sets a value where it lands; Enter on the focused slider leaves it be (Left and Right move it).
    private void Slider(string name, Action<float> set) => Connect(name, () =>
    {
        if (Input.Device != InputDevice.Pointer) return;
        SetFromPointer(name, set);
        SaveVolumes(force: true);
    }, click: false);

    private void Drag(string name, Action<float> set)
    {
        var b = Find(name)?.Get<Button>();
        if (b == null || !b.Pressed)
        {
            // Let go: the last value is kept.
            if (b != null && volumesDirty && !AnyPressed()) SaveVolumes();
            return;
        }
        SetFromPointer(name, set);
        volumesDirty = true;
    }

    /// <summary>
    /// Drag runs for both sliders on each frame. While the master is held, the call for the effects
    /// finds its own button up and volumesDirty set; without this check it would save on every
    /// frame of the drag.
    /// </summary>
    private bool AnyPressed() => Find("settings_master")?.Get<Button>() is { Pressed: true } || Find("settings_effects")?.Get<Button>() is { Pressed: true };

    private void SetFromPointer(string name, Action<float> set)
    {
        var o = Find(name);
        if (o == null) return;
        var world = Camera.ScreenToWorld(new Vector3(Input.PointerPosition, 0));
        // The slider's position is its centre, so half the width is taken off to find the left
        // end. A pointer a quarter of the width right of the centre gives 0.25 + 0.5 = 0.75, and
        // one beyond either end is clamped to 0 or 1.
        var v = Math.Clamp((world.X - (o.Position.X - SettingsScene.SliderWidth / 2)) / SettingsScene.SliderWidth, 0f, 1f);
        // Dragging moves in steps of 5%: 0.63 times 20 is 12.6, rounded to 13, which gives 0.65.
        v = MathF.Round(v * 20) / 20;
        set(v);
        Heard(force: false);
        Fill();
    }

    /// <summary>A volume is heard as it moves: a tap at the new loudness, no more than about twelve a second.</summary>
    private void Heard(bool force)
    {
        var loud = Preferences.Current.MasterVolume * Preferences.Current.EffectsVolume;
        // The loudness is the product of both volumes, so with the master at 0 a drag of the
        // effects changes nothing audible and plays no further taps.
        if (!force && (MathF.Abs(loud - lastHeard) < 0.01f || clock - heardAt < 0.08f)) return;
        lastHeard = loud;
        heardAt = clock;
        Sfx.Play(SoundBank.Tap);
    }

    private void SaveVolumes(bool force = false)
    {
        if (!force && !volumesDirty) return;
        volumesDirty = false;
        PlayerSettings.Save();
    }

    // ---- choices that go round

    private void StepCap(int step)
    {
        var i = Array.IndexOf(Caps, Preferences.Current.FrameCap);
        // An unknown saved value has index -1 and counts as the first. Adding the length between
        // the two remainders keeps a step back in range: from 0, -1 % 3 is -1, plus 3 is 2, so
        // Left on "display" gives "none".
        Preferences.Current.FrameCap = Caps[((Math.Max(0, i) + step) % Caps.Length + Caps.Length) % Caps.Length];
        PlayerSettings.ApplyFrameCap();
        PlayerSettings.Save();
        Fill();
    }

    private void StepLanguage(int step)
    {
        var i = Array.IndexOf(Languages, Preferences.Current.Language);
        // The same wrap over five entries, where null is a real entry: Left from the system's
        // language gives "es". SetLanguage saves by itself. When the command line named the
        // language, the choice is saved but the language in force stays.
        PlayerSettings.SetLanguage(Languages[((Math.Max(0, i) + step) % Languages.Length + Languages.Length) % Languages.Length]);
        // The play scene under this panel speaks the new language too.
        if (!Standalone && GameObject.Scene is { } s) PlayDesk.Retext(s);
        Fill();
    }

    private void StepContext(int step)
    {
        context = ((context + step) % 4 + 4) % 4;
        Fill();
    }

    // ---- bindings

    private void StartCapture(int row, bool pad)
    {
        if (State != Mode.Browsing || rowAction[row] is not { } a) return;
        // An action without a default pad button cannot be given one; its row shows a dash.
        if (pad && a.DefaultPad == Key.None) return;
        captureId = a.Id;
        capturePad = pad;
        State = Mode.Capturing;
        var t = SettingsTexts.Current;
        Prompt(string.Format(CultureInfo.InvariantCulture, pad ? t.PressPad : t.PressKey, t.ActionName(a)), t.CancelHint, buttons: false);
    }

    private void Capture()
    {
        // The pad's buttons are themselves here, not the menus' Enter and Escape.
        Input.PadNavigation = false;
        if (Input.GetKeyDown(Key.Escape))
        {
            Cancel();
            return;
        }
        // A pad's button while a key is awaited takes the pad player back: nothing else on the pad could.
        if (!capturePad && PressedKey(pad: true) != Key.None)
        {
            Cancel();
            return;
        }
        var k = PressedKey(capturePad);
        if (k == Key.None) return;
        var t = SettingsTexts.Current;
        var a = KeyBindings.Find(captureId)!;
        // A refused key only changes the hint. The mode stays Capturing, so the player can press
        // another key at once or cancel.
        if (!KeyBindings.Bindable(k, a, capturePad))
        {
            SetText("settings_prompt_hint", t.KeptForMenus + "\n" + t.CancelHint);
            return;
        }
        if (!KeyBindings.Swappable(captureId, k))
        {
            SetText("settings_prompt_hint", string.Format(CultureInfo.InvariantCulture, t.NoSwap, Name(k)) + "\n" + t.CancelHint);
            return;
        }
        if (KeyBindings.Holder(captureId, k) is { } holder)
        {
            // Nothing is bound yet: the key waits in pendingKey while the question names both
            // actions and the key the first would give up. Cancelling leaves the bindings as they
            // were.
            pendingKey = k;
            State = Mode.Asking;
            var old = capturePad ? KeyBindings.PadOf(captureId) : KeyBindings.KeyOf(captureId);
            Prompt(string.Format(CultureInfo.InvariantCulture, t.Held, Name(k), t.ActionName(holder), t.ActionName(a), Name(old)), "", buttons: true);
            return;
        }
        KeyBindings.Bind(captureId, k);
        EndPrompt();
    }

    private static string Name(Key k) => Input.IsPad(k) ? SettingsTexts.Current.PadName(k) : KeyBindings.CapText(k);

    /// <summary>The first key (or pad button) that went down this frame, by the order of the keys.</summary>
    private static Key PressedKey(bool pad)
    {
        foreach (var k in AllKeys)
            if (Input.IsPad(k) == pad && Input.GetKeyDown(k)) return k;
        return Key.None;
    }

    /// <summary>
    /// Kept once because PressedKey runs on every frame of a capture, and Enum.GetValues makes a
    /// new array at each call. The values come sorted, which decides between two keys pressed in
    /// the same frame.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private void Confirm()
    {
        if (State != Mode.Asking) return;
        KeyBindings.Bind(captureId, pendingKey);
        EndPrompt();
    }

    private void Cancel()
    {
        // Without this guard a call while a name is being typed would set the mode back to
        // Browsing and leave the name field showing.
        if (State is not (Mode.Asking or Mode.Capturing)) return;
        EndPrompt();
    }

    private void EndPrompt()
    {
        State = Mode.Browsing;
        SetScale("settings_prompt", false);
        BindingsChanged();
    }

    private void BindingsChanged()
    {
        // The play scene under the panel shows and reads the new keys at once.
        if (!Standalone && GameObject.Scene is { } s) PlayDesk.RefreshCaps(s);
        Fill();
    }

    private void Prompt(string text, string hint, bool buttons)
    {
        SetScale("settings_prompt", true);
        SetText("settings_prompt_text", text);
        SetText("settings_prompt_hint", hint);
        SetScale("settings_yes", buttons);
        SetScale("settings_no", buttons);
    }

    // ---- the online player's name

    private void StartNaming()
    {
        if (State != Mode.Browsing || !ServiceHub.GameService.HasOnlinePlayer) return;
        State = Mode.Naming;
        typed = "";
        SetScale("settings_name_field", true);
        SetText("settings_online_note", SettingsTexts.Current.NameHint);
        ShowTyped();
    }

    private void Naming()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            StopNaming("");
            return;
        }
        if (Input.GetKeyDown(Key.Backspace) && typed.Length > 0) typed = typed[..^1];
        var more = Input.TypedText;
        // Typed text is cut at the limit and not refused whole: with 18 characters there and 5
        // more arriving, the length is min(23, 20), so the first two are added.
        if (more.Length > 0 && typed.Length < MaxName) typed = (typed + more)[..Math.Min(typed.Length + more.Length, MaxName)];
        if (Input.GetKeyDown(Key.Enter))
        {
            var name = typed.Trim();
            // The dots stand in the note until the service answers through the callback. A name of
            // only spaces trims to nothing, so the field closes and no request is sent.
            StopNaming(name.Length > 0 ? "…" : "");
            if (name.Length > 0) ServiceHub.GameService.RenamePlayer(name, ok => { SetText("settings_online_note", ok ? "" : SettingsTexts.Current.NotRenamed); Fill(); });
            return;
        }
        ShowTyped();
    }

    private void StopNaming(string note)
    {
        State = Mode.Browsing;
        SetScale("settings_name_field", false);
        SetText("settings_online_note", note);
    }

    /// <summary>
    /// The trailing underscore is a drawn cursor and is not part of the name. The field's label is
    /// a child called "text" in lower case, unlike the "Text" of the buttons.
    /// </summary>
    private void ShowTyped() => SetText("settings_name_field", typed + "_", child: "text");

    // ---- texts

    /// <summary>Every text and value of the panel from the choices and the language in force.</summary>
    public void Fill()
    {
        var t = SettingsTexts.Current;
        SetText("settings_title", t.Title);
        SetText("settings_tab_general", t.General, "Text");
        SetText("settings_tab_controls", t.Controls, "Text");
        Tint("settings_tab_general", page == 0 ? MenuParts.Blue : MenuParts.Slate);
        Tint("settings_tab_controls", page == 1 ? MenuParts.Blue : MenuParts.Slate);
        SetText("settings_master_text", t.Master);
        SetText("settings_effects_text", t.Effects);
        ShowSlider("settings_master", Preferences.Current.MasterVolume);
        ShowSlider("settings_effects", Preferences.Current.EffectsVolume);
        SetText("settings_fullscreen_text", t.FullScreen);
        Toggle("settings_fullscreen", shownFull ?? Display.FullScreen, t);
        SetText("settings_framecap_text", t.FrameCap);
        var rate = Display.RefreshRate;
        SetText("settings_framecap", Preferences.Current.FrameCap switch
        {
            "double" => string.Format(CultureInfo.InvariantCulture, t.CapDouble, 2 * rate),
            "none" => t.CapNone,
            _ => string.Format(CultureInfo.InvariantCulture, t.CapDisplay, rate),
        }, "Text");
        SetText("settings_motion_text", t.ReducedMotion);
        Toggle("settings_motion", Preferences.Current.ReducedMotion, t);
        SetText("settings_language_text", t.Language);
        SetText("settings_language", LanguageCaption(Preferences.Current.Language, t), "Text");
        SetText("settings_colorblind_text", t.ColorBlind);
        Toggle("settings_colorblind", ColorBlind.On, t);
        SetText("settings_online_text", t.Online);
        var service = ServiceHub.GameService;
        var player = service.HasOnlinePlayer;
        SetText("settings_player_name", player ? service.OnlinePlayerName ?? "" : "");
        SetText("settings_rename", t.Rename, "Text");
        SetText("settings_erase", t.Erase, "Text");
        SetScale("settings_rename", player);
        SetScale("settings_erase", player);
        // Without a player the note takes the buttons' place, under its row.
        if (Find("settings_online_note") is { } noteAt) noteAt.LocalPosition = new Vector3(0, player ? -6.95f : -4.0f, 0);
        // The no-player text must not overwrite the naming hint. Once there is a player, only that
        // very text is cleared, so a rename's dots or its failure message survive a refill.
        if (!player && State != Mode.Naming) SetText("settings_online_note", t.NoPlayer);
        else if (Find("settings_online_note")?.Get<Label>() is { Text: var note } && note == t.NoPlayer) SetText("settings_online_note", "");
        SetText("settings_yes", t.Yes, "Text");
        SetText("settings_no", t.No, "Text");
        FillControls(t);
    }

    private void FillControls(SettingsTexts t)
    {
        SetText("settings_context", context < 3 ? string.Format(CultureInfo.InvariantCulture, t.Level, context + 1) : t.Panels, "Text");
        SetText("settings_key_head", t.Key);
        SetText("settings_pad_head", t.Pad);
        SetText("settings_reset", t.Reset, "Text");
        SetText("settings_controls_note", context < 3 ? string.Format(CultureInfo.InvariantCulture, t.Digits, DigitsNote(context + 1)) : t.Always);
        var row = 0;
        foreach (var a in KeyBindings.All)
        {
            // The level lists also carry the pause action, whatever its level; the panels' list
            // takes the actions of level 0. Context 1, for example, lists level 2's actions and
            // pause.
            var listed = context < 3 ? a.Level == context + 1 || a.Id == KeyBindings.Pause : a.Level == 0;
            if (!listed || row >= SettingsScene.Rows) continue;
            rowAction[row++] = a;
        }
        for (var i = 0; i < SettingsScene.Rows; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            var a = i < row ? rowAction[i] : null;
            // Entries left from a longer list are cleared, so a hidden row does not keep an action
            // that StartCapture could still pick up.
            if (i >= row) rowAction[i] = null;
            SetScale("settings_row" + n, a != null);
            if (a == null) continue;
            SetText("settings_action" + n, t.ActionName(a));
            SetText("settings_key" + n, KeyBindings.CapText(KeyBindings.KeyOf(a.Id)), "Text");
            var pad = a.DefaultPad == Key.None ? Key.None : KeyBindings.PadOf(a.Id);
            var padButton = Find("settings_pad" + n);
            if (padButton?.Child("pad_icon") is { } icon)
            {
                icon.LocalScale = pad == Key.None ? Vector3.Zero : Vector3.One;
                if (pad != Key.None && icon.Get<SpriteRenderer>() is { } r) r.Sprite = Sprites.PadCap(pad);
            }
            SetText("settings_pad" + n, pad == Key.None ? "—" : "", "Text");
        }
    }

    // The digits press the buttons by number whatever the bindings.
    private static string DigitsNote(int level) => level switch { 1 => "1 2", 2 => "1 2 3 4", _ => "1 2 3 4 5 6" };

    private static string LanguageCaption(string? code, SettingsTexts t) => code switch
    {
        "it" => "Italiano",
        "en" => "English",
        "fr" => "Français",
        "es" => "Español",
        _ => string.Format(CultureInfo.InvariantCulture, t.SystemLanguage, NativeName(PlayerSettings.SystemLanguage)),
    };

    private static string NativeName(string english) => english switch
    {
        "Italian" => "Italiano",
        "French" => "Français",
        "Spanish" => "Español",
        // Every other language reads English.
        _ => "English",
    };

    private void ShowSlider(string name, float v)
    {
        var o = Find(name);
        if (o == null) return;
        var w = SettingsScene.SliderWidth;
        if (o.Child("fill") is { } fill && fill.Get<SpriteRenderer>() is { } r)
        {
            r.Width = Math.Max(0.001f, w * v);
            // The fill is placed by its centre, so it moves as it grows to keep its left end
            // still. At 0.25 its centre is at -3w/8 and it covers -w/2 to -w/4, where the knob
            // stands.
            fill.LocalPosition = new Vector3(-w / 2 + w * v / 2, 0, 0);
        }
        if (o.Child("knob") is { } knob) knob.LocalPosition = new Vector3(-w / 2 + w * v, 0, 0);
        if (o.Child("value")?.Get<Label>() is { } label) label.Text = ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void Toggle(string name, bool on, SettingsTexts t)
    {
        SetText(name, on ? t.On : t.Off, "Text");
        Tint(name, on ? MenuParts.Green : MenuParts.Slate);
    }

    private void Tint(string name, Color32 c)
    {
        if (Find(name)?.Get<Image>() is { } image) image.Color = c;
    }

    /// <summary>
    /// A name that is not in the scene gives null, and the helpers built on this then do nothing. A
    /// misspelt name therefore shows as a text or button that does not react, without an error.
    /// </summary>
    private GameObject? Find(string name) => GameObject.Scene?.Find(name);

    private void SetText(string name, string text, string? child = null)
    {
        var o = Find(name);
        if (child != null) o = o?.Child(child);
        if (o?.Get<Label>() is { } label) label.Text = text;
    }

    /// <summary>
    /// Hiding is a scale of zero: the object stays in the scene, so Fill can go on writing to it
    /// while it is not seen.
    /// </summary>
    private void SetScale(string name, bool on)
    {
        if (Find(name) is { } o) o.LocalScale = on ? Vector3.One : Vector3.Zero;
    }

    /// <summary>
    /// Called only from SceneStart, since each call adds listeners and a second one would run the
    /// action twice. The sliders pass click as false because Heard already plays their sound.
    /// </summary>
    private void Connect(string name, Action act, bool click = true)
    {
        if (Find(name)?.Get<Button>() is not { } b) return;
        b.AddListener(act);
        if (click) b.AddListener(MenuSound.Click);
    }
}
