/*
 * Writes small made-up PNG files into the scratch folder and checks that ShippedTextures judges an
 * image by its header. A wrong signature, a file cut short or a size outside the limits must throw
 * InvalidDataException before the decoder callback runs. An accepted file goes to the callback,
 * whose texture is what Load returns.
 */
using System.Buffers.Binary;
using Sandwing.Platform;

namespace Sandwing.Game.Tests;

public class ShippedTexturesTests() : ScratchFolderTests("sandwing-textures")
{
    /// <summary>A PNG signature and header chunk claiming a size, padded or cut to <paramref name="bytes"/>; no pixel data.</summary>
    private string WriteImage(string name, uint width, uint height, int bytes = 64, bool png = true)
    {
        // At least 24 bytes are built so that the header fields fit, and the slice at the end cuts
        // the file to length: 20 bytes keep the width at offset 16 but lose the height at offset
        // 20.
        var data = new byte[Math.Max(bytes, 24)];
        if (png) new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(data, 0);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 13);
        "IHDR"u8.CopyTo(data.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(20), height);
        File.WriteAllBytes(Path.Combine(Dir, name + ".png"), data[..bytes]);
        return name;
    }

    /// <summary>
    /// 4097 is one pixel past the width of 4096 that the test below accepts.
    /// </summary>
    [Theory]
    [InlineData(16000u, 16000u, true, 64, "16000x16000 pixels")]
    [InlineData(4097u, 2u, true, 64, "4097x2 pixels")]
    [InlineData(0u, 8u, true, 64, "0x8 pixels")]
    [InlineData(8u, 8u, false, 64, "is not a PNG image")]
    [InlineData(8u, 8u, true, 20, "is not a PNG image")]
    public void Image_is_refused_from_its_header_before_any_decoding(uint width, uint height, bool png, int bytes, string why)
    {
        var name = WriteImage("claim", width, height, bytes, png);
        bool decoded = false;
        var e = Assert.Throws<InvalidDataException>(() => ShippedTextures.Load(Dir, name, (_, _) => { decoded = true; return null; }));
        Assert.Contains(why, e.Message);
        Assert.Contains("claim.png", e.Message);
        Assert.False(decoded);
    }

    [Fact]
    public void Image_within_limits_reaches_the_decoder()
    {
        var name = WriteImage("fine", 4096, 16);
        var made = ShippedTextures.Load(Dir, name, (path, n) => new Texture2D(4, 4, n));
        Assert.Equal("fine", made!.name);
        Assert.Equal((4096, 16), ShippedTextures.CheckHeader(Path.Combine(Dir, "fine.png")));
    }
}
