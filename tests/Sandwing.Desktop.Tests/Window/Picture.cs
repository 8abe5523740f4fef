using Raylib_cs;

namespace Sandwing.Desktop.Tests.Window;

/// <summary>A PNG read with raylib's image loader (no window needed); colours in 0..1, y from the top.</summary>
internal sealed class Picture : IDisposable
{
    private Raylib_cs.Image _img;

    public Picture(string path)
    {
        _img = Raylib.LoadImage(path);
        if (_img.Width == 0) throw new InvalidDataException($"could not read {path}");
    }

    public int width => _img.Width;
    public int height => _img.Height;

    public Vector3 At(int x, int y)
    {
        var c = Raylib.GetImageColor(_img, x, y);
        return new Vector3(c.R, c.G, c.B) / 255f;
    }

    /// <summary>Mean colour of a box (x, y from the top-left, inclusive).</summary>
    public Vector3 Mean(int x0, int y0, int x1, int y1)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = y0; y <= y1; y += 2)
            for (int x = x0; x <= x1; x += 2) { sum += At(x, y); n++; }
        return sum / n;
    }

    /// <summary>Centre of the pixels that pass <paramref name="test"/>, and how many there are.</summary>
    public (Vector2 centre, int count) Where(Func<Vector3, bool> test)
    {
        var sum = Vector2.Zero;
        int n = 0;
        for (int y = 0; y < height; y += 2)
            for (int x = 0; x < width; x += 2)
                if (test(At(x, y))) { sum += new Vector2(x, y); n++; }
        return (n > 0 ? sum / n : new Vector2(-1, -1), n);
    }

    public void Dispose() => Raylib.UnloadImage(_img);
}
