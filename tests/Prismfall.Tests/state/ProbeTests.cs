using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Tests.State;

public sealed class ProbeTests : SaveFileTestBase
{
    private const string Refused = "Probe:Host is not a host name or address";

    // A host that is not a plain name is refused before anything is asked of the echo facility, whose Linux
    // side may hand the host to the ping program: the line names the refusal, not a failed echo.
    [Theory]
    [InlineData("no-such-host.invalid", "PingException")]
    [InlineData("-c 1 -f one.one.one.one", Refused)]
    [InlineData("one.one.one.one;reboot", Refused)]
    public void A_failed_attempt_returns_false_with_one_error_line_saying_why(string host, string why)
    {
        Settings.UseValues([new("Probe:Host", host)]);

        var reachable = FileManagement.InternetConnection();

        Assert.False(reachable);
        var line = Assert.Single(Logged);
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
        Assert.Contains(why, line, StringComparison.Ordinal);
        if (why == Refused) Assert.DoesNotContain("PingException", line, StringComparison.Ordinal);
        else Assert.DoesNotContain(Refused, line, StringComparison.Ordinal);
    }
}
