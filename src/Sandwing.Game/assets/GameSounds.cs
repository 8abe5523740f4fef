using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Sounds made by code so the game has sound with no recordings: engine tone, wind, crash, gun shot,
/// tyre skid. Each is deterministic for its name.
/// </summary>
public static class GameSounds
{
    public const int Rate = 22050;

    public static AudioClip? ByName(string name) => name switch
    {
        "engine" => EngineTone(name, 110f, 2f),
        "engine-low" => EngineTone(name, 55f, 2f),
        "rotor" => EngineTone(name, 18f, 2f),
        "wind" => WindNoise(name, 3f),
        "crash" => Crash(name),
        "gunshot" => GunShot(name),
        "skid" => TyreSkid(name, 2f),
        "click" => Click(name),
        _ => null,
    };

    /// <summary>A loopable tone with odd and even harmonics; the loop length is a whole number of periods.</summary>
    public static AudioClip EngineTone(string name, float fundamental, float seconds)
    {
        int periods = Math.Max(1, (int)MathF.Round(fundamental * seconds));
        int n = (int)MathF.Round(periods * Rate / fundamental);
        var s = new float[n];
        float f = periods * (float)Rate / n; // exact so that the end meets the start
        ReadOnlySpan<float> amp = [0.55f, 0.3f, 0.22f, 0.12f, 0.08f, 0.05f];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            for (int h = 0; h < amp.Length; h++) v += amp[h] * Math.Sin(2 * Math.PI * f * (h + 1) * t + h * 0.7);
            s[i] = (float)(v * 0.7);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Low-passed noise that loops without a click (the ends are cross-faded).</summary>
    public static AudioClip WindNoise(string name, float seconds)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new Random(1234);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < n; i++)
        {
            float white = (float)(rng.NextDouble() * 2 - 1);
            lp += (white - lp) * 0.05f;
            lp2 += (lp - lp2) * 0.08f;
            s[i] = lp2 * 6f;
        }
        return new AudioClip(name, Normalize(Loopify(s, Rate / 10), 0.7f), Rate);
    }

    public static AudioClip Crash(string name)
    {
        int n = Rate * 3 / 2;
        var s = new float[n];
        var rng = new Random(99);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 3.5f);
            float white = (float)(rng.NextDouble() * 2 - 1);
            lp += (white - lp) * (0.3f * env + 0.02f);
            float thump = MathF.Sin(2 * MathF.PI * 45f * t) * MathF.Exp(-t * 8f);
            s[i] = Math.Clamp((lp * 2.5f + white * 0.25f * env) * env + thump * 0.8f, -1f, 1f);
        }
        return new AudioClip(name, s, Rate);
    }

    public static AudioClip GunShot(string name)
    {
        int n = Rate / 3;
        var s = new float[n];
        var rng = new Random(7);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float white = (float)(rng.NextDouble() * 2 - 1);
            lp += (white - lp) * 0.35f;
            s[i] = Math.Clamp((lp * 1.6f) * MathF.Exp(-t * 22f) + MathF.Sin(2 * MathF.PI * 90f * t) * MathF.Exp(-t * 30f) * 0.6f, -1f, 1f);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A squeal: a wavering band of noise around 900 Hz, loopable.</summary>
    public static AudioClip TyreSkid(string name, float seconds)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new Random(5);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = 900 + 60 * Math.Sin(2 * Math.PI * 3 * t) + (rng.NextDouble() - 0.5) * 200;
            phase += 2 * Math.PI * f / Rate;
            s[i] = (float)(Math.Sin(phase) * 0.35 + (rng.NextDouble() - 0.5) * 0.15);
        }
        return new AudioClip(name, Normalize(Loopify(s, Rate / 20), 0.7f), Rate);
    }

    public static AudioClip Click(string name)
    {
        int n = Rate / 40;
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = MathF.Sin(2 * MathF.PI * 2000f * i / Rate) * (1f - i / (float)n) * 0.5f;
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Scales so the loudest sample has magnitude <paramref name="peak"/>; noise has no fixed level.</summary>
    private static float[] Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }

    /// <summary>Cross-fades the last <paramref name="fade"/> samples into the first so the clip loops smoothly.</summary>
    /// <remarks>The tail is then cut off: the clip's last sample runs on into the blended first one.</remarks>
    private static float[] Loopify(float[] s, int fade)
    {
        fade = Math.Min(fade, s.Length / 2);
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[i] = s[i] * k + s[s.Length - fade + i] * (1 - k);
        }
        return s[..(s.Length - fade)];
    }
}
