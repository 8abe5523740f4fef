using System.Globalization;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The time of day, set only by its slider: ambient, fog and sun colours from the preset, and the
/// sun pitched through a full turn over the day in a plane turned 170 degrees about up.
/// </summary>
public sealed class daynightcycle : Behaviour
{
    public Light? DirectionalLight;
    public LightingPreset? Preset;
    public float TimeOfDay;
    public Text? timetext;

    protected override void Start()
    {
        UpdateLighting(TimeOfDay / 24f);
        WriteTime();
    }

    public void putin()
    {
        TimeOfDay = World.Input.GetAxis("timeofzandle");
        UpdateLighting(TimeOfDay / 24f);
        WriteTime();
    }

    public void UpdateLighting(float timePercent)
    {
        var preset = Preset!;
        var r = World.RenderSettings;
        r.ambientLight = preset.AmbientColor.Evaluate(timePercent);
        r.fogColor = preset.FogColor.Evaluate(timePercent);
        if (DirectionalLight == null) return;
        DirectionalLight.color = preset.DirectionalColor.Evaluate(timePercent);
        DirectionalLight.transform.localRotation = Rotations.Euler(timePercent * 360f - 90f, 170f, 0f);
    }

    private void WriteTime() => timetext!.text = TimeText(TimeOfDay);

    /// <summary>Hours, a colon, whole minutes without a leading zero: 13.5 reads "13:30", 7.05 reads "7:3".</summary>
    internal static string TimeText(float hours)
    {
        float whole = MathF.Floor(hours);
        var inv = CultureInfo.InvariantCulture;
        return whole.ToString(inv) + ":" + ((hours - whole) * 60f).ToString("0", inv);
    }
}
