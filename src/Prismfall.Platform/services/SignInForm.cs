/*
 * Builds a modal card on the overlay layer and collects a player name and, if asked, an e-mail
 * address. The owner sets the answer callback, calls HandleKeys once a frame while the form lives,
 * and destroys the form itself, since answering does not remove it. Typing, taps and Tab change
 * the field values, the focus index and the blink clock; Refresh then redraws the labels from that
 * state. Submitting and skipping both end in Finish, and only a malformed e-mail address keeps a
 * submission from getting there.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Prismfall.Rules;

namespace Prismfall.Platform.Services;

/// <summary>
/// The game service's own question at the first sign-in: a player name and, when the game asked for one, an
/// optional e-mail address. Two text fields that take typing, Tab to switch, Enter to sign in, Escape or "Skip"
/// to go on without answering.
/// </summary>
internal sealed class SignInForm
{
    public const int MaxName = PlayerName.MaxCharacters;
    /// <summary>
    /// Also marks the e-mail field: HandleKeys recognises it by this limit when dropping blanks, so
    /// the name's limit must stay a different number.
    /// </summary>
    public const int MaxEmail = 254;
    private const float FieldW = 6.8f, FieldH = 0.95f;
    private const float FieldFont = 44;

    private readonly GameObject root;
    private readonly Field[] fields;
    private readonly Label error;
    private int focus;
    private double blink;
    /// <summary>
    /// The caret phase last drawn; HandleKeys compares it with CaretOn to redraw only when the
    /// phase flips.
    /// </summary>
    private bool caretOn = true;

    private readonly ServiceTexts texts;

    public SignInForm(bool askEmail, ServiceTexts? texts = null, bool online = false)
    {
        var t = this.texts = texts ?? ServiceTexts.Current;
        root = ServiceUi.Root("service_sign_in");
        ServiceUi.Blocker(root, ServiceUi.Dim);
        // The extra 1.8 is the step down to the second field, so the space below the buttons is
        // the same with one field or two.
        var cardH = askEmail ? 9.2f : 7.4f;
        var top = cardH / 2 + 0.4f;
        ServiceUi.Rounded(root, "card", new Vector2(0, top - cardH / 2), new Vector2(8.1f, cardH), 0.4f, ServiceUi.Card);
        ServiceUi.Text(root, "brand", new Vector2(0, top - 0.55f), t.Brand, 30, ServiceUi.Accent);
        ServiceUi.Text(root, "title", new Vector2(0, top - 1.15f), t.SignInTitle, 66, ServiceUi.Ink);
        ServiceUi.Text(root, "note", new Vector2(0, top - 2.0f),
            online ? t.OnlineNote : t.LocalNote, 32, ServiceUi.Muted, width: 7.0f);
        var y = top - 3.75f;
        // Order matters: Submit reads the name from index 0 and the e-mail from index 1, and each
        // index passed here must match the place in the list.
        var list = new List<Field> { MakeField("name_field", t.NameCaption, LocalGameService.DefaultPlayerName, MaxName, y, 0) };
        if (askEmail)
        {
            y -= 1.8f;
            list.Add(MakeField("email_field", t.EmailCaption, "name@example.com", MaxEmail, y, 1));
        }
        fields = list.ToArray();
        error = ServiceUi.Text(root, "error", new Vector2(0, y - 0.85f), "", 28, ServiceUi.Error);
        var by = y - 1.75f;
        ServiceUi.Button(root, "skip_button", new Vector2(-1.85f, by), new Vector2(3.3f, 0.95f), t.Skip, ServiceUi.Soft, ServiceUi.Ink, Skip);
        ServiceUi.Button(root, "sign_in_button", new Vector2(1.85f, by), new Vector2(3.3f, 0.95f), t.SignIn, ServiceUi.Accent, Color32.White, Submit);
        ServiceUi.Text(root, "keys", new Vector2(0, by - 0.85f), t.FormKeys, 26, ServiceUi.Muted);
        // Must come last, as it walks the finished fields array; it draws the placeholders and the
        // first focus.
        Refresh();
    }

    /// <summary>Called once with the name and e-mail to keep (the defaults when skipped).</summary>
    public Action<string, string>? Answered { get; set; }

    public bool Alive => GameObject.Alive(root);

    public void Destroy() => GameObject.Destroy(root);

    /// <summary>This frame's keyboard: typing goes into the focused field.</summary>
    public void HandleKeys()
    {
        blink += Time.UnscaledDeltaTime;
        var f = fields[focus];
        var typed = Input.TypedText;
        var changed = false;
        if (typed.Length > 0)
        {
            foreach (var r in typed.EnumerateRunes())
            {
                // Length is counted in text elements, so a letter with a combining accent counts
                // as one. Going rune by rune keeps surrogate pairs whole.
                if (Rune.IsControl(r) || new StringInfo(f.Value).LengthInTextElements >= f.Max) continue;
                // Names and addresses are one line of visible characters.
                if (f.Max == MaxEmail && Rune.IsWhiteSpace(r)) continue;
                f.Value += r.ToString();
                changed = true;
            }
        }
        if (Input.GetKeyDown(Key.Backspace) && f.Value.Length > 0)
        {
            // Removes a whole text element, so an accented letter or joined emoji goes in one
            // press and leaves no broken half.
            var info = new StringInfo(f.Value);
            f.Value = info.SubstringByTextElements(0, info.LengthInTextElements - 1);
            changed = true;
        }
        if (Input.GetKeyDown(Key.Tab)) { focus = (focus + 1) % fields.Length; changed = true; }
        // Runs before Enter is handled; otherwise it would wipe the message Submit has just set.
        // Restarting the clock shows the caret at once.
        if (changed) { blink = 0; error.Text = ""; }
        // Text typed in this same frame is already in the value, so it is part of the answer.
        if (Input.GetKeyDown(Key.Enter)) { Submit(); return; }
        if (Input.GetKeyDown(Key.Escape)) { Skip(); return; }
        // Texts are rebuilt only when they change: on typing and when the caret blinks.
        if (changed || CaretOn != caretOn) Refresh();
    }

    private void Submit()
    {
        var name = CleanName(fields[0].Value);
        var email = fields.Length > 1 ? fields[1].Value.Trim() : "";
        if (email.Length > 0 && !LooksLikeEmail(email))
        {
            error.Text = texts.BadEmail;
            // Index 1 exists here, because a non-empty address can only come from the second
            // field.
            focus = 1;
            Refresh();
            return;
        }
        Finish(name, email);
    }

    /// <summary>
    /// Discards anything typed, including an address that Submit would refuse.
    /// </summary>
    private void Skip() => Finish(LocalGameService.DefaultPlayerName, "");

    private void Finish(string name, string email)
    {
        // Cleared before the call, so a second tap or key, or a handler that leads back here,
        // cannot answer twice.
        var answered = Answered;
        Answered = null;
        answered?.Invoke(name, email);
    }

    /// <summary>The name as the server's rule keeps it (refused characters dropped), the default when nothing visible is left.</summary>
    internal static string CleanName(string raw) => PlayerName.Clean(raw) ?? LocalGameService.DefaultPlayerName;

    /// <summary>One "@" with something before it and a dotted domain after it, no blanks.</summary>
    internal static bool LooksLikeEmail(string s)
    {
        if (s.Length > MaxEmail) return false;
        var at = s.IndexOf('@');
        if (at <= 0 || at != s.LastIndexOf('@')) return false;
        var domain = s[(at + 1)..];
        foreach (var c in s) if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return domain.Length >= 3 && domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.') && !domain.Contains("..");
    }

    private Field MakeField(string name, string caption, string placeholder, int max, float y, int index)
    {
        ServiceUi.Text(root, name + "_caption", new Vector2(-FieldW / 2, y + 0.78f), caption, 32, ServiceUi.Ink, TextAlign.Left);
        // The ring is 0.1 larger than the box, leaving a border of 0.05 on each side; without
        // focus it takes the box's colour and blends in.
        var ring = ServiceUi.Rounded(root, name + "_ring", new Vector2(0, y), new Vector2(FieldW + 0.1f, FieldH + 0.1f), 0.25f, ServiceUi.Accent);
        var box = ServiceUi.Rounded(root, name, new Vector2(0, y), new Vector2(FieldW, FieldH), 0.22f, ServiceUi.Soft);
        var text = ServiceUi.Text(root, name + "_text", new Vector2(-FieldW / 2 + 0.25f, y), "", FieldFont, ServiceUi.Ink, TextAlign.Left);
        box.Add(new Button { Width = FieldW, Height = FieldH }).AddListener(() => { focus = index; blink = 0; Refresh(); });
        return new Field(ring, text, placeholder, max);
    }

    /// <summary>
    /// Shown for the first 0.6 of each second: a clock of 1.2 shows it, 1.7 hides it.
    /// </summary>
    private bool CaretOn => blink % 1.0 < 0.6;

    private void Refresh()
    {
        caretOn = CaretOn;
        for (var i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var focused = i == focus;
            ServiceUi.Recolor(f.Ring, focused ? ServiceUi.Accent : ServiceUi.Soft);
            // A focused empty field shows just the caret. The placeholder goes only to the label,
            // never into the value, so it cannot be submitted.
            if (f.Value.Length == 0 && !focused)
            {
                f.Text.Text = f.Placeholder;
                f.Text.Color = ServiceUi.Muted.WithAlpha(150);
                continue;
            }
            f.Text.Color = ServiceUi.Ink;
            var caret = focused && caretOn ? "|" : "";
            f.Text.Text = Fit(f.Value, caret);
        }
    }

    /// <summary>The end of the value that fits the field, so the caret stays in view.</summary>
    private static string Fit(string value, string caret)
    {
        var host = Engine.Current?.Host;
        if (host == null) return value + caret;
        var px = FieldFont * Screen.Height / 1920f;
        // The 0.5 is the text's 0.25 inset, taken on both sides: 6.3 units of room.
        var room = (FieldW - 0.5f) * Camera.PixelsPerUnit;
        var shown = value;
        // Cuts from the front until the rest fits. The caret is measured even while hidden, so the
        // text does not shift as it blinks.
        while (shown.Length > 0 && host.MeasureText((shown.Length < value.Length ? "…" : "") + shown + "|", px) > room)
            shown = shown[1..];
        return (shown.Length < value.Length ? "…" : "") + shown + caret;
    }

    /// <summary>
    /// Value holds the full input; the label may show a placeholder or a shortened tail and is
    /// never read back.
    /// </summary>
    private sealed class Field(GameObject ring, Label text, string placeholder, int max)
    {
        public GameObject Ring { get; } = ring;
        public Label Text { get; } = text;
        public string Placeholder { get; } = placeholder;
        public int Max { get; } = max;
        public string Value { get; set; } = "";
    }
}
