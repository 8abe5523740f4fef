/*
 * Turns values into little-endian bytes and back. NetWriter appends to one growing array, and
 * NetReader walks a received span with a moving position; both pass through their own Take, which
 * handles growth on one side and bounds on the other. No type tags or names are written, so reads
 * must repeat the order and widths of the writes. The reader also checks ranges, such as finite
 * floats and unit rotations, because its bytes come from another device.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Sandwing.Platform.Networking;

/// <summary>A message that does not parse: truncated, oversized, out of range or of an unknown kind.</summary>
public sealed class NetFormatException(string message) : Exception(message);

/// <summary>Growable little-endian writer; reused between messages so sending does not allocate.</summary>
public sealed class NetWriter
{
    /// <summary>
    /// Reset does not clear this array, so bytes at _length and beyond may belong to an earlier
    /// message.
    /// </summary>
    private byte[] _data;
    private int _length;

    public NetWriter(int capacity = 256) => _data = new byte[capacity];

    public int Length => _length;
    /// <summary>
    /// A view of the live array, not a copy: finish with it before the next Reset or write.
    /// </summary>
    public ReadOnlySpan<byte> Span => _data.AsSpan(0, _length);
    public ReadOnlyMemory<byte> Memory => _data.AsMemory(0, _length);
    public void Reset() => _length = 0;
    /// <summary>
    /// Patches a byte already written without moving _length, so position should be below Length.
    /// </summary>
    public void SetByte(int position, byte v) => _data[position] = v;

    private Span<byte> Take(int n)
    {
        // At least doubling keeps regrowth rare: 250 bytes used of 256 plus 10 more gives 512. A
        // larger need wins over doubling.
        if (_length + n > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + n));
        var s = _data.AsSpan(_length, n);
        _length += n;
        return s;
    }

    public void Byte(byte v) => Take(1)[0] = v;
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void UInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    /// <summary>
    /// Loses precision, and magnitudes too large for 16 bits, such as 70000, become infinity, which
    /// NetReader.Half refuses.
    /// </summary>
    public void Half(float v) => BinaryPrimitives.WriteHalfLittleEndian(Take(2), (System.Half)v);
    public void Bytes(ReadOnlySpan<byte> v) => v.CopyTo(Take(v.Length));

    public void Vector(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
    public void Quat(Quaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }

    /// <summary>UTF-8 with a 16-bit byte count; longer strings are refused, not cut.</summary>
    public void String(string? s, int maxBytes)
    {
        // Null travels as an empty string, so the receiver cannot tell them apart.
        s ??= "";
        int n = Encoding.UTF8.GetByteCount(s);
        // Checked before anything is written, so a refused string leaves the buffer as it was. The
        // count is in bytes, and maxBytes must stay within 65535 to fit the prefix.
        if (n > maxBytes) throw new ArgumentException($"string of {n} bytes is longer than the {maxBytes} allowed");
        UShort((ushort)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    /// <summary>A unit quaternion in 32 bits: index of the largest component and the other three in 10 bits each.</summary>
    public void SmallQuat(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // A zero quaternion normalizes to NaN; identity is sent in its place.
        if (!float.IsFinite(q.X + q.Y + q.Z + q.W)) q = Quaternion.Identity;
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int big = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[big])) big = i;
        // q and -q are the same rotation, so the signs are flipped to make the dropped component
        // positive. The reader can then take the positive root.
        float sign = c[big] < 0 ? -1f : 1f;
        uint packed = (uint)big << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            float v = c[i] * sign / 0.70710678f;            // the three small ones lie in [-1/sqrt2, 1/sqrt2]
            // Maps [-1, 1] to 0..1023: -1 gives 0, 0 gives 512 and 1 gives 1023.
            uint q10 = (uint)Math.Clamp((int)MathF.Round((v + 1f) * 511.5f), 0, 1023);
            packed |= q10 << shift;
            shift -= 10;
        }
        UInt(packed);
    }
}

/// <summary>Bounds-checked reader over one received message; every fault is a <see cref="NetFormatException"/>.</summary>
public ref struct NetReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public NetReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public int Remaining => _data.Length - _pos;
    public bool AtEnd => _pos == _data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Checked before _pos moves, so a failed read consumes nothing.
        if (n < 0 || _pos + n > _data.Length) throw new NetFormatException("message is truncated");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];

    public bool Bool()
    {
        byte b = Byte();
        if (b > 1) throw new NetFormatException("bool out of range");
        return b == 1;
    }

    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float Float()
    {
        float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(f)) throw new NetFormatException("float is not finite");
        return f;
    }

    public float Half()
    {
        float f = (float)BinaryPrimitives.ReadHalfLittleEndian(Take(2));
        if (!float.IsFinite(f)) throw new NetFormatException("float is not finite");
        return f;
    }

    /// <summary>
    /// C# evaluates arguments left to right, which makes the reads follow the x, y, z order of the
    /// writer.
    /// </summary>
    public Vector3 Vector() => new(Float(), Float(), Float());

    public Quaternion Quat()
    {
        var q = new Quaternion(Float(), Float(), Float(), Float());
        float len = q.Length();
        // The wide band tolerates rounding, which the normalization below removes, yet refuses a
        // zero or badly scaled rotation.
        if (len < 0.5f || len > 1.5f) throw new NetFormatException("rotation is not a unit quaternion");
        return Quaternion.Normalize(q);
    }

    public string String(int maxBytes)
    {
        int n = UShort();
        if (n > maxBytes) throw new NetFormatException($"string of {n} bytes is longer than the {maxBytes} allowed");
        var bytes = Take(n);
        // The second argument makes invalid bytes throw instead of turning into replacement
        // characters.
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (ArgumentException) { throw new NetFormatException("string is not UTF-8"); }
    }

    /// <summary>
    /// Steps over the text without decoding it or allocating; the length limit still applies.
    /// </summary>
    public void SkipString(int maxBytes)
    {
        int n = UShort();
        if (n > maxBytes) throw new NetFormatException($"string of {n} bytes is longer than the {maxBytes} allowed");
        Take(n);
    }

    public Quaternion SmallQuat()
    {
        uint packed = UInt();
        int big = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            uint q10 = (packed >> shift) & 1023;
            shift -= 10;
            float v = (q10 / 511.5f - 1f) * 0.70710678f;
            c[i] = v;
            sum += v * v;
        }
        // Unit length gives back the dropped component. Three extreme values can sum to about 1.5,
        // so the floor at 0 prevents the root of a negative number.
        c[big] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    /// <summary>
    /// Returns a slice of the received message, valid as long as that memory is.
    /// </summary>
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    public void Skip(int n) => Take(n);

    public void ExpectEnd()
    {
        if (!AtEnd) throw new NetFormatException($"{Remaining} unexpected bytes after the message");
    }
}
