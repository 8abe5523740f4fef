using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Starts the analytics service when it first runs: its prerequisites checked twice, collection switched on.</summary>
public sealed class analyticssetup : Behaviour
{
    private AnalyticsApp? _app;

    /// <summary>The service's default app instance, once the second check found it available.</summary>
    public AnalyticsApp? app => Volatile.Read(ref _app);

    protected override void Start()
    {
        // The completions may run on a worker thread: they touch only the service and the log.
        var service = World.Analytics;
        var log = World.Log;
        service.CheckAndFixPrerequisitesAsync().ContinueWith(_ => service.SetCollectionEnabled(true), TaskScheduler.Default);
        service.CheckAndFixPrerequisitesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result.ToString() : "the check failed: " + t.Exception?.InnerException?.Message;
            if (!t.IsCompletedSuccessfully || t.Result != AnalyticsStatus.Available)
                log.Error("analytics unavailable: " + status);
            else
                Volatile.Write(ref _app, service.DefaultInstance);
        }, TaskScheduler.Default);
    }
}
