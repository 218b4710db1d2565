namespace Prismfall.Server;

/// <summary>The form endpoint ("Service" section).</summary>
public sealed class ServiceOptions
{
    public const string Section = "Service";

    /// <summary>Largest form body accepted; a 254-character address fully percent-encoded fits well below it.</summary>
    public int MaxBodyBytes { get; set; } = 4096;
}

/// <summary>Token bucket per client address ("RateLimit" section).</summary>
public sealed class RateLimitOptions
{
    public const string Section = "RateLimit";

    public bool Enabled { get; set; } = true;
    public int TokenLimit { get; set; } = 30;
    public int TokensPerPeriod { get; set; } = 1;
    public double ReplenishmentPeriodSeconds { get; set; } = 2;
}

/// <summary>Trust in a TLS-terminating proxy in front of the server ("Proxy" section).</summary>
public sealed class ProxyOptions
{
    public const string Section = "Proxy";

    /// <summary>Take the client address from X-Forwarded-For sent by a known proxy.</summary>
    public bool TrustForwardedHeaders { get; set; }

    /// <summary>Proxy addresses to trust; empty keeps the loopback default.</summary>
    public List<string> KnownProxies { get; set; } = [];

    /// <summary>Proxy networks to trust, in CIDR form (10.0.0.0/8).</summary>
    public List<string> KnownNetworks { get; set; } = [];
}

/// <summary>The newest release of one platform, as "check_version" answers it ("Versions:NAME").</summary>
public sealed class PlatformVersion
{
    public string Version { get; set; } = "";
    public bool Mandatory { get; set; }
}

/// <summary>Published versions by platform name, matched without regard to case ("Versions" section).</summary>
public sealed class VersionOptions
{
    public Dictionary<string, PlatformVersion> Versions { get; set; } = [];

    public PlatformVersion? Find(string platform)
    {
        foreach (var (name, version) in Versions)
        {
            if (string.Equals(name, platform, StringComparison.OrdinalIgnoreCase))
                return version;
        }
        return null;
    }

    /// <summary>The game compares the parts as 32-bit decimal integers, so anything else is refused at start.</summary>
    public static bool IsDottedVersion(string text)
    {
        if (text.Length == 0)
            return false;
        foreach (var part in text.Split('.'))
        {
            if (part.Length == 0 || !part.All(char.IsAsciiDigit) || !int.TryParse(part, out _))
                return false;
        }
        return true;
    }
}
