/*
 * Checks what the service accepts, refuses, limits and logs, mostly against the server in memory
 * with SQLite in a temporary folder. Ordinary requests go through an HttpClient; those that need a
 * chosen client address go through SendFrom, which fills in the request context itself and turns
 * the result into a response message. Refusals are judged by status and error code, and where
 * something could have been stored, by the store as well. The tests of invalid versions start the
 * app directly, and the test of client keys needs no server.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Options;
using Prismfall.Server.Service;

namespace Prismfall.Server.Tests;

public sealed class ServiceInputTests : IDisposable
{
    private const string Form = "application/x-www-form-urlencoded";
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    public static TheoryData<string, string, HttpStatusCode, ServiceError> BadInputs => new()
    {
        { Form, "value=a%40b.c", HttpStatusCode.BadRequest, ServiceError.BadForm },
        { Form, "key=user_access", HttpStatusCode.BadRequest, ServiceError.BadForm },
        { Form, "", HttpStatusCode.BadRequest, ServiceError.BadForm },
        { Form, "key=check_version&key=user_access&value=a%40b.c", HttpStatusCode.BadRequest, ServiceError.BadForm },
        { Form, "key=user_access&value=a%ZZ%40b.c", HttpStatusCode.BadRequest, ServiceError.BadForm },
        { Form, "key=user_access&value=a%4", HttpStatusCode.BadRequest, ServiceError.BadForm },
        { Form, "key=user_access&value=%C3%28%40b.c", HttpStatusCode.BadRequest, ServiceError.BadForm },
        { Form, "key=user_access&value=%ED%A0%80%40b.c", HttpStatusCode.BadRequest, ServiceError.BadForm },
        { Form, "key=drop_table&value=a%40b.c", HttpStatusCode.BadRequest, ServiceError.UnknownFunction },
        { Form, "key=USER_ACCESS&value=a%40b.c", HttpStatusCode.BadRequest, ServiceError.UnknownFunction },
        { Form, "key=user_access&value=", HttpStatusCode.BadRequest, ServiceError.ImplausibleEmail },
        { Form, "key=user_access&value=nobody.example.com", HttpStatusCode.BadRequest, ServiceError.ImplausibleEmail },
        { Form, "key=user_access&value=a%0D%0Ab%40c.d", HttpStatusCode.BadRequest, ServiceError.ImplausibleEmail },
        { Form, "key=user_access&value=a%00%40b.c", HttpStatusCode.BadRequest, ServiceError.ImplausibleEmail },
        { Form, "key=user_access&value=a%C2%85%40b.c", HttpStatusCode.BadRequest, ServiceError.ImplausibleEmail },
        { Form, "key=user_access&value=" + new string('a', 251) + "%40b.c", HttpStatusCode.BadRequest, ServiceError.ImplausibleEmail },
        { Form, "key=check_version&value=windows-phone", HttpStatusCode.BadRequest, ServiceError.UnknownPlatform },
        { Form, "key=check_version&value=", HttpStatusCode.BadRequest, ServiceError.UnknownPlatform },
        { Form, "key=user_access&value=" + new string('a', 5000) + "%40b.c", HttpStatusCode.RequestEntityTooLarge, ServiceError.BodyTooLarge },
        { "application/json", """{"key":"user_access","value":"a@b.c"}""", HttpStatusCode.UnsupportedMediaType, ServiceError.NotAForm },
        { "text/plain", "key=user_access&value=a%40b.c", HttpStatusCode.UnsupportedMediaType, ServiceError.NotAForm },
        { "multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"key\"\r\n\r\nuser_access\r\n--x--", HttpStatusCode.UnsupportedMediaType, ServiceError.NotAForm },
        { Form + "; charset=iso-8859-1", "key=user_access&value=a%40b.c", HttpStatusCode.UnsupportedMediaType, ServiceError.NotAForm },
        { "", "key=user_access&value=a%40b.c", HttpStatusCode.UnsupportedMediaType, ServiceError.NotAForm },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public async Task Bad_input_gets_a_4xx_error_answer_and_stores_nothing(string contentType, string body, HttpStatusCode status, ServiceError error)
    {
        using var server = GameServer.On(Backend.Sqlite, data.Path);
        // Sent as raw bytes, so broken escapes such as %ZZ reach the server as written; a form
        // content class would encode them again.
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        // An empty type stands for a request without a Content-Type header.
        if (contentType.Length > 0)
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);

        var response = await server.CreateClient().PostAsync(ServerApp.ServicePath, content);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal((int)error, await response.ErrorAsync());
        // Each test has a data folder of its own, so a count other than 0 can only come from this
        // request.
        Assert.Equal(0, await server.Store.CountAsync(default));
    }

    [Fact]
    public async Task An_oversized_body_without_a_length_is_cut_off_too()
    {
        using var server = GameServer.On(Backend.Sqlite, data.Path);
        var body = new MemoryStream(Encoding.ASCII.GetBytes("key=user_access&value=" + new string('a', 5000) + "%40b.c"));
        // StreamContent takes the length from a stream that can seek; this wrapper cannot, so no
        // length is announced and the server has to notice the size while reading.
        var content = new StreamContent(new UnseekableStream(body));
        content.Headers.ContentType = new MediaTypeHeaderValue(Form);

        var response = await server.CreateClient().PostAsync(ServerApp.ServicePath, content);

        // Guards the premise: with a known length this would only repeat the oversized row of
        // BadInputs.
        Assert.Null(content.Headers.ContentLength);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(0, await server.Store.CountAsync(default));
    }

    [Fact]
    public async Task Only_post_is_served()
    {
        using var server = GameServer.On(Backend.Sqlite, data.Path);

        // The query names a valid function and platform, so only the method can be the reason for
        // the refusal.
        var response = await server.CreateClient().GetAsync(ServerApp.ServicePath + "?key=check_version&value=android");

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // HttpClient files Allow under the headers of the content, not those of the response.
        Assert.Equal("POST", string.Join(",", response.Content.Headers.Allow));
        Assert.Equal((int)ServiceError.MethodNotAllowed, await response.ErrorAsync());
    }

    /// <summary>
    /// The platform is matched without regard to case, the version comes back as configured ("2.0"
    /// stays "2.0"), and the mandatory flag becomes 1 or 0.
    /// </summary>
    [Theory]
    [InlineData("android", """{"error":0,"version":"1.4.2","mandatory":1}""")]
    [InlineData("Android", """{"error":0,"version":"1.4.2","mandatory":1}""")]
    [InlineData("desktop", """{"error":0,"version":"2.0","mandatory":0}""")]
    public async Task Check_version_answers_the_configured_release(string platform, string expected)
    {
        using var server = GameServer.On(Backend.Sqlite, data.Path,
            ("Versions:android:Version", "1.4.2"), ("Versions:android:Mandatory", "true"),
            ("Versions:desktop:Version", "2.0"), ("Versions:desktop:Mandatory", "false"));

        var response = await server.CallAsync(ServiceEndpoint.CheckVersion, platform);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// One part is not a number, one is empty, and one is beyond the range of a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("1.x")]
    [InlineData("1..2")]
    [InlineData("99999999999.0")]
    public async Task A_version_the_game_cannot_compare_stops_the_server_at_start(string version)
    {
        // Started directly: a test host that fails while starting may report its disposal instead of the failure.
        await using var app = ServerApp.Build([
            "--urls=http://127.0.0.1:0", "--RateLimit:Enabled=false",
            "--Storage:DataDirectory=" + data.Path, "--Versions:android:Version=" + version]);

        // Building must still succeed; the settings are validated when the server starts, and that
        // is where the exception is expected.
        var failure = await Assert.ThrowsAsync<OptionsValidationException>(() => app.StartAsync());
        Assert.Contains("Versions:NAME:Version", failure.Message);
    }

    [Fact]
    public async Task The_rate_limit_answers_429_per_client_and_spares_the_health_check()
    {
        // Three tokens and a refill only after an hour: the loop spends them all, and none comes
        // back while the test runs.
        using var server = GameServer.On(Backend.Sqlite, data.Path,
            ("RateLimit:Enabled", "true"), ("RateLimit:TokenLimit", "3"), ("RateLimit:ReplenishmentPeriodSeconds", "3600"));
        for (var i = 0; i < 3; i++)
            await (await SendFrom(server, "127.0.0.2", null, "check_version", "android")).ShouldBeOkAsync();

        var refused = await SendFrom(server, "127.0.0.2", null, "user_access", "late@example.com");
        var other = await SendFrom(server, "127.0.0.3", null, "user_access", "other@example.com");

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal((int)ServiceError.TooManyRequests, await refused.ErrorAsync());
        Assert.NotNull(refused.Headers.RetryAfter);
        // A refused request must not have reached the store.
        Assert.Null(await server.Store.FindAsync("late@example.com", default));
        await other.ShouldBeOkAsync();
        Assert.Equal(HttpStatusCode.OK, (await server.CreateClient().GetAsync("/health")).StatusCode);
    }

    [Theory]
    [InlineData(true, HttpStatusCode.OK)]
    [InlineData(false, HttpStatusCode.TooManyRequests)]
    public async Task Behind_a_trusted_proxy_each_player_has_an_own_limit(bool trust, HttpStatusCode second)
    {
        using var server = GameServer.On(Backend.Sqlite, data.Path,
            ("RateLimit:Enabled", "true"), ("RateLimit:TokenLimit", "1"), ("RateLimit:ReplenishmentPeriodSeconds", "3600"),
            ("Proxy:TrustForwardedHeaders", trust ? "true" : "false"));

        var first = await SendFrom(server, "127.0.0.1", "127.0.0.5", "check_version", "android");
        var next = await SendFrom(server, "127.0.0.1", "127.0.0.6", "check_version", "android");

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(second, next.StatusCode);
    }

    [Fact]
    public async Task Addresses_never_reach_the_log()
    {
        using var server = GameServer.On(Backend.Sqlite, data.Path,
            ("Logging:LogLevel:Default", "Trace"), ("Logging:LogLevel:Microsoft.AspNetCore", "Trace"));
        const string secret = "kept.secret";

        // One address is accepted; the others take the refusing paths: a line break, 323
        // characters, an address in place of a platform, and an unknown function.
        await (await server.CallAsync("user_access", secret + "@example.com")).ShouldBeOkAsync();
        await server.CallAsync("user_access", secret + "\n@example.com");
        await server.CallAsync("user_access", secret + new string('x', 300) + "@example.com");
        await server.CallAsync("check_version", secret + "@example.com");
        await server.CallAsync("no_such_function", secret + "@example.com");

        // Without this the search below would also succeed if nothing had been logged.
        Assert.NotEmpty(server.Logs);
        Assert.DoesNotContain(server.Logs, line => line.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// An IPv4 address mapped into IPv6 counts as the plain IPv4 one, so a client has one key
    /// either way. The last two rows differ only after the first four groups and therefore share a
    /// key.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::ffff:127.0.0.1", "127.0.0.1")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:ffff::1", "2001:db8:1:2::/64")]
    public void Clients_are_told_apart_by_address_and_ipv6_hosts_by_their_64_bit_prefix(string address, string key) =>
        Assert.Equal(key, ClientKey.Of(IPAddress.Parse(address)));

    /// <summary>
    /// Sets the request up on the context because a client of the test server cannot choose the
    /// remote address, on which the rate limit depends. With forwardedFor null no such header is
    /// sent.
    /// </summary>
    private static Task<HttpResponseMessage> SendFrom(GameServer server, string remote, string? forwardedFor, string function, string argument)
    {
        // Escaping leaves only ASCII characters, so no character is lost in this encoding.
        var body = Encoding.ASCII.GetBytes($"key={Uri.EscapeDataString(function)}&value={Uri.EscapeDataString(argument)}");
        return server.Server.SendAsync(context =>
        {
            context.Connection.RemoteIpAddress = IPAddress.Parse(remote);
            context.Request.Method = "POST";
            context.Request.Path = ServerApp.ServicePath;
            context.Request.ContentType = Form;
            context.Request.ContentLength = body.Length;
            context.Request.Body = new MemoryStream(body);
            if (forwardedFor is not null)
                context.Request.Headers["X-Forwarded-For"] = forwardedFor;
        }).ContinueWith(task => ToResponse(task.Result));
    }

    /// <summary>
    /// Carries over the status, the body and Retry-After only; a test that wants to check another
    /// header has to have it copied here first.
    /// </summary>
    private static HttpResponseMessage ToResponse(Microsoft.AspNetCore.Http.HttpContext context)
    {
        var response = new HttpResponseMessage((HttpStatusCode)context.Response.StatusCode)
        {
            Content = new StreamContent(context.Response.Body),
        };
        if (context.Response.Headers.RetryAfter.Count > 0)
            response.Headers.TryAddWithoutValidation("Retry-After", context.Response.Headers.RetryAfter.ToString());
        return response;
    }

    /// <summary>
    /// Passes reads on to the inner stream but denies that it can seek, and so hides the length
    /// that a MemoryStream would give away.
    /// </summary>
    private sealed class UnseekableStream(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// The one read that is needed: the asynchronous reads of the base class end up here.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
