namespace Sandwing.Platform.Tests.Scenes;

public class SceneTextTests
{
    [Theory]
    [InlineData("plain", 10, "plain")]
    [InlineData("a\nb\tc", 10, "a\\u000ab\\u0009c")]
    [InlineData("x\u2028y", 10, "x\\u2028y")]
    [InlineData("pilot ✈ 😀", 10, "pilot ✈ 😀")]             // a whole pair is text, kept as it is
    [InlineData("abcdefghij", 4, "abcd… (10 characters)")]
    public void Clip_escapes_what_could_break_a_line_and_keeps_a_short_prefix(string text, int max, string expected) =>
        Assert.Equal(expected, SceneText.Clip(text, max));

    [Fact]
    public void Clip_escapes_a_lone_surrogate_of_either_half()
    {
        // Built here: a lone surrogate does not survive as an attribute argument.
        Assert.Equal("a\\ud800b", SceneText.Clip("a" + (char)0xD800 + "b", 10));
        Assert.Equal("a\\udc00", SceneText.Clip("a" + (char)0xDC00, 10));
        Assert.Equal("\\udc00\\ud800", SceneText.Clip(new string([(char)0xDC00, (char)0xD800]), 10));
    }
}
