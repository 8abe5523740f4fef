using System.Collections;
using System.Globalization;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// What the menu and game canvases bind their buttons and sliders to: load a scene behind a progress
/// bar, restart, quit, pause and slow motion through the time scale, open a link, the head-up
/// display's opacity and the cameras' render distance. Every frame it writes the frame read-out.
/// </summary>
public sealed class canvas : Behaviour
{
    public Text? framesec;
    public int dst = 30000;
    public float deltaTime;
    public Slider? loadingbar;

    // Long enough for "99999.9 ms (99999 fps)" and then some; the read-out is written without a string.
    private readonly char[] _readout = new char[48];

    protected override void Update()
    {
        // Unscaled, so the read-out keeps going while the game is paused.
        deltaTime += (World.Time.unscaledDeltaTime - deltaTime) * 0.1f;
        framesec!.SetText(FormatReadout(deltaTime, _readout));
    }

    /// <summary>"16.7 ms (60 fps)": the frame time to a tenth of a millisecond, the rate to a whole frame.</summary>
    internal static ReadOnlySpan<char> FormatReadout(float seconds, Span<char> buffer)
    {
        var inv = CultureInfo.InvariantCulture;
        int n = 0;
        if (!(seconds * 1000f).TryFormat(buffer, out int w, "0.0", inv)) return "";
        n += w;
        " ms (".CopyTo(buffer[n..]);
        n += 5;
        if (!(1f / seconds).TryFormat(buffer[n..], out w, "0.", inv)) return "";
        n += w;
        " fps)".CopyTo(buffer[n..]);
        n += 5;
        return buffer[..n];
    }

    public void loadlevel(string toload)
    {
        StartCoroutine(loadinglevel(toload));
        World.Time.timeScale = 1f;
    }

    public void restart()
    {
        StartCoroutine(loadinglevel(World.Scenes.activeSceneName!));
        World.Time.timeScale = 1f;
    }

    public void quit() => World.Application.Quit();

    public void settimescale(float x) => World.Time.timeScale = x;

    public void play() => World.Time.timeScale = 1f;

    public void openlink(string link) => World.Links.Open(link);

    public void hudopacity(float opacity) => GetComponent<CanvasGroup>()!.alpha = opacity;

    public void renderdistance(int renderdst)
    {
        dst = renderdst;
        setdst();
    }

    public void setdst()
    {
        var cameras = World.Registry<Camera>();
        for (int i = 0; i < cameras.Count; i++) cameras[i].farClipPlane = dst;
    }

    /// <summary>Loads <paramref name="s"/> and moves the bar until the load is done; a reported 0.9 fills it.</summary>
    private IEnumerator loadinglevel(string s)
    {
        var loadbar = World.Scenes.LoadSceneAsync(s);
        while (!loadbar.isDone)
        {
            loadingbar!.value = Mathx.Clamp01(loadbar.progress / 0.9f);
            yield return null;
        }
    }
}
