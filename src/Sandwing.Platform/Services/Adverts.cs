namespace Sandwing.Platform;

/// <summary>How a rewarded video ended.</summary>
public enum AdvertResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>Receives a rewarded-video service's notifications, always on the world's main thread.</summary>
public interface IAdvertListener
{
    void AdvertReady(string placement);
    void AdvertError(string message);
    void AdvertStarted(string placement);
    void AdvertFinished(string placement, AdvertResult result);
}

/// <summary>A service that shows rewarded videos.</summary>
public interface IRewardedVideoService
{
    void AddListener(IAdvertListener listener);
    void RemoveListener(IAdvertListener listener);
    void Initialize(string appId, bool testMode);
    bool IsReady(string placement);
    void Show(string placement);
}

/// <summary>One promotion a local advert shows: a card with a title, two lines and a colour.</summary>
public sealed record AdvertPromotion(string title, string tagline, string detail, Color background, Color accent);

/// <summary>How long a local advert takes to load and to play, and when it may be skipped.</summary>
public readonly record struct AdvertTimings(float loadSeconds, float playSeconds, float skipAfterSeconds)
{
    public static readonly AdvertTimings Normal = new(1.5f, 8f, 3f);
    /// <summary>Test adverts: quick to load, quick to watch.</summary>
    public static readonly AdvertTimings Test = new(0.3f, 2f, 0.5f);
}

/// <summary>The advert on screen now, for the host to draw.</summary>
public sealed class AdvertShowing
{
    internal AdvertShowing(string placement, AdvertPromotion promotion, AdvertTimings timings)
    {
        this.placement = placement;
        this.promotion = promotion;
        duration = timings.playSeconds;
        skipAfter = timings.skipAfterSeconds;
    }

    public string placement { get; }
    public AdvertPromotion promotion { get; }
    public float duration { get; }
    public float skipAfter { get; }
    /// <summary>Seconds of real time it has played.</summary>
    public float elapsed { get; internal set; }
    public bool canSkip => elapsed >= skipAfter;
    public float remaining => MathF.Max(0f, duration - elapsed);
}

/// <summary>
/// Rewarded videos made on this machine: after a short load every placement is ready; showing one puts
/// a card of a promotion on screen for a few seconds of real time (the host draws
/// <see cref="showing"/>), skippable after a moment, then loads the next. Nothing leaves the machine.
/// Notifications are queued and handed out in the world's frame, on its main thread, so a listener may
/// touch labels and the settings store.
/// </summary>
public sealed class LocalAdverts : IRewardedVideoService, IFrameSystem
{
    private readonly World _world;
    private readonly List<IAdvertListener> _listeners = [];
    private readonly List<Action<IAdvertListener>> _queue = [];
    private readonly List<string> _asked = [];
    private bool _initialized, _ready;
    private float _loadLeft;
    private int _shown;

    public LocalAdverts(World world)
    {
        _world = world;
        world.AddFrameSystem(this);
    }

    /// <summary>What the cards advertise, taken in turn; the host gives its own.</summary>
    public IReadOnlyList<AdvertPromotion> promotions { get; set; } =
    [
        new("Your advert here", "A local stand-in for a rewarded video", "Watch to the end to earn a point",
            new Color(0.12f, 0.2f, 0.32f), new Color(1f, 0.8f, 0.3f)),
    ];

    public bool initialized => _initialized;
    public string? appId { get; private set; }
    public bool testMode { get; private set; }
    public AdvertTimings timings => testMode ? AdvertTimings.Test : AdvertTimings.Normal;

    /// <summary>The advert playing now, or null.</summary>
    public AdvertShowing? showing { get; private set; }

    public void AddListener(IAdvertListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IAdvertListener listener) => _listeners.Remove(listener);

    public void Initialize(string appId, bool testMode)
    {
        this.appId = appId;
        this.testMode = testMode;
        if (_initialized) return;
        _initialized = true;
        _loadLeft = timings.loadSeconds;
    }

    public bool IsReady(string placement)
    {
        if (placement is not null && !_asked.Contains(placement)) _asked.Add(placement);
        return _ready && showing is null;
    }

    public void Show(string placement)
    {
        placement ??= "";
        if (!IsReady(placement))
        {
            string why = !_initialized ? "the advert service was not initialised"
                : showing is not null ? "another advert is playing" : "no advert has loaded yet";
            Notify(l => l.AdvertError(why));
            Notify(l => l.AdvertFinished(placement, AdvertResult.Failed));
            return;
        }
        var list = promotions;
        var promotion = list.Count > 0 ? list[_shown % list.Count] : new AdvertPromotion("", "", "", Color.Black, Color.White);
        _shown++;
        _ready = false;
        showing = new AdvertShowing(placement, promotion, timings);
        Notify(l => l.AdvertStarted(placement));
    }

    /// <summary>The player's skip; refused (false) before the skip control shows.</summary>
    public bool Skip()
    {
        if (showing is not { canSkip: true }) return false;
        End(AdvertResult.Skipped);
        return true;
    }

    /// <summary>The host could not play the advert on (the window went away, say).</summary>
    public void Fail(string why)
    {
        if (showing is null) return;
        Notify(l => l.AdvertError(why));
        End(AdvertResult.Failed);
    }

    private void End(AdvertResult result)
    {
        var placement = showing!.placement;
        showing = null;
        _loadLeft = timings.loadSeconds;
        Notify(l => l.AdvertFinished(placement, result));
    }

    private void Notify(Action<IAdvertListener> note) => _queue.Add(note);

    void IFrameSystem.FrameUpdate(float unscaledDeltaTime)
    {
        if (showing is { } s)
        {
            s.elapsed += unscaledDeltaTime;
            if (s.elapsed >= s.duration) End(AdvertResult.Finished);
        }
        else if (_initialized && !_ready)
        {
            _loadLeft -= unscaledDeltaTime;
            if (_loadLeft <= 0f)
            {
                _ready = true;
                foreach (var p in _asked) Notify(l => l.AdvertReady(p));
            }
        }
        Deliver();
    }

    private void Deliver()
    {
        // A listener may show another advert or unregister while being told; those wait for the next frame.
        if (_queue.Count == 0) return;
        var notes = _queue.ToArray();
        _queue.Clear();
        var listeners = _listeners.ToArray();
        foreach (var note in notes)
        {
            foreach (var l in listeners)
            {
                if (!_listeners.Contains(l)) continue;
                try { note(l); }
                catch (Exception e)
                {
                    if (l is Component c) _world.ReportException(c, "advert notification", e);
                    else _world.Log.Error($"advert listener {l.GetType().Name}: {e.GetType().Name}: {e.Message}");
                }
            }
        }
    }
}
