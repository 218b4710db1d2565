namespace Prismfall.Platform.Services;

/// <summary>What the analytics service's start-up check found.</summary>
public enum AnalyticsStatus
{
    Available,
    Unavailable,
    UpdateRequired,
}

/// <summary>The analytics service: a start-up dependency check and the collection switch.</summary>
public interface IAnalytics
{
    /// <summary>Checks what the service needs; the handler gets the status once, on the main thread.</summary>
    void CheckDependencies(Action<AnalyticsStatus> done);

    /// <summary>Switches collection on or off.</summary>
    void SetCollectionEnabled(bool enabled);

    /// <summary>Brings the service's default instance up.</summary>
    void StartDefaultInstance();
}

/// <summary>
/// The desktop's analytics: the check always answers <see cref="AnalyticsStatus.Available"/> and nothing
/// is collected or sent anywhere; it only remembers its switches, for tests and the log.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    public bool CollectionEnabled { get; private set; }
    public bool Started { get; private set; }

    public void CheckDependencies(Action<AnalyticsStatus> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        done(AnalyticsStatus.Available);
    }

    public void SetCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void StartDefaultInstance()
    {
        if (!Started) Log.Info("analytics: local only, nothing leaves this machine");
        Started = true;
    }
}
