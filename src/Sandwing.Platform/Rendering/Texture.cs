/*
 * Holds images for the renderer in two forms: pixel arrays kept in memory, and render targets that
 * carry only a size and a frame count. Pixel edits change the array alone; the version counter
 * moves only on Apply, so a batch of edits should end with that call. The makers at the end follow
 * this pattern: allocate a square texture, compute each pixel from its position, apply, and return
 * it. A name lookup offers them to the asset registry.
 */
namespace Sandwing.Platform;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>An image the renderer can sample: generated pixels or a camera's render target.</summary>
public abstract class Texture : IAsset
{
    public string name { get; set; } = "texture";
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
}

/// <summary>RGBA pixels, row 0 at the bottom. <see cref="Apply"/> tells the backend to upload them again.</summary>
public sealed class Texture2D : Texture
{
    private readonly int _width, _height;
    /// <summary>
    /// Row by row, pixel (x, y) at y * width + x; the length is fixed at construction.
    /// </summary>
    private readonly Color[] _pixels;

    public Texture2D(int width, int height, string name = "texture")
    {
        // The product is taken as a long because an int would wrap: 65536 x 65536 would come out
        // as 0 and pass. The limit is 67,108,864 pixels, so 8192 x 8192 is just allowed, and the
        // int product below cannot overflow.
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 26)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not allowed");
        _width = width;
        _height = height;
        _pixels = new Color[width * height];
        // A new texture reads as white until it is written to.
        Array.Fill(_pixels, Color.White);
        this.name = name;
    }

    public override int width => _width;
    public override int height => _height;

    /// <summary>Changes on every <see cref="Apply"/>.</summary>
    public int version { get; private set; }

    /// <summary>
    /// Coordinates outside the image read the nearest edge pixel, whatever the wrap mode.
    /// </summary>
    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        // Writes outside the image are ignored. Cast to uint, a negative coordinate becomes huge,
        // so one comparison covers both ends.
        if ((uint)x < (uint)_width && (uint)y < (uint)_height) _pixels[y * _width + x] = c;
    }

    /// <summary>
    /// A view of the live array, not a copy: later edits show through it.
    /// </summary>
    public ReadOnlySpan<Color> pixels => _pixels;
    /// <summary>
    /// Copies as much as fits. Ten colours into a 4 x 4 texture leave the last six pixels
    /// unchanged, and extra colours are dropped. Apply is still needed.
    /// </summary>
    public void SetPixels(ReadOnlySpan<Color> source) => source[..Math.Min(source.Length, _pixels.Length)].CopyTo(_pixels);
    public void Apply() => version++;
}

/// <summary>A camera's drawing target; UI raw images show it.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24, string name = "render texture")
    {
        // Limits each side on its own; no pixel memory is allocated here.
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is not allowed");
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.name = name;
    }

    public override int width { get; }
    public override int height { get; }
    public int depth { get; }

    /// <summary>Frames the backend has drawn into it (headless: stays 0).</summary>
    public int framesDrawn { get; set; }
}

/// <summary>Textures made by code, so the game ships without image files.</summary>
public static class Textures
{
    public static void RegisterProvider(AssetRegistry assets) => assets.RegisterProvider<Texture>(ByName);

    /// <summary>
    /// Makes a new texture per call and returns null for an unknown name.
    /// </summary>
    public static Texture? ByName(string name) => name switch
    {
        "white" => Solid(Color.White, "white"),
        "checker" => Checker(64, 8, Color.White, new Color(0.75f, 0.75f, 0.75f)),
        "circle" => Circle(128, "circle"),
        "ring" => Ring(128, 0.78f, "ring"),
        "particle" => SoftParticle(64, "particle"),
        _ => null,
    };

    public static Texture2D Solid(Color c, string name)
    {
        var t = new Texture2D(4, 4, name);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    public static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size, "checker");
        // Cell width in pixels: 64 / 8 = 8. The inner limit avoids dividing by zero, the outer one
        // keeps the width at 1 when there are more cells than pixels. Colours alternate on the
        // parity of column plus row, so pixel (8, 0) gets b.
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>White disc with a soft edge on a clear background (stick bases, particles).</summary>
    public static Texture2D Circle(int size, string name)
    {
        var t = new Texture2D(size, size, name);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the pixel's centre, hence the 0.5, to the middle of the image.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // Alpha fades over the last pixel of the radius: with r = 64, a distance of 63 or
                // less is opaque, 63.5 gives 0.5 and 64 gives 0.
                t.SetPixel(x, y, new Color(1, 1, 1, Mathx.Clamp01(r - d)));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// White with alpha falling smoothly from the centre to nothing at the edge: a puff of smoke or
    /// dust that overlaps its neighbours without seams.
    /// </summary>
    public static Texture2D SoftParticle(int size, string name)
    {
        // With repeat, filtering at the border would blend in pixels from the opposite side.
        var t = new Texture2D(size, size, name) { wrapMode = TextureWrapMode.Clamp };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Scaled so that the edge is 1; corners lie beyond it and are clamped to clear
                // below.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float f = Mathx.Clamp01(1f - d);
                // Smoothstep flattens the fade at both ends, so neither the centre nor the rim
                // shows a crease: f = 0.5 stays 0.5, while 0.25 drops to about 0.16.
                t.SetPixel(x, y, new Color(1, 1, 1, f * f * (3f - 2f * f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The inner radius is a fraction of the outer one, not a pixel count.
    /// </summary>
    public static Texture2D Ring(int size, float inner, string name)
    {
        var t = new Texture2D(size, size, name);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // The first factor fades the outer edge and the second the inner, each over one
                // pixel. At size 128 and inner 0.78 the hole ends at 49.92, and alpha is full from
                // 50.92 to 63.
                t.SetPixel(x, y, new Color(1, 1, 1, Mathx.Clamp01(r - d) * Mathx.Clamp01(d - r * inner)));
            }
        t.Apply();
        return t;
    }
}
