using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Prismfall.Tests.Support;

/// <summary>
/// The order the test classes and their tests run in, chosen by PRISMFALL_TEST_ORDER: unset, the runner's own;
/// "reverse", backwards; a number, shuffled with that seed. With the game's state process-wide, a result that
/// changes with the order shows a fixture that leaves something behind or expects it.
/// </summary>
public sealed class TestOrder : ITestCollectionOrderer, ITestCaseOrderer
{
    public const string Variable = "PRISMFALL_TEST_ORDER";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) => Arrange(testCollections, c => c.DisplayName);

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        Arrange(testCases, c => c.UniqueID);

    private static List<T> Arrange<T>(IEnumerable<T> items, Func<T, string> key)
    {
        var list = items.ToList();
        var order = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(order)) return list;
        // A stable start, so that one seed always gives the same order.
        list.Sort((a, b) => string.CompareOrdinal(key(a), key(b)));
        if (order == "reverse")
        {
            list.Reverse();
            return list;
        }
        if (!int.TryParse(order, out var seed)) return list;
        var random = new Random(seed);
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
