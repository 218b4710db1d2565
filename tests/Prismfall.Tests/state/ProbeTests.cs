using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Tests.State;

public sealed class ProbeTests : SaveFileTestBase
{
    [Theory]
    [InlineData("no-such-host.invalid")]
    [InlineData("-c 1 -f one.one.one.one")]
    public void A_failed_attempt_returns_false_with_one_error_line(string host)
    {
        Settings.UseValues([new("Probe:Host", host)]);

        var reachable = FileManagement.InternetConnection();

        Assert.False(reachable);
        var line = Assert.Single(Logged);
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
    }
}
