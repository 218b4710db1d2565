using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Menus;

/// <summary>
/// The version answer and the update dialog, the advertising-consent dialog on first use, and the
/// installed-app query. Both dialogs are prepared in the scene in Italian and English.
/// </summary>
public partial class MainMenu
{
    /// <summary>Once per frame: handles a version answer at the head of the queue, then lets the queue move on.</summary>
    internal void AnswerStep()
    {
        if (Exchange.response_id != 2) return;
        try
        {
            if (Exchange.request_id.Count > 0 && Exchange.request_id[0] == WebServer.VersionCheck) HandleVersionAnswer(Exchange.response);
        }
        catch (Exception e)
        {
            // Nothing an answer holds may stop the menu: whatever could not be handled counts as an error answer.
            Log.Error("version check: answer not handled (" + e.GetType().Name + ": " + e.Message + ")");
        }
        finally
        {
            // Every answer leaves the queue, a useless one too, or nothing after it would ever be sent.
            WebServer.RemovePreviousParameters();
        }
    }

    private void HandleVersionAnswer(string response)
    {
        var answer = VersionAnswer.Read(response, out var fault);
        if (answer == null)
        {
            // Treated as an error answer: the check is asked again at the next visit of the menu.
            Log.Error("version check: unusable answer (" + fault + ")");
            return;
        }
        if (answer.Error != "0") return;
        if (answer.Version != Application.Version)
        {
            var newer = IsNewer(answer.Version, Application.Version);
            if (newer == null)
            {
                Log.Error("version check: a version is not dotted whole numbers (published '" + Short(answer.Version) + "', installed '" + Application.Version + "')");
                return;
            }
            if (newer == true)
            {
                Log.Info("version check: " + answer.Version + " is out" + (answer.Mandatory == "1" ? ", update required" : ""));
                ShowUpdateDialog(answer.Mandatory == "1");
            }
        }
        Exchange.check_version = false;
    }

    /// <summary>
    /// True when the published version is newer than the installed one: both split at ".", the shorter padded
    /// with "0" parts, the first differing part decides. Null when a part is not a decimal 32-bit integer.
    /// </summary>
    internal static bool? IsNewer(string published, string installed)
    {
        var p = published.Split('.');
        var i = installed.Split('.');
        var n = Math.Max(p.Length, i.Length);
        var a = new int[n];
        var b = new int[n];
        for (var k = 0; k < n; k++)
        {
            if (!Part(k < p.Length ? p[k] : "0", out a[k]) || !Part(k < i.Length ? i[k] : "0", out b[k])) return null;
        }
        for (var k = 0; k < n; k++)
        {
            if (a[k] != b[k]) return a[k] > b[k];
        }
        return false;
    }

    private static bool Part(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>Shows the update dialog in the player's language; a mandatory one has no way to close it.</summary>
    public void ShowUpdateDialog(bool mandatory)
    {
        SetScale("update_container", Vector3.One);
        var app_link = Links.StoreLink;
        var italian = DialogsInItalian;
        SetScale("update_it", italian ? Vector3.One : Vector3.Zero);
        SetScale("update_en", italian ? Vector3.Zero : Vector3.One);
        var download = Find(italian ? "download_it" : "download_en");
        var dismiss = Find(italian ? "not_download_it" : "not_download_en");
        SetScale(italian ? "required_it" : "required_en", mandatory ? Vector3.One : Vector3.Zero);

        // A second answer in the same visit shows the dialog again: one listener per button all the same.
        Listen(download, () => Links.OpenStore(app_link));
        if (dismiss == null) return;
        if (mandatory)
        {
            dismiss.LocalScale = Vector3.Zero;
            dismiss.Get<Button>()?.RemoveAllListeners();
        }
        else
        {
            dismiss.LocalScale = Vector3.One;
            Listen(dismiss, () => SetScale("update_container", Vector3.Zero));
        }
    }

    /// <summary>On first use: the privacy notice, then the advertising question; the answer is saved.</summary>
    internal void SetUpConsent()
    {
        if (Exchange.npa != "2")
        {
            SetScale("privacy_container", Vector3.Zero);
            return;
        }
        SetScale("privacy_container", Vector3.One);
        SetScale("ads_it", Vector3.Zero);
        SetScale("ads_en", Vector3.Zero);
        var italian = DialogsInItalian;
        SetScale("privacy_it", italian ? Vector3.One : Vector3.Zero);
        SetScale("privacy_en", italian ? Vector3.Zero : Vector3.One);

        // Only the shown language's buttons are connected.
        var lang = italian ? "it" : "en";
        var privacy = "privacy_" + lang;
        var ads = "ads_" + lang;
        Listen(Find("policy_accept_" + lang), () =>
        {
            SetScale(privacy, Vector3.Zero);
            SetScale(ads, Vector3.One);
        });
        Listen(Find("allow_" + lang), () => Choose(ads, "0"));
        Listen(Find("not_allow_" + lang), () => Choose(ads, "1"));
    }

    private static void Choose(string ads, string npa)
    {
        SetScale(ads, Vector3.Zero);
        Exchange.npa = npa;
        FileManagement.SaveData();
        SetScale("privacy_container", Vector3.Zero);
    }

    /// <summary>Whether another app is installed, asked at each call; false on any failure.</summary>
    public bool IsAppInstalled(string bundleID) => Links.IsAppInstalled(bundleID);

    private static void Listen(GameObject? o, Action action)
    {
        if (o?.Get<Button>() is not { } button) return;
        button.RemoveAllListeners();
        button.AddListener(action);
        button.AddListener(MenuSound.Click);
    }

    private static string Short(string s)
    {
        var one = s.ReplaceLineEndings(" ");
        return one.Length <= 40 ? one : one[..40] + "...";
    }
}

/// <summary>The web service's answer to the version check, every value read as text whatever its JSON type.</summary>
internal sealed class VersionAnswer
{
    public string Error { get; private init; } = "";
    public string Version { get; private init; } = "";
    public string Mandatory { get; private init; } = "";

    /// <summary>The answer, or null with the reason when it is not a JSON object with the keys it needs.</summary>
    public static VersionAnswer? Read(string response, out string fault)
    {
        try
        {
            using var doc = JsonDocument.Parse(response);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { fault = "not a JSON object"; return null; }
            if (!Text(root, "error", out var error, out fault)) return null;
            // An error answer needs nothing else.
            if (error != "0") return new VersionAnswer { Error = error };
            if (!Text(root, "version", out var version, out fault) || !Text(root, "mandatory", out var mandatory, out fault)) return null;
            return new VersionAnswer { Error = error, Version = version, Mandatory = mandatory };
        }
        catch (JsonException)
        {
            fault = "not JSON";
            return null;
        }
        catch (InvalidOperationException e)
        {
            // Valid JSON that has no text form, such as an escaped lone surrogate.
            fault = "unreadable text: " + e.Message;
            return null;
        }
    }

    private static bool Text(JsonElement root, string key, out string value, out string fault)
    {
        value = "";
        fault = "";
        if (!root.TryGetProperty(key, out var v)) { fault = "no \"" + key + "\""; return false; }
        switch (v.ValueKind)
        {
            case JsonValueKind.String: value = v.GetString() ?? ""; return true;
            case JsonValueKind.Number: value = v.GetRawText(); return true;
            case JsonValueKind.True: value = "true"; return true;
            case JsonValueKind.False: value = "false"; return true;
            default: fault = "\"" + key + "\" is not a value"; return false;
        }
    }
}
