/*
 * Connects the settings controls to the settings store. Start fills the controls from stored
 * values; each setter then writes its value, updates whatever Keep does not cover, and calls Keep.
 * Keep reads everything back from the store, so a setter must write before calling it.
 */
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The settings screen: render distance, HUD opacity, sound volume, full screen and the frame counter.
/// Each change is applied at once and kept in the settings store, so the next scene and the next run
/// start from it.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public Slider? renderdistance;
    public Slider? hudopacity;
    public Slider? volume;
    public Toggle? fullscreen;
    public Toggle? framecounter;
    /// <summary>The values in words beside the sliders.</summary>
    public Text? values;

    protected override void Start()
    {
        var store = World.Settings;
        // With no stored distance the slider shows 8000, while ApplyScene leaves the cameras' own
        // distance alone until the key exists.
        renderdistance?.SetValueWithoutNotify(store.GetInt(FrontEnd.RenderDistanceKey, 8000));
        hudopacity?.SetValueWithoutNotify(store.GetFloat(FrontEnd.HudOpacityKey, 1f));
        volume?.SetValueWithoutNotify(FrontEnd.Volume(World));
        if (fullscreen != null) fullscreen.isOn = World.Application.fullScreen;
        if (framecounter != null) framecounter.isOn = FrontEnd.FrameCounter(World);
        ShowValues();
    }

    public void SetRenderDistance(float metres)
    {
        // Rounded to whole metres because readers use GetInt: 1234.6 is stored as 1235.
        World.Settings.SetInt(FrontEnd.RenderDistanceKey, (int)MathF.Round(metres));
        Keep();
    }

    public void SetHudOpacity(float opacity)
    {
        World.Settings.SetFloat(FrontEnd.HudOpacityKey, Mathx.Clamp01(opacity));
        Keep();
    }

    public void SetVolume(float v)
    {
        World.Settings.SetFloat(FrontEnd.VolumeKey, Mathx.Clamp01(v));
        World.Audio.masterVolume = FrontEnd.Volume(World);
        Keep();
    }

    public void SetFullScreen(float on)
    {
        World.Settings.SetInt(FrontEnd.FullScreenKey, on > 0.5f ? 1 : 0);
        World.Application.fullScreen = on > 0.5f;
        Keep();
    }

    /// <summary>
    /// Anything above 0.5 counts as on. Inactive panels are searched too, so a hidden one opens
    /// with its read-out already right.
    /// </summary>
    public void SetFrameCounter(float on)
    {
        World.Settings.SetInt(FrontEnd.FrameCounterKey, on > 0.5f ? 1 : 0);
        foreach (var p in World.FindObjectsOfType<PausePanel>(includeInactive: true))
            if (p.readout != null) p.readout.SetActive(on > 0.5f);
        foreach (var m in World.FindObjectsOfType<MainMenu>(includeInactive: true))
            if (m.readout != null) m.readout.SetActive(on > 0.5f);
        Keep();
    }

    private void Keep()
    {
        World.Settings.Save();
        FrontEnd.ApplyScene(World);
        ShowValues();
    }

    private void ShowValues()
    {
        if (values == null) return;
        var s = World.Settings;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Fractions become whole percentages, so a stored opacity of 0.5 reads "50 %"; the
        // invariant culture keeps the digits independent of the device's language.
        values.text = string.Create(inv, $"{s.GetInt(FrontEnd.RenderDistanceKey, 8000)} m\n\n\n{Mathx.Clamp01(s.GetFloat(FrontEnd.HudOpacityKey, 1f)) * 100:0} %\n\n\n{FrontEnd.Volume(World) * 100:0} %");
    }
}
