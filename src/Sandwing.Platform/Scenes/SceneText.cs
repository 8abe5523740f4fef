using System.Text;

namespace Sandwing.Platform;

/// <summary>
/// Text from a scene file as it may appear in a message: quoted, control characters escaped and cut
/// to a short prefix, so a hostile or broken file cannot flood the console and the log or forge lines.
/// </summary>
internal static class SceneText
{
    public const int MaxQuoted = 64;

    /// <summary>"text" with control characters escaped, cut after <see cref="MaxQuoted"/> characters.</summary>
    public static string Quote(string s) => "\"" + Clip(s, MaxQuoted) + "\"";

    /// <summary>The text with control characters escaped and at most <paramref name="max"/> characters of it kept.</summary>
    public static string Clip(string s, int max)
    {
        var sb = new StringBuilder(Math.Min(s.Length, max) + 16);
        int i = 0;
        for (; i < s.Length && i < max; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                sb.Append(c).Append(s[++i]);
            else if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029')
                sb.Append($"\\u{(int)c:x4}");
            else
                sb.Append(c);
        }
        if (i < s.Length) sb.Append($"… ({s.Length} characters)");
        return sb.ToString();
    }
}
