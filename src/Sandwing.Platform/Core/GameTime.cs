namespace Sandwing.Platform;

/// <summary>A world's clock. Scaled time stops at time scale 0; unscaled time goes on.</summary>
public sealed class GameTime
{
    private double _time, _unscaledTime, _fixedTime, _levelLoadTime, _levelLoadFixedTime, _accumulator;
    private float _timeScale = 1f;
    internal bool _inFixedStep;
    private float _deltaTime, _unscaledDeltaTime;

    /// <summary>
    /// Slack when a wait falls due: frame lengths are floats summed in doubles, so 5 frames of 0.02
    /// come to a hair under 0.1; far shorter than any real frame.
    /// </summary>
    internal const double DueTolerance = 1e-5;

    /// <summary>Length of one physics step in seconds.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the clock accepts; a longer stall is not caught up.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int maxStepsPerFrame { get; set; } = 8;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>
    /// Held by the app (a pause key, an overlay over the game): scaled time stands still while set,
    /// whatever the game's own <see cref="timeScale"/>, which it leaves as it was.
    /// </summary>
    public bool paused { get; set; }

    /// <summary>Step time: the physics step length inside a physics step, the frame's scaled duration elsewhere.</summary>
    public float deltaTime => _inFixedStep ? fixedDeltaTime : _deltaTime;
    public float unscaledDeltaTime => _unscaledDeltaTime;
    public float time => (float)(_inFixedStep ? _fixedTime : _time);
    public double timeAsDouble => _inFixedStep ? _fixedTime : _time;
    public float unscaledTime => (float)_unscaledTime;
    public double unscaledTimeAsDouble => _unscaledTime;
    public float fixedTime => (float)_fixedTime;
    public double fixedTimeAsDouble => _fixedTime;
    /// <summary>Each clock against its own mark: fixed time lags frame time by up to a step.</summary>
    public float timeSinceLevelLoad => (float)(_inFixedStep ? _fixedTime - _levelLoadFixedTime : _time - _levelLoadTime);
    public int frameCount { get; internal set; }
    public bool inFixedTimeStep => _inFixedStep;

    /// <summary>How far the clock is into the next physics step, 0 to 1 (for drawing bodies between steps).</summary>
    public float fixedStepFraction => fixedDeltaTime > 0f ? (float)Math.Clamp(_accumulator / fixedDeltaTime, 0.0, 1.0) : 0f;

    /// <summary>Physics steps run so far.</summary>
    public long fixedStepCount { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        _unscaledDeltaTime = MathF.Min(realDelta, maximumDeltaTime);
        _unscaledTime += _unscaledDeltaTime;
        _deltaTime = paused ? 0f : _unscaledDeltaTime * _timeScale;
        _accumulator += _deltaTime;
    }

    /// <summary>Takes one step from the accumulator if a whole one is due; tolerates float noise.</summary>
    internal bool TryBeginFixedStep()
    {
        double step = fixedDeltaTime;
        if (step <= 0 || _accumulator < step - step * 1e-6) return false;
        _accumulator -= step;
        if (_accumulator < 0) _accumulator = 0;
        _fixedTime += step;
        _inFixedStep = true;
        fixedStepCount++;
        return true;
    }

    internal void EndFixedStep() => _inFixedStep = false;

    internal void DropBacklog()
    {
        double step = fixedDeltaTime;
        if (_accumulator > step) _accumulator %= step;
    }

    internal void AdvanceFrameTime() => _time += _deltaTime;

    internal void MarkLevelLoaded()
    {
        _levelLoadTime = _time;
        _levelLoadFixedTime = _fixedTime;
    }

    /// <summary>Runs one fixed step by hand (tests and tools), outside the frame loop.</summary>
    internal void ForceFixedStep()
    {
        _fixedTime += fixedDeltaTime;
        _inFixedStep = true;
        fixedStepCount++;
    }
}
