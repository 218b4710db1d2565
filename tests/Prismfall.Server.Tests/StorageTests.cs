/*
 * Drives the user access endpoint of a running GameServer and then reads the outcome back through
 * server.Store, so both the answer and the stored row are checked. xUnit builds a new instance of
 * the class for each case, which gives each case its own scratch directory. The servers are locals
 * of the test methods and are disposed when a method ends, before Dispose gives up the directory
 * they work in. The last two tests also open the SQLite file directly, beside the running server.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Prismfall.Server.Service;
using Prismfall.Server.Storage;

namespace Prismfall.Server.Tests;

/// <summary>Runs on SQLite always and on PostgreSQL when PRISMFALL_TEST_POSTGRES names one.</summary>
public sealed class StorageTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Text that would upset careless quoting, LIKE patterns, parameter names or character
    /// handling. The last entry is 217 letters plus 4 characters, 221 in all, and Answer.Unique has
    /// to bring it to exactly EmailRule.MaxLength, so a change to either needs a new number here.
    /// </summary>
    private static readonly string[] AwkwardAddresses =
    [
        "x'); DROP TABLE user_access;--@example.com",
        "a' OR '1'='1@example.com",
        "\"quoted\"\\back%slash_under@example.com",
        "$email @at ?1 :name@example.com",
        "first+tag@example.com",
        "with space@example.com",
        "Jürgen.Ødegård@exämple.de",
        "用户@例子.中国",
        "😀@example.com",
        new string('a', 250 - 33) + "@b.c",
    ];

    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task Addresses_are_stored_exactly_as_sent(Backend backend)
    {
        using var server = GameServer.On(backend, data.Path);
        // ToList matters: a lazy query would run Unique again in each loop, and the second loop
        // could look for addresses that were never sent.
        var addresses = AwkwardAddresses.Select(Answer.Unique).ToList();
        Assert.Equal(EmailRule.MaxLength, addresses[^1].Length);

        foreach (var address in addresses)
            await (await server.CallAsync(ServiceEndpoint.UserAccess, address)).ShouldBeOkAsync();

        // Reading starts only after all are stored, so two addresses taken for one would show up
        // as a wrong count or a wrong Email.
        foreach (var address in addresses)
        {
            var stored = await server.Store.FindAsync(address, default);
            Assert.NotNull(stored);
            Assert.Equal(address, stored.Email);
            Assert.Equal(1, stored.Count);
        }
    }

    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task Fifty_concurrent_accesses_of_one_address_are_all_counted(Backend backend)
    {
        using var server = GameServer.On(backend, data.Path);
        // The exact count below holds only for an address that no earlier run has left in the
        // database.
        var address = Answer.Unique("busy@example.com");

        // WhenAll runs through the query and so starts all 50 calls before it waits for one. An
        // update that reads, adds and writes in separate steps could lose counts here.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => server.CallAsync(ServiceEndpoint.UserAccess, address)));

        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.StatusCode));
        var stored = await server.Store.FindAsync(address, default);
        Assert.NotNull(stored);
        Assert.Equal(50, stored.Count);
        Assert.True(stored.FirstSeen <= stored.LastSeen);
    }

    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task A_restart_keeps_the_data(Backend backend)
    {
        var address = Answer.Unique("returning@example.com");
        AccessRecord before;
        // The block disposes the first server before the second opens the same storage; the record
        // read from it is kept outside for the comparison.
        using (var first = GameServer.On(backend, data.Path))
        {
            for (var i = 0; i < 3; i++)
                await (await first.CallAsync(ServiceEndpoint.UserAccess, address)).ShouldBeOkAsync();
            before = (await first.Store.FindAsync(address, default))!;
        }

        using var second = GameServer.On(backend, data.Path);
        await (await second.CallAsync(ServiceEndpoint.UserAccess, address)).ShouldBeOkAsync();

        var after = await second.Store.FindAsync(address, default);
        Assert.NotNull(after);
        // Three accesses before the restart and one after it; a store that began anew would say 1.
        Assert.Equal(4, after.Count);
        Assert.Equal(before.FirstSeen, after.FirstSeen);
        Assert.True(after.LastSeen >= before.LastSeen);
    }

    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task The_health_checks_answer(Backend backend)
    {
        using var server = GameServer.On(backend, data.Path);
        var client = server.CreateClient();

        // No access has been made yet, so readiness may not depend on a first write.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health/ready")).StatusCode);
    }

    [Fact]
    public async Task Sqlite_keeps_a_wal_file_in_the_data_directory()
    {
        using var server = GameServer.On(Backend.Sqlite, data.Path, ("Storage:SqliteFile", "accesses.db"));
        await (await server.CallAsync(ServiceEndpoint.UserAccess, "someone@example.com")).ShouldBeOkAsync();

        var file = Path.Combine(data.Path, "accesses.db");
        // Read-only, so the check can neither create nor change the file. Without pooling,
        // disposing the connection really closes the file instead of keeping it open in the pool.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    [Fact]
    public async Task A_storage_failure_answers_503_without_quoting_the_address()
    {
        using var server = GameServer.On(Backend.Sqlite, data.Path);
        // DROP TABLE fails on a missing table, so the store has to be up, with its table made,
        // before the damage is done.
        await server.Store.PingAsync(default);
        // Relies on the default file name: under another name this would open a new, empty
        // database and the DROP would fail.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(data.Path, "prismfall.db")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "DROP TABLE user_access;";
            command.ExecuteNonQuery();
        }

        var response = await server.CallAsync(ServiceEndpoint.UserAccess, "lost.secret@example.com");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Equal((int)ServiceError.StorageUnavailable, await response.ErrorAsync());
        // 1 is SQLite's general error code, which a missing table gives. The log must name the
        // failure, yet hold no part of the address's local name.
        Assert.Contains(server.Logs, line => line.Contains("storage failed: SQLite error 1"));
        Assert.DoesNotContain(server.Logs, line => line.Contains("lost.secret"));
    }
}
