/*
 * Tests the board pages over HTTP, each page test against a SQLite-backed server of its own, and
 * checks the two pure rules, HTML escaping and language choice, by calling Html directly. A page
 * test seeds the store through Boards.AddAsync or the score service, fetches with Boards.GetAsync,
 * then asserts status, headers and fragments of the HTML. Since no rows are shared between tests,
 * ranks and counts follow from what the test itself added. The fragments are compared literally,
 * so a change to the page's markup or wording has to be made here too.
 */
using System.Net;
using System.Text.RegularExpressions;
using Prismfall.Rules;
using Prismfall.Server.Service.V1;
using Prismfall.Server.Tests.Online;
using Prismfall.Server.Web;

namespace Prismfall.Server.Tests.Web;

/// <summary>The board pages from the real server: what they hold, their language, their caching and their refusals.</summary>
public sealed partial class BoardPageTests
{
    /// <summary>
    /// Wraps the shared pairs as theory rows, so a pair added to Boards.Escaping is tried on the
    /// encoder alone, on a served page and in the browser.
    /// </summary>
    public static TheoryData<string, string> EscapingTable()
    {
        var data = new TheoryData<string, string>();
        foreach (var (name, html) in Boards.Escaping)
            data.Add(name, html);
        return data;
    }

    [Theory]
    [MemberData(nameof(EscapingTable))]
    public void A_name_becomes_html_text_that_reads_as_its_characters(string name, string html) =>
        Assert.Equal(html, Html.Encode(name));

    [Fact]
    public async Task Names_on_a_page_are_text_whatever_they_hold()
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        // Scores fall by one from 100 (100, 99, 98...), which makes the board's order the array's
        // order and lets the names be compared as a sequence.
        for (var i = 0; i < Boards.Escaping.Length; i++)
            await Boards.AddAsync(server, Boards.Escaping[i].Name, 100 - i);

        var html = await (await Boards.GetAsync(server, "/boards/1/all")).Content.ReadAsStringAsync();

        // The captured text is left undecoded, so it is compared with the encoded form. A raw
        // closing cell tag inside a name would end the match early and break the equality.
        var names = NameCells().Matches(html).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(Boards.Escaping.Select(e => e.Html), names);
        // These look at the whole page, not only the name cells, so they also catch a name echoed
        // elsewhere. They hold only while the page itself uses none of these three tags.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<svg", html, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Weight decides, not position: "es;q=0.2, it;q=0.8" gives it. Languages not offered are
    /// passed over, so de-DE leaves fr at 0.5 ahead of es at 0.4. Region and letter case do not
    /// matter (ES-mx gives es), q=0 rules a language out, and a missing, wildcard or malformed
    /// header ends in en.
    /// </summary>
    [Theory]
    [InlineData(null, "en")]
    [InlineData("", "en")]
    [InlineData("it-IT,it;q=0.9,en;q=0.8", "it")]
    [InlineData("de-DE, fr;q=0.5, es;q=0.4", "fr")]
    [InlineData("es;q=0.2, it;q=0.8", "it")]
    [InlineData("fr;q=0, es", "es")]
    [InlineData("ES-mx", "es")]
    [InlineData("zz, de", "en")]
    [InlineData("*", "en")]
    [InlineData(";;;q=,,", "en")]
    public void The_page_speaks_the_first_of_the_four_languages_the_browser_takes(string? header, string code) =>
        Assert.Equal(code, Html.Choose(header).Code);

    /// <summary>
    /// A lang in the query beats the header: a browser asking for it with ?lang=es gets es. When
    /// neither names an offered language, as with de and xx, the page is in English.
    /// </summary>
    [Theory]
    [InlineData("fr-CA,fr;q=0.9", "", "fr", "Niveau 1")]
    [InlineData("it", "", "it", "Livello 1")]
    [InlineData("it", "?lang=es", "es", "Nivel 1")]
    [InlineData("de", "?lang=xx", "en", "Level 1")]
    public async Task A_board_page_comes_in_the_asked_language(string header, string query, string code, string title)
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        await Boards.AddAsync(server, "Anna", 1234);

        var response = await Boards.GetAsync(server, "/boards/1/all" + query, header);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Single also fails when the header names no language or more than one.
        Assert.Equal(code, response.Content.Headers.ContentLanguage.Single());
        Assert.Contains($"<html lang=\"{code}\"", html);
        Assert.Contains($"<h1>{title}</h1>", html);
    }

    [Fact]
    public async Task A_busy_board_is_read_once_per_period_and_a_browser_that_has_it_gets_304()
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        var cache = server.Service<BoardCache>();
        var anna = await server.CreatePlayerAsync("Anna");
        await (await server.PostScoreAsync(anna, 40)).OkAsync();

        var first = await Boards.GetAsync(server, "/boards/1/all");
        // Taken after the first fetch, so the read that filled the cache is already counted and
        // only further reads would change the number.
        var before = cache.Reads;
        // The first fetch named no language and these alternate between it and fr, so one read of
        // the board has to serve pages in several languages.
        for (var i = 0; i < 20; i++)
            Assert.Equal(HttpStatusCode.OK, (await Boards.GetAsync(server, "/boards/1/all", i % 2 == 0 ? "it" : "fr")).StatusCode);
        // Both the request that yielded this tag and the one that sends it back name no language,
        // so the two concern the same version of the page.
        var etag = first.Headers.ETag!.ToString();
        var unchanged = await Boards.GetAsync(server, "/boards/1/all", etag: etag);
        // A new best shows once the page's period is over, not before.
        var bob = await server.CreatePlayerAsync("Bob");
        await (await server.PostScoreAsync(bob, 99)).OkAsync();
        var stale = await (await Boards.GetAsync(server, "/boards/1/all")).Content.ReadAsStringAsync();
        // Read before the clock moves: the twenty requests, the conditional one and the stale one
        // must all have been answered without touching the store.
        var warm = cache.Reads;
        // Eleven seconds is just past the ten of max-age. Moving the server's clock ends the
        // period without a real wait.
        server.Clock.Now = server.Clock.Now.AddSeconds(11);
        var fresh = await Boards.GetAsync(server, "/boards/1/all", etag: etag);

        Assert.Equal(before, warm);
        Assert.Equal("public, max-age=10", first.Headers.CacheControl!.ToString());
        // The response is public but its text depends on the language asked for, so shared caches
        // must be told to keep the languages apart.
        Assert.Contains("Accept-Language", first.Headers.Vary);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
        Assert.Empty(await unchanged.Content.ReadAsByteArrayAsync());
        Assert.DoesNotContain("Bob", stale);
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        Assert.Contains("<td class=\"name\">Bob</td>", await fresh.Content.ReadAsStringAsync());
        Assert.NotEqual(etag, fresh.Headers.ETag!.ToString());
        // The expired page costs exactly one more read, and the old tag no longer matches because
        // Bob has changed the content.
        Assert.Equal(before + 1, cache.Reads);
    }

    [Fact]
    public async Task Around_shows_the_players_row_among_its_neighbours_and_a_wrong_id_says_so()
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        string? sixtieth = null, third = null;
        // Scores run from 999 down to 930, so player Pi has rank i of 70: P60 lies below the top
        // 50 rows and P3 within them.
        for (var i = 1; i <= 70; i++)
        {
            var id = await Boards.AddAsync(server, "P" + i, 1000 - i);
            if (i == 60) sixtieth = id;
            if (i == 3) third = id;
        }

        var far = await (await Boards.GetAsync(server, "/boards/1/all?around=" + sixtieth)).Content.ReadAsStringAsync();
        var near = await (await Boards.GetAsync(server, "/boards/1/all?around=" + third)).Content.ReadAsStringAsync();
        // Text that cannot be an id is refused with 400, in the visitor's language. A well-formed
        // id that nobody holds, as in the next request, gets an explanation on the board page
        // instead.
        var bad = await Boards.GetAsync(server, "/boards/1/all?around=../../etc", "it");
        var nobody = await (await Boards.GetAsync(server, "/boards/1/all?around=" + Credentials.NewId())).Content.ReadAsStringAsync();

        Assert.Contains("<tr class=\"me\" id=\"player\" aria-current=\"true\"><td class=\"rank\"><span class=\"chip\">60</span></td><td class=\"name\">P60</td>", far);
        Assert.Contains("<h2>Around <bdi>P60</bdi></h2>", far);
        // 50 rows of the top table plus the 11 shown around P60.
        Assert.Equal(50 + 11, NameCells().Count(far));
        Assert.Contains("#60 of 70", far);
        // P3 is already in the top table, so no second table or heading appears, and the count
        // below shows that its row is marked once.
        Assert.DoesNotContain("<h2>", near);
        Assert.Contains("<td class=\"name\">P3</td>", near);
        Assert.Equal(1, Regex.Count(near, "class=\"me\""));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Contains("Questo non è l&#39;id di un giocatore.", await bad.Content.ReadAsStringAsync());
        Assert.Contains("This player has no score on this board.", nobody);
    }

    [Fact]
    public async Task A_right_to_left_name_beside_its_rank_is_isolated_so_the_rank_keeps_its_order()
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        // The name ends in a digit, which a browser would lay out together with the colon and rank
        // that follow. The bdi element closes the Arabic run before them.
        var id = await Boards.AddAsync(server, "مرحبا 7", 50);
        var html = await (await Boards.GetAsync(server, "/boards/1/all?around=" + id)).Content.ReadAsStringAsync();
        // Unisolated, a browser shows "#1 of 1" after the Arabic as "1# :7 مرحبا of 1".
        Assert.Contains("<span class=\"standing\"><bdi>مرحبا 7</bdi>: #1 of 1</span>", html);
    }

    [Fact]
    public async Task The_index_and_the_challenge_page_show_todays_challenge_and_every_level()
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        // Derived from the server's clock rather than the machine's, so the expected level and day
        // agree with the page whenever the test runs.
        var today = DailyChallenge.Of(server.Clock.Now);
        // Lena is only on the challenge board and Omar only on level 3. The index must show both,
        // while Omar's absence from the challenge page shows that it reads its own board alone.
        await Boards.AddAsync(server, "Lena", 77, board: ChallengeBoard.StoreNumber);
        await Boards.AddAsync(server, "Omar", 12, board: 3);

        var index = await (await Boards.GetAsync(server, "/boards", "en")).Content.ReadAsStringAsync();
        var challenge = await (await Boards.GetAsync(server, "/boards/challenge", "en")).Content.ReadAsStringAsync();

        // The culture is fixed so that the month's name does not depend on the machine running the
        // test.
        Assert.Contains($"Level {today.Level}, {today.Day.ToString("d MMMM yyyy", System.Globalization.CultureInfo.GetCultureInfo("en-GB"))}", index);
        Assert.Contains("<td class=\"name\">Lena</td>", index);
        Assert.Contains("<td class=\"name\">Omar</td>", index);
        foreach (var path in new[] { "/boards/challenge", "/boards/1/day", "/boards/2/week", "/boards/3/all" })
            Assert.Contains($"href=\"{path}\"", index);
        Assert.Contains("<h1>Today&#39;s challenge</h1>", challenge);
        Assert.Contains("<td class=\"name\">Lena</td>", challenge);
        Assert.DoesNotContain("Omar", challenge);
    }

    /// <summary>
    /// Levels 0 and 4 lie outside the three that exist. "01" is refused although it would parse as
    /// 1, so a level has a single spelling; "year" is no period, and the challenge takes none.
    /// </summary>
    [Theory]
    [InlineData("/boards/4/all")]
    [InlineData("/boards/0/all")]
    [InlineData("/boards/01/all")]
    [InlineData("/boards/1/year")]
    [InlineData("/boards/challenge/day")]
    [InlineData("/boards/nothing/here/at/all")]
    [InlineData("/boards/assets/../appsettings.json")]
    public async Task A_page_that_does_not_exist_is_a_page_saying_so(string path)
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);

        var response = await Boards.GetAsync(server, path, "fr");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Contains("Cette page n&#39;existe pas.", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_database_that_fails_is_a_page_saying_so_and_the_next_read_tries_again()
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        await Boards.AddAsync(server, "Anna", 5);
        // Renaming the table makes the read fail while keeping its rows, so renaming it back
        // restores Anna's score.
        await server.QueryAsync("ALTER TABLE bests RENAME TO bests_away;");

        var failed = await Boards.GetAsync(server, "/boards/1/all", "es");
        await server.QueryAsync("ALTER TABLE bests_away RENAME TO bests;");
        // The same address is asked again without moving the clock: a failure must not be held for
        // the cache period as a good read is.
        var back = await Boards.GetAsync(server, "/boards/1/all", "es");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        Assert.Contains("Las clasificaciones no se pueden leer ahora.", await failed.Content.ReadAsStringAsync());
        Assert.Equal("no-store", failed.Headers.CacheControl!.ToString());
        Assert.Contains(server.Logs, l => l.Contains("board page: storage failed: SQLite error", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
        Assert.Contains("<td class=\"name\">Anna</td>", await back.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Pages_share_the_online_services_rate_limit_and_its_refusal_is_a_page()
    {
        // Three tokens, refilled at twelve a minute or one every five seconds, cover the first
        // three quick requests and leave none for the fourth. The second request goes to the
        // service, not to a page, which shows that both spend from one allowance.
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite, ("RateLimit:Enabled", "true"),
            ("OnlineRateLimit:PerAddressTokenLimit", "3"), ("OnlineRateLimit:PerAddressTokensPerMinute", "12"));

        var answers = new List<HttpResponseMessage>();
        foreach (var path in new[] { "/boards", "/v1/challenge", "/boards/1/all", "/boards/2/all" })
            answers.Add(await Boards.GetAsync(server, path, "it"));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], answers.Select(a => a.StatusCode));
        Assert.NotNull(answers[3].Headers.RetryAfter);
        Assert.Contains("Troppe richieste.", await answers[3].Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_style_sheet_and_the_font_are_served_and_kept_by_their_version()
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        var html = await (await Boards.GetAsync(server, "/boards")).Content.ReadAsStringAsync();
        // The style sheet's address is taken from the page and the font's from the style sheet, as
        // a browser would find them, so a broken reference fails the test.
        var css = Regex.Match(html, "href=\"(/boards/assets/boards\\.css\\?v=[^\"]+)\"").Groups[1].Value;

        var style = await Boards.GetAsync(server, css);
        var text = await style.Content.ReadAsStringAsync();
        var font = Regex.Match(text, "url\\(\"(/boards/assets/quicksand-bold\\.ttf\\?v=[^\"]+)\"\\)").Groups[1].Value;
        var bold = await Boards.GetAsync(server, font);

        Assert.Equal("text/css", style.Content.Headers.ContentType!.MediaType);
        // A year (31536000 seconds) and immutable are workable because the address carries a
        // version: changed content needs a new v, or browsers would go on using their old copy.
        Assert.Equal("public, max-age=31536000, immutable", style.Headers.CacheControl!.ToString());
        Assert.Equal("font/ttf", bold.Content.Headers.ContentType!.MediaType);
        // Compared byte for byte with the game's own font file, so the server's copy cannot drift
        // from it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Root(), "src/Prismfall/assets/fonts/Quicksand-Bold.ttf")), await bold.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.OK, (await Boards.GetAsync(server, "/boards/assets/OFL.txt")).StatusCode);
    }

    /// <summary>
    /// Climbs from the test's output folder to the first ancestor that holds Prismfall.slnx. With
    /// no such ancestor the directory becomes null and the next Path.Combine throws, so the loop
    /// still ends.
    /// </summary>
    private static string Root()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Prismfall.slnx")))
            dir = Path.GetDirectoryName(dir)!;
        return dir;
    }

    /// <summary>
    /// The lazy group stops at the nearest closing tag, so neighbouring cells on one line give
    /// separate matches.
    /// </summary>
    [GeneratedRegex("<td class=\"name\">(.*?)</td>")]
    private static partial Regex NameCells();
}
