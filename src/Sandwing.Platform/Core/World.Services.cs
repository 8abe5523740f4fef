namespace Sandwing.Platform;

public sealed partial class World
{
    private UiSystem? _ui;
    private AudioMixer? _audio;
    private RenderSettings? _renderSettings;
    private Screen? _screen;
    private Application? _application;
    private Random? _random;

    /// <summary>Canvases, pointer routing and the UI draw list of this world.</summary>
    public UiSystem Ui => _ui ??= new UiSystem(this);

    /// <summary>This world's sound sources and listener, as a backend or the headless clock plays them.</summary>
    public AudioMixer Audio => _audio ??= new AudioMixer(this);

    /// <summary>Ambient light, fog and sky of this world.</summary>
    public RenderSettings RenderSettings => _renderSettings ??= new RenderSettings();

    /// <summary>The window's size as the backend last saw it.</summary>
    public Screen Screen => _screen ??= new Screen();

    /// <summary>What the game asked of the app it runs in: quit, show the bindings, a notice.</summary>
    public Application Application => _application ??= new Application();

    /// <summary>This world's random numbers, seeded so a headless run repeats itself.</summary>
    public Random Random => _random ??= new Random(WorldRandom.DefaultSeed);

    /// <summary>Starts this world's random numbers afresh from <paramref name="seed"/> (each training world has its own).</summary>
    public void SeedRandom(int seed) => _random = new Random(seed);

    /// <summary>The live components of one kind in this world.</summary>
    public Registry<T> Registry<T>() where T : class => GetOrAddService(static _ => new Registry<T>());
}
