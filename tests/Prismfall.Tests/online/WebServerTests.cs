using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Prismfall.Online;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Tests.Online;

public class WebServerTests
{
    private const string Ok = "{\"error\": 0}";

    [Fact]
    public void Two_requests_queued_in_one_frame_go_out_one_after_the_other_in_order()
    {
        var http = new FakeHttp();
        using var w = new WebWorld(http);
        WebServer.BuildRequest("user_access", "first@example.com", 0);
        WebServer.BuildRequest("check_version", "android", 1);

        w.Host.Frames(5);
        Assert.Single(http.Posts);
        Assert.Equal(1, Exchange.response_id);
        Assert.Equal([new("key", "user_access"), new("value", "first@example.com")], http.Posts[0].Fields);
        Assert.Equal(WebServer.DefaultServerUrl, http.Posts[0].Url);

        http.Posts[0].Request.Answer(Ok);
        w.Host.Frames(2);
        Assert.Equal(["first@example.com", "android"], http.Values);
        Assert.Equal([new("key", "check_version"), new("value", "android")], http.Posts[1].Fields);
        Assert.Equal(["update user access", "check version"], w.Logged);
    }

    [Fact]
    public void A_user_access_answer_leaves_the_queue_at_once_without_a_menu()
    {
        var http = new FakeHttp();
        using var w = new WebWorld(http);
        WebServer.BuildRequest("user_access", "someone@example.com", 0);
        w.Host.Frame();
        http.Posts[0].Request.Answer(Ok);
        w.Host.Frame();

        Assert.Equal(0, w.Queued);
        Assert.Empty(Exchange.form_arguments);
        Assert.Empty(Exchange.request_arguments);
        Assert.Equal(0, Exchange.response_id);
        Assert.Equal("", Exchange.response);
    }

    [Fact]
    public void A_version_answer_waits_for_the_menu_and_holds_back_the_queue()
    {
        var http = new FakeHttp();
        using var w = new WebWorld(http);
        WebServer.BuildRequest("check_version", "android", 1);
        WebServer.BuildRequest("user_access", "someone@example.com", 0);
        w.Host.Frame();
        const string answer = "{\"error\": 0, \"version\": \"1.2.0\", \"mandatory\": 1}";
        http.Posts[0].Request.Answer(answer);

        w.Host.Frames(120);
        Assert.Single(http.Posts);
        Assert.Equal(2, Exchange.response_id);
        Assert.Equal(answer, Exchange.response);
        Assert.Equal([1, 0], Exchange.request_id);

        // What the main menu does once it has read the answer.
        WebServer.RemovePreviousParameters();
        w.Host.Frame();
        Assert.Equal(2, http.Posts.Count);
        Assert.Equal([0], Exchange.request_id);
    }

    [Fact]
    public void A_request_in_flight_across_a_scene_change_is_taken_over_by_the_next_scene()
    {
        var http = new FakeHttp();
        using var w = new WebWorld(http);
        WebServer.BuildRequest("check_version", "android", 1);
        w.Host.Frame();
        // The scene change ends the routine that was waiting for the answer.
        w.Host.Engine.Scenes.Load("Scene/WebB");
        w.Host.Frames(3);
        http.Posts[0].Request.Answer("{\"error\": 0, \"version\": \"1.0.0\", \"mandatory\": 0}");
        w.Host.Frames(2);

        Assert.Single(http.Posts);
        Assert.Equal(2, Exchange.response_id);
        Assert.Contains("\"version\": \"1.0.0\"", Exchange.response);
    }

    public static TheoryData<int> ErrorStatuses => new() { 302, 400, 404, 429, 500, 503 };

    [Theory]
    [MemberData(nameof(ErrorStatuses))]
    public void An_error_status_gives_the_failure_text(int status)
    {
        using var server = new TinyListener(status, "{\"error\": 0, \"version\": \"9.9\"}", location: status == 302 ? "http://example.com/" : null);
        using var w = new WebWorld(new HttpService(), ("Web:ServerUrl", server.Url));
        WebServer.BuildRequest("check_version", "android", 1);

        Assert.True(w.StepUntilReal(() => Exchange.response_id == 2));
        Assert.Equal(WebServer.FailureText, Exchange.response);
        Assert.Equal("{\"error\": -1}", WebServer.FailureText);
        // A service that answers with a failure is worth a warning on the terminal.
        Assert.Contains(w.Logged, l => l.StartsWith($"WARNING error: HTTP {status}", StringComparison.Ordinal));
    }

    [Fact]
    public void No_server_listening_gives_the_failure_text_and_the_queue_moves_on()
    {
        using var w = new WebWorld(new HttpService(), ("Web:ServerUrl", $"http://127.0.0.1:{TinyListener.FreePort()}/prismfall/index.php"));
        WebServer.BuildRequest("user_access", "nobody+1@example.com", 0);
        WebServer.BuildRequest("check_version", "android", 1);

        Assert.True(w.StepUntilReal(() => Exchange.response_id == 2 && w.Queued == 1));
        Assert.Equal(WebServer.FailureText, Exchange.response);
        // No service running is the desktop's usual case: a quiet line each, no error.
        Assert.Equal(2, w.Logged.Count(l => l.StartsWith("error: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(w.Logged, l => l.StartsWith("ERROR ", StringComparison.Ordinal) || l.StartsWith("WARNING ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failure_text_that_quotes_the_address_is_logged_masked()
    {
        var http = new FakeHttp();
        using var w = new WebWorld(http);
        const string email = "Anna Maria+prismfall@example.com";
        Exchange.email = email;
        WebServer.BuildRequest("user_access", email, 0);
        w.Host.Frame();
        http.Posts[0].Request.Fail($"refused for {email} and for other.person@example.org");
        w.Host.Frame();

        var line = Assert.Single(w.Logged, l => l.Contains("error: "));
        Assert.DoesNotContain("prismfall@", line);
        Assert.DoesNotContain("other.person", line);
        Assert.Contains("***@***", line);
    }

    [Theory]
    [InlineData("anna.rossi@example.com")]
    [InlineData("mario+prismfall+2@example.it")]
    [InlineData("Zoë Ünal@exämple.de")]
    [InlineData("a b+c=d&e%41@x.y")]
    [InlineData("山田@例え.jp")]
    public void The_address_reaches_the_server_unchanged_and_stays_out_of_the_log(string email)
    {
        using var server = new TinyListener();
        using var w = new WebWorld(new HttpService(), ("Web:ServerUrl", server.Url));
        Exchange.email = email;
        WebServer.BuildRequest("user_access", email, 0);

        Assert.True(w.StepUntilReal(() => w.Queued == 0));
        var (contentType, body) = Assert.Single(server.Bodies);
        Assert.StartsWith("application/x-www-form-urlencoded", contentType);
        var text = Encoding.ASCII.GetString(body);
        Assert.StartsWith("key=user_access&value=", text);
        var fields = System.Web.HttpUtility.ParseQueryString(text, Encoding.UTF8);
        Assert.Equal(new string?[] { "key", "value" }, fields.AllKeys);
        Assert.Equal(email, fields["value"]);
        Assert.DoesNotContain(w.Logged, l => l.Contains('@'));
    }

    [Fact]
    public void A_request_without_an_answer_ends_as_a_failure_after_the_time_out()
    {
        using var server = new TinyListener(hold: true);
        using var w = new WebWorld(new HttpService(), ("Web:ServerUrl", server.Url), ("Web:TimeoutSeconds", "0.5"));
        WebServer.BuildRequest("check_version", "android", 1);
        w.Host.Frame();
        Assert.Equal(1, Exchange.response_id);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(w.StepUntilReal(() => Exchange.response_id == 2, seconds: 30));
        Assert.True(clock.Elapsed.TotalSeconds > 0.4, "ended before the time-out");
        Assert.Equal(WebServer.FailureText, Exchange.response);
        Assert.Contains("error: no answer within 0.5 s", w.Logged);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/prismfall/index.php", true)]
    [InlineData("http://127.8.9.10/prismfall/index.php", true)]
    [InlineData("http://localhost:5080/prismfall/index.php", true)]
    [InlineData("http://[::1]:5080/prismfall/index.php", true)]
    [InlineData("https://games.example.com/prismfall/index.php", true)]
    [InlineData("http://games.example.com/prismfall/index.php", false)]
    [InlineData("http://127.0.0.1.example.com/prismfall/index.php", false)]
    [InlineData("http://192.168.1.20/prismfall/index.php", false)]
    [InlineData("ftp://127.0.0.1/prismfall/index.php", false)]
    [InlineData("file:///prismfall/index.php", false)]
    [InlineData("/prismfall/index.php", false)]
    [InlineData("", false)]
    public void Plain_http_is_allowed_for_loopback_hosts_only(string url, bool allowed)
    {
        Assert.Equal(allowed, HttpService.IsAllowed(url, out _, out _));
    }

    [Fact]
    public void A_refused_address_is_logged_and_answered_with_the_failure_text_at_once()
    {
        using var w = new WebWorld(new HttpService(), ("Web:ServerUrl", "http://user:secret@games.example.com/prismfall/index.php"));
        WebServer.BuildRequest("check_version", "android", 1);
        w.Host.Frame();

        Assert.Equal(2, Exchange.response_id);
        Assert.Equal(WebServer.FailureText, Exchange.response);
        Assert.Contains(w.Logged, l => l.StartsWith("ERROR web request refused: plain http is allowed for loopback hosts only", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Logged, l => l.Contains("secret"));
    }

    [SkippableFact]
    public void The_client_checks_the_version_and_records_an_access_on_the_real_server()
    {
        var dll = ServerProcess.FindDll();
        Skip.If(dll == null, "the server is not built (src/Prismfall.Server/bin/...): build the solution to run this test");
        using var server = ServerProcess.Start(dll!, "--Versions:android:Version", "2.7.1", "--Versions:android:Mandatory", "true");
        using var w = new WebWorld(new HttpService(), ("Web:ServerUrl", server.ServiceUrl));

        WebServer.BuildRequest("check_version", "android", 1);
        Assert.True(w.StepUntilReal(() => Exchange.response_id == 2), server.Output);
        using (var answer = JsonDocument.Parse(Exchange.response))
        {
            Assert.Equal("0", answer.RootElement.GetProperty("error").ToString());
            Assert.Equal("2.7.1", answer.RootElement.GetProperty("version").ToString());
            Assert.Equal("1", answer.RootElement.GetProperty("mandatory").ToString());
        }
        WebServer.RemovePreviousParameters();

        const string email = "Zoë O'Brien+prismfall@exämple.it";
        WebServer.BuildRequest("user_access", email, 0);
        Assert.True(w.StepUntilReal(() => w.Queued == 0), server.Output);
        Assert.DoesNotContain(w.Logged, l => l.StartsWith("ERROR", StringComparison.Ordinal));

        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = server.DatabaseFile, Pooling = false }.ToString());
        db.Open();
        using var q = db.CreateCommand();
        q.CommandText = "SELECT email, access_count FROM user_access";
        using var rows = q.ExecuteReader();
        Assert.True(rows.Read());
        Assert.Equal(email, rows.GetString(0));
        Assert.Equal(1, rows.GetInt64(1));
        Assert.False(rows.Read());
    }
}
