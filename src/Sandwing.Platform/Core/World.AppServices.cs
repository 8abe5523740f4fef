namespace Sandwing.Platform;

public sealed partial class World
{
    private Links? _links;
    private IAnalyticsService? _analytics;
    private IRewardedVideoService? _adverts;
    private ReplayLibrary? _replays;

    /// <summary>Recorded sessions in the data folder and the player's request to watch one; the host plays them.</summary>
    public ReplayLibrary Replays => _replays ??= new ReplayLibrary();

    /// <summary>Opening web links; a host that can open them gives it an opener.</summary>
    public Links Links => _links ??= new Links(Log);

    /// <summary>The analytics service: by default kept on this machine with no data folder, so it reports none.</summary>
    public IAnalyticsService Analytics
    {
        get => _analytics ??= new LocalAnalytics(this, null);
        set => _analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The rewarded-video service: by default the local one, which plays its adverts in this world's frames.</summary>
    public IRewardedVideoService Adverts
    {
        get => _adverts ??= new LocalAdverts(this);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_adverts is IFrameSystem old && !ReferenceEquals(old, value)) RemoveFrameSystem(old);
            _adverts = value;
        }
    }
}
