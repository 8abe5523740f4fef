/*
 * Starts the analytics component in a bare world against a counting service that gives one fixed
 * answer to each check. The component asks twice for the prerequisites in its first frame; the
 * answers come later on worker threads. The test therefore waits in real time for collection to be
 * switched on and for the log line before it reads the remaining counters.
 */
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Shell;

/// <summary>The analytics start-up against a service that answers each check as told and counts what it is asked.</summary>
public class AnalyticsSetupTests
{
    private sealed class Service(AnalyticsStatus answer) : IAnalyticsService
    {
        /// <summary>
        /// The counters are raised with Interlocked and read with Volatile because the component
        /// may call in from a worker thread while the test thread is reading.
        /// </summary>
        private int _checks;
        private int _switchedOn;
        private int _instanceAsked;
        public int checks => Volatile.Read(ref _checks);
        public int switchedOn => Volatile.Read(ref _switchedOn);
        public int instanceAsked => Volatile.Read(ref _instanceAsked);
        public readonly AnalyticsApp app = new("default", "events");

        public Task<AnalyticsStatus> CheckAndFixPrerequisitesAsync()
        {
            Interlocked.Increment(ref _checks);
            // Completes on a worker thread, as a real service may.
            return Task.Run(async () =>
            {
                await Task.Delay(5);
                return answer;
            });
        }

        public void SetCollectionEnabled(bool enabled)
        {
            // Counts requests to switch on only; a call with false leaves no trace here.
            if (enabled) Interlocked.Increment(ref _switchedOn);
        }

        public bool collectionEnabled => switchedOn > 0;
        public AnalyticsApp? DefaultInstance
        {
            get
            {
                // Counts each read, so the test can tell that the app is not asked for when
                // analytics is unavailable.
                Interlocked.Increment(ref _instanceAsked);
                return answer == AnalyticsStatus.Available ? app : null;
            }
        }
        public void Record(string name, params (string key, object? value)[] fields) { }
    }

    [Theory]
    [InlineData(AnalyticsStatus.FolderNotWritable)]
    [InlineData(AnalyticsStatus.NoDataFolder)]
    [InlineData(AnalyticsStatus.Available)]
    public void The_start_makes_both_requests_switches_collection_on_and_logs_an_unavailable_outcome(AnalyticsStatus answer)
    {
        using var w = new GameWorld();
        var service = new Service(answer);
        w.world.Analytics = service;
        // Declared before the component starts, and for all three answers; the available case then
        // checks that no error was logged.
        w.ExpectError("analytics unavailable");
        new GameObject(w.world, "Analytics").AddComponent<analyticssetup>();
        w.world.Frame(0.02f);
        // Both requests are out after one frame, whatever their answers will be.
        Assert.Equal(2, service.checks);

        // Collection is switched on for each of the three answers, including the two that report a
        // problem.
        Assert.True(LogWait.Until(() => service.switchedOn == 1, TimeSpan.FromSeconds(10)), "collection was not switched on");
        if (answer == AnalyticsStatus.Available)
        {
            w.WaitForLine("analytics: collecting for the app \"default\"", TimeSpan.FromSeconds(10));
            // Read after the log line has arrived. The line names the app, so the instance must
            // have been fetched by then.
            Assert.Equal(1, service.instanceAsked);
            Assert.Empty(w.log.Errors);
        }
        else
        {
            var line = w.WaitForLine("analytics unavailable", TimeSpan.FromSeconds(10));
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(answer.ToString(), line.Message, StringComparison.Ordinal);
            Assert.Equal(0, service.instanceAsked);
        }
        // Once only: later frames ask nothing more.
        for (int i = 0; i < 10; i++) w.world.Frame(0.02f);
        Assert.Equal(2, service.checks);
    }
}
