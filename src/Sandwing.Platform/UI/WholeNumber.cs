using System.Globalization;

namespace Sandwing.Platform;

/// <summary>
/// Writes a number rounded to a whole number, as the "0" pattern of .NET's custom numeric formats
/// does in the invariant culture: a leading "-" for negatives, no decimal separator, no grouping.
/// One difference: a value that rounds to zero is written "0", never "-0", so a read-out resting
/// on zero (a level aircraft's pitch, which is −0 there) does not flicker between the two.
/// Nothing is allocated, so read-outs can be rewritten every frame.
/// </summary>
public static class WholeNumber
{
    /// <summary>Enough characters for any float: float.MaxValue has 39 digits, the longest word is "-Infinity".</summary>
    public const int MaxLength = 48;

    /// <summary>Writes <paramref name="value"/> into <paramref name="destination"/>; returns how many characters it took.</summary>
    /// <exception cref="ArgumentException">The destination is too short for the number.</exception>
    public static int Format(float value, Span<char> destination)
    {
        if (!value.TryFormat(destination, out int written, "0", CultureInfo.InvariantCulture))
            throw new ArgumentException($"{destination.Length} characters are too few for a whole number; {MaxLength} always do.", nameof(destination));
        if (written == 2 && destination[0] == '-' && destination[1] == '0')
        {
            destination[0] = '0';
            written = 1;
        }
        return written;
    }

    /// <summary>Shows <paramref name="value"/> as a whole number in the label.</summary>
    public static void SetWholeNumber(this Text label, float value)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        label.SetText(buffer[..Format(value, buffer)]);
    }
}
