using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Textures shipped as image files in content/textures/NAME.png, for scene files that name them.
/// Only plain names are looked up, so nothing a scene says can reach outside that folder. Reading the
/// image is the host's: the game knows where its files are, not how to decode them.
/// </summary>
public static class ShippedTextures
{
    /// <summary>Reads the image file at a path into a texture of the given name.</summary>
    public delegate Texture2D? Decoder(string path, string name);

    public static void Register(AssetRegistry assets, string contentRoot, Decoder decode)
    {
        var dir = Path.Combine(contentRoot, "textures");
        assets.RegisterProvider<Texture>(name => Load(dir, name, decode));
    }

    /// <summary>Widest and tallest image the game takes, and the biggest file.</summary>
    public const int MaxSide = 4096;
    public const long MaxFileBytes = 64L << 20;

    public static Texture2D? Load(string dir, string name, Decoder decode)
    {
        if (FileFor(dir, name) is not { } path) return null;
        CheckHeader(path);
        return decode(path, name);
    }

    /// <summary>
    /// Reads a PNG file's size from its header and refuses what is not a PNG or too big, before a
    /// decoder sees it: decoding first would let a small file claim gigabytes of pixels.
    /// </summary>
    public static (int width, int height) CheckHeader(string path)
    {
        Span<byte> head = stackalloc byte[24];
        long length;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
        {
            length = fs.Length;
            if (length > MaxFileBytes)
                throw new InvalidDataException($"{path} is {length} bytes; an image file may have at most {MaxFileBytes}");
            fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (length < head.Length || !head[..8].SequenceEqual(signature) || !head[12..16].SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"{path} is not a PNG image");
        uint w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head[16..20]);
        uint h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head[20..24]);
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide)
            throw new InvalidDataException($"{path} is {w}x{h} pixels; an image may be at most {MaxSide}x{MaxSide}");
        return ((int)w, (int)h);
    }

    /// <summary>The file for <paramref name="name"/> in <paramref name="dir"/>; null for a name that is not plain or has no file.</summary>
    public static string? FileFor(string dir, string name)
    {
        if (name.Length == 0 || name.Length > 64) return null;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return null;
        var path = Path.Combine(dir, name + ".png");
        return File.Exists(path) ? path : null;
    }
}
