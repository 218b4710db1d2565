using Prismfall.Platform.Services;

namespace Prismfall.Platform.Tests.Services;

/// <summary>The queue of reports alone: what waits, in what order, and what a confirmation or a refusal does to it.</summary>
public sealed class ReportQueueTests
{
    private static ReportQueue Queue()
    {
        var n = 0;
        return new ReportQueue(new OnlineRecord(), () => "id" + ++n);
    }

    [Theory]
    // One kind again and again: two dropped, then each kept behind the others with a pause twice as long.
    [InlineData("a a a a a", "drop drop 1 2 4")]
    // Another kind, or a confirmation (+), starts the count again.
    [InlineData("a a b a a a", "drop drop drop drop drop 1")]
    [InlineData("a a + a a a", "drop drop ok drop drop 1")]
    public void A_refusal_drops_its_report_until_a_run_of_one_kind_holds_the_rest_back(string answers, string outcomes)
    {
        var q = Queue();
        var seen = new List<string>();
        foreach (var answer in answers.Split(' '))
        {
            var head = q.AddGame("b1", 5, 60_000, "UkVD");
            if (answer == "+") { q.Confirmed(head, 5); seen.Add("ok"); continue; }
            var o = q.Refused(head, answer);
            seen.Add(o.Dropped ? "drop" : o.Pause.TotalMinutes.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (o.Dropped) Assert.DoesNotContain(head, q.Pending);
            else Assert.Same(head, q.Pending[^1]);
        }
        Assert.Equal(outcomes, string.Join(' ', seen));
    }

    [Fact]
    public void A_retry_sends_the_same_report_and_a_kept_report_goes_behind_the_others()
    {
        var q = Queue();
        var first = q.AddGame("b1", 5, 60_000, "UkVD");
        var second = q.AddGame("b1", 3, 50_000, "UkVD");
        var unlock = q.Unlock("ach");
        Assert.Same(unlock, q.Unlock("ach"));
        Assert.Equal(["id1", "id2", "id3"], q.Pending.Select(p => p.Id));
        Assert.Same(first, q.Head);

        // A best already on its way is answered by that game; a best no game of which waits goes out again under a new id.
        Assert.Same(first, q.ReportOfBest("b1", 5));
        q.Confirmed(first, 5);
        Assert.True(q.HoldsBest("b1", 5));
        Assert.Same(second, q.Head);
        q.Confirmed(second, 5);
        var again = q.ReportOfBest("b1", 5)!;
        Assert.Equal(("id4", 5L, 60_000L), (again.Id, again.Score, again.DurationMs));
        Assert.Null(q.ReportOfBest("b1", 6));

        // A refused game is no longer the best on record.
        q.Refused(unlock, "x");
        q.Refused(again, "y");
        Assert.Null(q.ReportOfBest("b1", 5));
    }
}
