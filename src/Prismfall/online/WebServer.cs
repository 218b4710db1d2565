using System.Collections;
using System.Text.RegularExpressions;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Online;

/// <summary>
/// Sends the web requests queued in <see cref="Exchange"/> one at a time. Every scene carries one
/// ("web_server"), so that a request queued anywhere goes out. The answer of the head request is left in
/// <see cref="Exchange.response"/>: a user access (kind 0) is dropped at once, a version check (kind 1)
/// waits there for the main menu, which removes it.
/// </summary>
public sealed partial class WebServer : Behaviour
{
    public const string DefaultServerUrl = "http://127.0.0.1:5080/prismfall/index.php";

    /// <summary>What <see cref="Exchange.response"/> holds when a request failed.</summary>
    public const string FailureText = "{\"error\": -1}";

    public const int UserAccess = 0;
    public const int VersionCheck = 1;

    /// <summary>The one endpoint of the web service (setting "Web:ServerUrl").</summary>
    public static string server_url = "";

    /// <summary>The request in flight, or the last one sent.</summary>
    public static IHttpRequest? req;

    // The routine waiting for req; it ends with its scene, and the next scene's sender takes req over.
    private static Routine? waiting;

    static WebServer() => ResetToInitialValues();

    /// <summary>The fields back to their values at process start; the setting is read again.</summary>
    internal static void ResetToInitialValues()
    {
        server_url = Settings.Get("Web:ServerUrl", DefaultServerUrl);
        req = null;
        waiting = null;
    }

    /// <summary>Puts the sender into a scene as the object "web_server"; a scene that has one keeps it.</summary>
    public static GameObject AddTo(Scene s)
    {
        if (s.Find("web_server") is { } existing && existing.Get<WebServer>() != null) return existing;
        var o = s.CreateRoot("web_server");
        o.Add<WebServer>();
        return o;
    }

    /// <summary>Queues a request: a form with "key" = function, then "value" = arguments.</summary>
    public static void BuildRequest(string function, string arguments, int request_id)
    {
        var form = new List<KeyValuePair<string, string>>(2)
        {
            new("key", function),
            new("value", arguments),
        };
        Exchange.form_arguments.Add(form);
        Exchange.request_arguments.Add(arguments);
        Exchange.request_id.Add(request_id);
    }

    /// <summary>Drops the head of the queue and empties the answer slot, which lets the next request go.</summary>
    public static void RemovePreviousParameters()
    {
        // An empty queue has no head to drop; the slot is reset all the same.
        if (Exchange.form_arguments.Count > 0) Exchange.form_arguments.RemoveAt(0);
        if (Exchange.request_id.Count > 0) Exchange.request_id.RemoveAt(0);
        if (Exchange.request_arguments.Count > 0) Exchange.request_arguments.RemoveAt(0);
        Exchange.response_id = 0;
        Exchange.response = "";
    }

    protected override void Frame()
    {
        if (Exchange.response_id == 1)
        {
            // The scene that sent it has gone: keep polling the same request here instead of leaving the queue stuck.
            if (req != null && (waiting == null || waiting.Done)) waiting = StartRoutine(AwaitAnswer(req));
            return;
        }
        if (Exchange.request_id.Count == 0 || Exchange.response_id != 0) return;
        Exchange.response_id = 1;
        var form = Exchange.form_arguments[0];
        var id = Exchange.request_id[0];
        if (id == VersionCheck) Log.Info("check version");
        else if (id == UserAccess) Log.Info("update user access");
        waiting = StartRoutine(SendServerRequest(form));
    }

    /// <summary>Posts one form to <see cref="server_url"/> and waits frame by frame for the answer.</summary>
    public IEnumerator SendServerRequest(List<KeyValuePair<string, string>> form)
    {
        req = ServiceHub.Http.PostForm(server_url, form);
        return AwaitAnswer(req);
    }

    private static IEnumerator AwaitAnswer(IHttpRequest r)
    {
        while (!r.IsDone) yield return null;
        TakeAnswer(r);
    }

    private static void TakeAnswer(IHttpRequest r)
    {
        if (r.Succeeded)
        {
            Exchange.response = r.Text;
        }
        else
        {
            var line = "error: " + WithoutEmails(r.Error);
            // No answer at all is the desktop's usual case (no service running, no network): a quiet line.
            // A service that answers with a failure is worth a look.
            if (r.StatusCode == 0) Log.Info(line);
            else Log.Warning(line);
            Exchange.response = FailureText;
        }
        Exchange.response_id = 2;
        if (Exchange.request_id.Count > 0 && Exchange.request_id[0] == UserAccess) RemovePreviousParameters();
    }

    /// <summary>A log line with every e-mail address the game knows, and anything shaped like one, masked.</summary>
    internal static string WithoutEmails(string line)
    {
        for (var i = 0; i < Exchange.request_id.Count && i < Exchange.request_arguments.Count; i++)
            if (Exchange.request_id[i] == UserAccess) line = Mask(line, Exchange.request_arguments[i]);
        line = Mask(line, Exchange.email);
        return EmailShape().Replace(line, "***@***");
    }

    private static string Mask(string line, string secret) =>
        string.IsNullOrWhiteSpace(secret) ? line : line.Replace(secret, "***@***", StringComparison.Ordinal);

    [GeneratedRegex(@"[^\s@/:]+@[^\s@/]+")]
    private static partial Regex EmailShape();
}
