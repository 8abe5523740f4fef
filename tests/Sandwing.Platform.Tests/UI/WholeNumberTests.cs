/*
 * Checks the writing of floats as whole numbers into a caller's buffer, and the text label that
 * uses it. One table of values is compared both with WholeNumber.Format and with .NET's "0"
 * pattern, and a separate class measures that rewriting a label allocates nothing.
 */
using System.Globalization;

namespace Sandwing.Platform.Tests.UI;

public class WholeNumberTests
{
    public static TheoryData<float, string> Cases() => new()
    {
        { 0f, "0" },
        { 12.6f, "13" },
        { -7.4f, "-7" },
        { 99.99f, "100" },
        { 0.5f, "1" },              // halves go away from zero
        { 2.5f, "3" },
        { -2.5f, "-3" },
        { -0.5f, "-1" },
        { 1234567.8f, "1234568" },  // no grouping
        { -1234567.8f, "-1234568" },
        { float.MaxValue, "340282300000000000000000000000000000000" },
        { float.NaN, "NaN" },
        { float.NegativeInfinity, "-Infinity" },
        // Rounding to zero leaves no sign, whatever the sign was.
        { -0f, "0" },
        { -0.3f, "0" },
        { -0.49f, "0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Writes_the_whole_number_as_the_0_pattern(float value, string expected)
    {
        Span<char> buffer = stackalloc char[WholeNumber.MaxLength];
        // Format returns the number of characters written, so only that part of the buffer is
        // compared.
        Assert.Equal(expected, buffer[..WholeNumber.Format(value, buffer)].ToString());
        // The same as .NET's own pattern everywhere except the signed zero.
        var dotnet = value.ToString("0", CultureInfo.InvariantCulture);
        // Tests the table rather than Format: .NET writes -0.3 as "-0", which is mapped to the
        // expected "0".
        Assert.Equal(dotnet == "-0" ? "0" : dotnet, expected);
    }

    [Fact]
    public void Refuses_a_destination_too_short_and_writes_a_label()
    {
        char[] small = new char[3];
        // "-1234" needs five characters and the array holds three.
        var e = Assert.Throws<ArgumentException>(() => WholeNumber.Format(-1234f, small));
        Assert.Contains("48", e.Message, StringComparison.Ordinal);

        using var t = new TestWorld();
        var label = t.Add<Text>("Label");
        label.SetWholeNumber(-7.4f);
        Assert.Equal("-7", label.text);
        label.SetWholeNumber(-0.2f);
        Assert.Equal("0", label.shownText.ToString());
    }
}

[Collection(AllocationCollection.Name)]
public class WholeNumberAllocationTests
{
    [Fact]
    public void A_label_rewritten_every_frame_allocates_nothing()
    {
        using var t = new TestWorld();
        var label = t.Add<Text>("Label");
        // A first pass over the same values, so one-time costs such as JIT compilation and buffer
        // growth fall before the count starts.
        for (int i = 0; i < 1000; i++) label.SetWholeNumber(i * 1.7f - 50f);
        // Counts this thread only, so work on other threads does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) label.SetWholeNumber(i * 1.7f - 50f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last value is 999 x 1.7 - 50 = 1648.3. It is read after the measurement because
        // ToString allocates.
        Assert.Equal("1648", label.shownText.ToString());
    }
}
