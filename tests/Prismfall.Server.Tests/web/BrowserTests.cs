/*
 * Checks in headless Chromium what the HTML text alone cannot show: the DOM's rows, the fit on a
 * phone, the loaded font and a page with scripts off. Each test looks for the browser first and is
 * skipped without one, then seeds a server, opens pages through Chromium and gathers values and
 * screenshots. Most assertions come after that, so the pictures exist even when a check fails.
 */
using System.Text.Json;
using Prismfall.Rules;
using Prismfall.Server.Service.V1;
using Prismfall.Server.Storage.Online;
using Prismfall.Server.Tests.Online;
using Xunit.Abstractions;

namespace Prismfall.Server.Tests.Web;

/// <summary>
/// The board pages in a real browser, from the real server: the rows and the names as the DOM holds them, the width
/// of a phone, the game's font, and screenshots (in PRISMFALL_SCREENSHOTS, or a temporary folder named in the output).
/// </summary>
public sealed class BrowserTests(ITestOutputHelper output)
{
    private const string NoBrowser = "no chromium on the PATH: install Debian's chromium package (bash .ci/run does) to see the board pages in a browser";

    /// <summary>
    /// An unset and an empty variable are treated alike: both lead to the temporary folder.
    /// </summary>
    private static readonly string Screens = Environment.GetEnvironmentVariable("PRISMFALL_SCREENSHOTS") is { Length: > 0 } dir
        ? dir : Path.Combine(Path.GetTempPath(), "prismfall-board-screens");

    // Every element of a row, as the reader of the page gets it.
    private const string RowsScript = "[...document.querySelectorAll('table.{0} tbody tr')].map(r => [...r.cells].map(c => c.textContent).join('|'))";

    [SkippableFact]
    public async Task A_board_in_the_browser_holds_its_rows_and_every_name_as_the_characters_it_is()
    {
        var executable = Chromium.Find();
        // Skip.If ends the test by throwing, so no server is started without a browser and the
        // path is not null from here on.
        Skip.If(executable is null, NoBrowser);
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        // Six names score 90, 80 and so on down to 40, so they take ranks 1 to 6 in array order,
        // as the expected rows below assume.
        for (var i = 0; i < Boards.Escaping.Length; i++)
            await Boards.AddAsync(server, Boards.Escaping[i].Name, 90 - 10 * i, board: 2);

        await using var browser = await Chromium.StartAsync(executable);
        await browser.OpenAsync(server.Address + "/boards/2/all", 360, 740, "it-IT,it;q=0.9,en;q=0.5");
        // The placeholder takes the table's class. RowsScript goes through string.Format, so any
        // literal brace added to it would have to be doubled.
        var rows = await browser.EvaluateAsync(string.Format(RowsScript, "top"));
        // Counts elements and handlers that a name could create if it were parsed as markup. The
        // page uses none itself, so the expected number is zero.
        var markup = await browser.EvaluateAsync("document.querySelectorAll('script, img, svg, iframe, [onerror], [onload]').length");
        var fits = await browser.EvaluateAsync("document.documentElement.scrollWidth <= window.innerWidth");
        // The check call can return true for a family the page never defines, so a face that
        // really loaded is required as well. The promise is awaited by EvaluateAsync.
        var font = await browser.EvaluateAsync("document.fonts.ready.then(() => document.fonts.check('700 16px Quicksand') && [...document.fonts].some(f => f.status === 'loaded'))");
        await browser.ScreenshotAsync(Path.Combine(Screens, "escaping-phone.png"), 360);
        output.WriteLine("screenshots in " + Screens);

        // The cells are rank, name, score and day. The name is the raw one, not its HTML form,
        // because textContent gives the characters after parsing.
        var expected = Boards.Escaping.Select((e, i) => $"{i + 1}|{e.Name}|{90 - 10 * i}|11 mar 2026");
        Assert.Equal(expected, rows.EnumerateArray().Select(r => r.GetString()));
        Assert.Equal(0, markup.GetInt32());
        // An alert run from a name would have raised this event.
        Assert.DoesNotContain("Page.javascriptDialogOpening", browser.Events);
        Assert.Equal("it", (await browser.EvaluateAsync("document.documentElement.lang")).GetString());
        Assert.Equal("Livello 2 · Di sempre · Prismfall", (await browser.EvaluateAsync("document.title")).GetString());
        Assert.True(fits.GetBoolean(), "the page is wider than a phone");
        Assert.True(font.GetBoolean(), "the game's font did not load");
    }

    [SkippableFact]
    public async Task A_players_row_shows_among_its_neighbours_with_scripts_off_on_a_phone_and_on_a_desktop()
    {
        var executable = Chromium.Find();
        Skip.If(executable is null, NoBrowser);
        // Ten rows at the top, as the game's own screen, so the player's neighbours show in one picture.
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite, ("Web:Rows", "10"));
        // The fixed seed makes the players the same on each run. The test reads kept up to index
        // 20, so keep must stay above that.
        var kept = await Prismfall.ServerBench.MadeUpPlayers.FillAsync((SqlGameStore)server.Store, 3000, server.Clock.Now, seed: 7, keep: 30);
        // Scores run 140, 131 down to 59, each posted 17 minutes before the one above it; the top
        // one is at the clock's own time, seen below as 12:00.
        for (var i = 0; i < 10; i++)
            await Boards.AddAsync(server, kept[i].Name, 140 - 9 * i, ChallengeBoard.StoreNumber, server.Clock.Now.AddMinutes(-17 * i));
        var player = kept[20];
        // The expected rank comes from the store, not from the page being tested.
        var view = await server.Store.ReadBoardAsync(1, Span.All, 0, 0, player.Id, 0, default);

        await using var browser = await Chromium.StartAsync(executable);
        // With scripts off, the row and its neighbours must already be in the HTML as served.
        await browser.OpenAsync(server.Address + "/boards/1/all?around=" + player.Id, 390, 844, "en-GB,en;q=0.9", scripts: false);
        var mine = await browser.EvaluateAsync("document.querySelector('tr.me').textContent");
        var around = await browser.EvaluateAsync(string.Format(RowsScript, "around"));
        var fits = await browser.EvaluateAsync("document.documentElement.scrollWidth <= window.innerWidth");
        await browser.ScreenshotAsync(Path.Combine(Screens, "board-around-phone.png"), 390);
        await browser.OpenAsync(server.Address + "/boards", 1100, 900, "fr-FR,fr;q=0.9");
        var cards = await browser.EvaluateAsync("[...document.querySelectorAll('section.card h2')].map(h => h.textContent)");
        await browser.ScreenshotAsync(Path.Combine(Screens, "boards-index-desktop.png"), 1100);
        await browser.OpenAsync(server.Address + "/boards/challenge", 390, 844, "es");
        var challenge = await browser.EvaluateAsync(string.Format(RowsScript, "top"));
        await browser.ScreenshotAsync(Path.Combine(Screens, "challenge-phone.png"), 390);
        output.WriteLine("screenshots in " + Screens);

        // The row's textContent joins its cells with nothing between, so the rank, with its
        // thousands separator, runs straight into the name.
        Assert.StartsWith(view.Me!.Rank.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("en-GB")) + player.Name, mine.GetString());
        // The player's own row and ten neighbours.
        Assert.Equal(11, around.GetArrayLength());
        Assert.Contains(around.EnumerateArray(), r => r.GetString()!.Contains("|" + player.Name + "|", StringComparison.Ordinal));
        Assert.True(fits.GetBoolean(), "the page is wider than a phone");
        Assert.Equal(["Défi du jour", "Niveau 1", "Niveau 2", "Niveau 3"], cards.EnumerateArray().Select(c => c.GetString()));
        Assert.Equal(10, challenge.GetArrayLength());
        // The last cell holds a time of day here, where a level's board shows a date.
        Assert.Equal($"1|{kept[0].Name}|140|12:00", challenge[0].GetString());
    }
}
