using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Starts the analytics service when it first runs: its prerequisites checked twice, collection switched on.</summary>
public sealed class analyticssetup : Behaviour
{
    protected override void Start()
    {
        // The completions may run on a worker thread, so they touch only the service and the log.
        var service = World.Analytics;
        var log = World.Log;
        service.CheckAndFixPrerequisitesAsync().ContinueWith(_ => service.SetCollectionEnabled(true), TaskScheduler.Default);
        service.CheckAndFixPrerequisitesAsync().ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                log.Error("analytics unavailable: the check failed: " + t.Exception?.InnerException?.Message);
                return;
            }
            if (t.Result != AnalyticsStatus.Available)
            {
                log.Error("analytics unavailable: " + t.Result);
                return;
            }
            var app = service.DefaultInstance;
            log.Info($"analytics: collecting for the app \"{app?.name}\" on this machine only");
        }, TaskScheduler.Default);
    }
}
