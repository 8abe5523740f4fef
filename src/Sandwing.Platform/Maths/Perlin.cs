namespace Sandwing.Platform;

/// <summary>
/// Smooth gradient noise. <see cref="Noise"/> returns values of about 0 to 1 (occasionally a little
/// outside), equal to 0.5 at every whole-number lattice point.
/// </summary>
public static class Perlin
{
    // Fixed permutation so every world, every run, sees the same noise field.
    private static readonly byte[] P = MakePermutation();

    public static float Noise(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1];
        int ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, dx, dy), Grad(ba, dx - 1f, dy), u);
        float x2 = Lerp(Grad(ab, dx, dy - 1f), Grad(bb, dx - 1f, dy - 1f), u);
        // Raw range is about ±0.71 with unit-diagonal gradients; map it to 0..1.
        return Lerp(x1, x2, v) * 0.7071f + 0.5f;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static byte[] MakePermutation()
    {
        var p = new byte[512];
        var rng = new Random(20240611);
        var perm = new byte[256];
        for (int i = 0; i < 256; i++) perm[i] = (byte)i;
        for (int i = 255; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (perm[i], perm[j]) = (perm[j], perm[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = perm[i & 255];
        return p;
    }
}

/// <summary>A world's own random numbers (seeded, so a headless run repeats itself).</summary>
public static class WorldRandom
{
    public const int DefaultSeed = 1;

    /// <summary>A number in [min, max) from the world's own random numbers.</summary>
    public static float Range(World world, float min, float max) => min + (float)world.Random.NextDouble() * (max - min);
}
