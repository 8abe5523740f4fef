namespace Sandwing.Platform.Networking;

/// <summary>
/// Steps a host and its clients together, one fixed-length frame each, in a fixed order, the way the
/// host loop runs a frame (tests, benchmarks).
/// </summary>
public sealed class NetworkLockstep(params World[] all)
{
    public IReadOnlyList<World> worlds => all;

    public void Step(int frames = 1)
    {
        for (int f = 0; f < frames; f++)
            foreach (var w in all) w.Frame(w.Time.fixedDeltaTime);
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="maxFrames"/> have run; says whether it held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }
}
